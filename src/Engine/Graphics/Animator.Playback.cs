namespace Bowhold.Engine.Graphics;

public sealed partial class Animator
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Name of the state playing now, or null before the first frame.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Seconds of game time into the current state's clip.</summary>
    public float StateTime { get; private set; }
}
