using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Graphics;

public enum TrackProperty { Rotation, X, Y, ScaleX, ScaleY }

/// <summary>Keyframes of one property of one part (a child object found by name below the animator's object).</summary>
public sealed class AnimationTrack(string part, TrackProperty property, float[] times, float[] values)
{
    public string Part { get; } = part;
    public TrackProperty Property { get; } = property;
    public float[] Times { get; } = times;
    public float[] Values { get; } = values;
}

/// <summary>At <see cref="Time"/> into the clip, calls the public operation <see cref="Operation"/> on a component of the animator's object or above.</summary>
public sealed record AnimationEvent(float Time, string Operation);

public sealed class AnimationClip(string name, float duration, bool loop)
{
    public string Name { get; } = name;
    public float Duration { get; } = duration;
    public bool Loop { get; } = loop;
    public List<AnimationTrack> Tracks { get; } = [];
    public List<AnimationEvent> Events { get; } = [];
}

/// <summary>A state plays its clip while its boolean parameter is true (or always, for the default state without one).</summary>
public sealed class AnimatorState(string name, AnimationClip clip, string? whenTrue = null)
{
    public string Name { get; } = name;
    public AnimationClip Clip { get; } = clip;
    public string? WhenTrue { get; } = whenTrue;
}

/// <summary>
/// Holds boolean parameters and picks the first state whose parameter is true (the last state
/// without a parameter is the default); plays its clip in game time and fires the clip's events.
/// </summary>
public sealed partial class Animator : Component
{
    /// <summary>States in priority order, e.g. death when "isDeath", attack when "isFire", then walk.</summary>
    public List<AnimatorState> States = [];

    /// <summary>Playback speed multiplier on top of the game time.</summary>
    public float Speed = 1f;
}
