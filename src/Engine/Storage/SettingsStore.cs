namespace Bowhold.Engine.Storage;

/// <summary>
/// Integers and floats under case-sensitive text keys. Reads with or without a default (an absent
/// key then yields 0); writes; erase every key. Implementations decide when values reach lasting storage.
/// </summary>
public abstract class SettingsStore
{
    public int GetInt(string key) => GetInt(key, 0);
    public abstract int GetInt(string key, int defaultValue);
    public float GetFloat(string key) => GetFloat(key, 0f);
    public abstract float GetFloat(string key, float defaultValue);
    public abstract void SetInt(string key, int value);
    public abstract void SetFloat(string key, float value);
    public abstract bool HasKey(string key);
    public abstract void DeleteAll();

    /// <summary>The keys held now, in no particular order.</summary>
    public abstract IReadOnlyCollection<string> Keys { get; }

    /// <summary>Called by the host at the end of every frame; commits changed values to lasting storage.</summary>
    public virtual void CommitIfDirty() { }
}

/// <summary>A store kept in memory only (tests, headless tools).</summary>
public sealed class MemorySettingsStore : SettingsStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public override int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public override float GetFloat(string key, float defaultValue) => _floats.TryGetValue(key, out var v) ? v : defaultValue;

    public override void SetInt(string key, int value)
    {
        _floats.Remove(key);
        _ints[key] = value;
    }

    public override void SetFloat(string key, float value)
    {
        _ints.Remove(key);
        _floats[key] = value;
    }

    public override bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    public override void DeleteAll()
    {
        _ints.Clear();
        _floats.Clear();
    }

    public override IReadOnlyCollection<string> Keys => [.. _ints.Keys, .. _floats.Keys];
}
