using System.Runtime.CompilerServices;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Graphics;

/// <summary>What a track drives on its part: degrees about z added to the rest rotation, offsets added to the
/// rest local position, or multipliers of the rest scale.</summary>
public enum TrackProperty { Rotation, X, Y, ScaleX, ScaleY }

/// <summary>Keyframes of one property of one part (a child object found by name below the animator's object),
/// interpolated linearly; before the first key the first value holds, after the last the last.</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string part, TrackProperty property, float[] times, float[] values)
    {
        if (string.IsNullOrEmpty(part)) throw new ArgumentException("an animation track needs the name of the part it drives", nameof(part));
        if (times.Length == 0) throw new ArgumentException($"track '{part}.{property}' has no keys", nameof(times));
        if (times.Length != values.Length)
            throw new ArgumentException($"track '{part}.{property}' has {times.Length} key times but {values.Length} values", nameof(values));
        for (int i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || !float.IsFinite(values[i]))
                throw new ArgumentException($"track '{part}.{property}': key {i} is not a finite number", nameof(times));
            if (i > 0 && !(times[i] > times[i - 1]))
                throw new ArgumentException($"track '{part}.{property}': key times must increase, but key {i} at {times[i]} follows {times[i - 1]}", nameof(times));
        }
        Part = part;
        Property = property;
        Times = times;
        Values = values;
    }

    public string Part { get; }
    public TrackProperty Property { get; }
    public float[] Times { get; }
    public float[] Values { get; }

    /// <summary>The value at <paramref name="time"/> seconds into the clip.</summary>
    public float Evaluate(float time)
    {
        int hint = 0;
        return Evaluate(time, ref hint);
    }

    /// <summary>
    /// The value at <paramref name="time"/>, starting the search for its keys at <paramref name="hint"/> (the
    /// first key after the time at the last call): a playing clip moves on by a key at most between frames,
    /// so the search is a step or two instead of a bisection.
    /// </summary>
    internal float Evaluate(float time, ref int hint) => Sample(Times, Values, time, ref hint);

    /// <summary>The value of the keys <paramref name="times"/>, <paramref name="values"/> at <paramref name="time"/>, as <see cref="Evaluate(float, ref int)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Sample(float[] times, float[] values, float time, ref int hint)
    {
        int last = times.Length - 1;
        if (time <= times[0]) return values[0];
        if (time >= times[last]) return values[last];
        // hi: the first key at or after the time, 1 ≤ hi ≤ last because times[0] < time < times[last].
        int hi = hint;
        if (hi < 1 || hi > last || times[hi - 1] >= time) hi = 1;
        while (times[hi] < time) hi++;
        hint = hi;
        if (times[hi] == time) return values[hi];
        int lo = hi - 1;
        float t = (time - times[lo]) / (times[hi] - times[lo]);
        return values[lo] + (values[hi] - values[lo]) * t;
    }
}

/// <summary>At <see cref="Time"/> into the clip, calls the public operation <see cref="Operation"/> on a component of the animator's object or above.</summary>
public sealed record AnimationEvent(float Time, string Operation);

/// <summary>Tracks and events over a duration; a looping clip starts over at its end, another holds its last pose.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float duration, bool loop)
    {
        if (!float.IsFinite(duration) || duration < 0)
            throw new ArgumentOutOfRangeException(nameof(duration), $"clip '{name}' needs a duration of zero or more seconds, not {duration}");
        Name = name;
        Duration = duration;
        Loop = loop;
    }

    public string Name { get; }
    public float Duration { get; }
    public bool Loop { get; }
    public List<AnimationTrack> Tracks { get; } = [];
    public List<AnimationEvent> Events { get; } = [];

    public override string ToString() => Name;
}

/// <summary>A state plays its clip while its boolean parameter is true (or always, for the default state without one).</summary>
public sealed class AnimatorState(string name, AnimationClip clip, string? whenTrue = null)
{
    public string Name { get; } = name;
    public AnimationClip Clip { get; } = clip;
    public string? WhenTrue { get; } = whenTrue;

    public override string ToString() => WhenTrue is null ? Name : $"{Name} when {WhenTrue}";
}

/// <summary>
/// Holds boolean parameters and picks the first state whose parameter is true (the last state
/// without a parameter is the default); plays its clip in game time and fires the clip's events.
/// </summary>
public sealed partial class Animator : Component
{
    public Animator() => States = new AnimatorStateList(this);

    /// <summary>States in priority order, e.g. death when "isDeath", attack when "isFire", then walk.</summary>
    public AnimatorStateList States { get; }

    /// <summary>Playback speed multiplier on top of the game time (negative counts as 0).</summary>
    public float Speed = 1f;
}

/// <summary>
/// An animator's states in priority order. It tells its animator of every change, so the animator binds its
/// states again only after the list was changed, not by comparing every state (or reading the list) every frame.
/// </summary>
public sealed class AnimatorStateList : System.Collections.ObjectModel.Collection<AnimatorState>
{
    private readonly Animator _owner;

    internal AnimatorStateList(Animator owner) => _owner = owner;

    private void Changed() => _owner.StatesChanged();

    public void AddRange(IEnumerable<AnimatorState> states)
    {
        foreach (var s in states) Add(s);
    }

    protected override void InsertItem(int index, AnimatorState item)
    {
        ArgumentNullException.ThrowIfNull(item);
        base.InsertItem(index, item);
        Changed();
    }

    protected override void SetItem(int index, AnimatorState item)
    {
        ArgumentNullException.ThrowIfNull(item);
        base.SetItem(index, item);
        Changed();
    }

    protected override void RemoveItem(int index)
    {
        base.RemoveItem(index);
        Changed();
    }

    protected override void ClearItems()
    {
        base.ClearItems();
        Changed();
    }
}
