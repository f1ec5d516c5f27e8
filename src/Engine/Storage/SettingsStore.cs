namespace Bowhold.Engine.Storage;

/// <summary>
/// Integers and floats under case-sensitive text keys. Reads with or without a default (an absent
/// key then yields 0); writes; erase every key. A key holds one kind of value: reading an integer
/// key as a float (or the other way round) behaves like reading an absent key. Implementations
/// decide when values reach lasting storage.
/// </summary>
public abstract class SettingsStore
{
    public int GetInt(string key) => GetInt(key, 0);
    public abstract int GetInt(string key, int defaultValue);
    public float GetFloat(string key) => GetFloat(key, 0f);
    public abstract float GetFloat(string key, float defaultValue);

    /// <summary>Writes an integer; a float under the same key is replaced.</summary>
    public abstract void SetInt(string key, int value);

    /// <summary>Writes a finite float; an integer under the same key is replaced. NaN and infinities are refused.</summary>
    public abstract void SetFloat(string key, float value);

    public abstract bool HasKey(string key);

    /// <summary>Erases one key; false when it was absent.</summary>
    public abstract bool DeleteKey(string key);

    public abstract void DeleteAll();

    /// <summary>The keys held now, in no particular order.</summary>
    public abstract IReadOnlyCollection<string> Keys { get; }

    /// <summary>Called by the host at the end of every frame; commits changed values to lasting storage.</summary>
    public virtual void CommitIfDirty() { }

    /// <summary>Commits changed values now, ignoring any retry back-off (at exit); true when nothing is left unsaved.</summary>
    public virtual bool CommitNow() => true;

    /// <summary>Values that could not be used when the store opened; each of them reads as absent.</summary>
    public virtual IReadOnlyList<DamagedValue> DamagedValues => [];

    /// <summary>
    /// Keeps a copy of the stored file as it was read, as evidence of values the caller found unusable
    /// (<paramref name="why"/> says what); returns the copy's path, or null where there is no file.
    /// </summary>
    public virtual string? KeepAsEvidence(string why) => null;

    /// <summary>How the store found its file when it opened: handed out once (the first caller tells the player), null after or where there is no file.</summary>
    public virtual SettingsLoadReport? TakeLoadReport() => null;

    protected static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
    }

    protected static void CheckFloat(string key, float value)
    {
        CheckKey(key);
        // JSON has no NaN or infinity, and no game value is meant to be one: refuse rather than write a file no one can read.
        if (!float.IsFinite(value))
            throw new SettingsWriteRefusedException(key, value, $"settings key '{key}' can hold finite floats only, not {value}");
    }
}

/// <summary>A value the store refuses to keep (a NaN or infinite float); nothing was written.</summary>
public sealed class SettingsWriteRefusedException(string key, object value, string message)
    : ArgumentOutOfRangeException(nameof(value), value, message)
{
    public string Key { get; } = key;
}

/// <summary>How a file-backed store found its file when it opened.</summary>
/// <param name="FilePath">The file in the data folder.</param>
/// <param name="Outcome">Read, restored from the backup, started empty or a first run.</param>
/// <param name="SetAside">Files moved aside (or copied, for damaged values) under their new names.</param>
/// <param name="DamagedValues">Values of the file that could not be used.</param>
/// <param name="EvidencePath">The copy kept of a file whose values were damaged, if any.</param>
public sealed record SettingsLoadReport(string FilePath, SettingsLoadOutcome Outcome, IReadOnlyList<string> SetAside,
    IReadOnlyList<DamagedValue> DamagedValues, string? EvidencePath);

/// <summary>
/// A store whose values live in memory in two tables, one for integers and one for floats; <see cref="Changed"/>
/// hears of every write or erase that changed them (writing the value a key already holds is no change).
/// </summary>
public abstract class TableSettingsStore : SettingsStore
{
    protected Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
    protected Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    /// <summary>A write or an erase changed the values.</summary>
    protected virtual void Changed() { }

    public override int GetInt(string key, int defaultValue)
    {
        CheckKey(key);
        return Ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public override float GetFloat(string key, float defaultValue)
    {
        CheckKey(key);
        return Floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public override void SetInt(string key, int value)
    {
        CheckKey(key);
        // Writing what is already there is no change: the day end writes every key, most of them unchanged.
        if (Ints.TryGetValue(key, out var old) && old == value) return;
        Floats.Remove(key);
        Ints[key] = value;
        Changed();
    }

    public override void SetFloat(string key, float value)
    {
        CheckFloat(key, value);
        if (Floats.TryGetValue(key, out var old) && BitConverter.SingleToInt32Bits(old) == BitConverter.SingleToInt32Bits(value)) return;
        Ints.Remove(key);
        Floats[key] = value;
        Changed();
    }

    public override bool HasKey(string key)
    {
        CheckKey(key);
        return Ints.ContainsKey(key) || Floats.ContainsKey(key);
    }

    public override bool DeleteKey(string key)
    {
        CheckKey(key);
        bool removed = Ints.Remove(key) | Floats.Remove(key);
        if (removed) Changed();
        return removed;
    }

    public override void DeleteAll()
    {
        if (Ints.Count == 0 && Floats.Count == 0) return;
        Ints.Clear();
        Floats.Clear();
        Changed();
    }

    public override IReadOnlyCollection<string> Keys => [.. Ints.Keys, .. Floats.Keys];
}

/// <summary>A store kept in memory only (tests, headless tools).</summary>
public sealed class MemorySettingsStore : TableSettingsStore;
