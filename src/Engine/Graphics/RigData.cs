using System.Numerics;

namespace Bowhold.Engine.Graphics;

/// <summary>
/// A character rig as the art team writes it: parts back to front, hit zones, the health bar height, the point a
/// ranged character's shot leaves its hands (from its release pose) and clips.
/// Loaded and checked by <see cref="RigLoader"/>; turned into scene objects by <see cref="RigBuilder"/>.
/// </summary>
public sealed record RigData(
    string Name,
    float Height,
    IReadOnlyList<RigPartData> Parts,
    IReadOnlyDictionary<string, RigHitZone> HitZones,
    float? HealthBarY,
    IReadOnlyDictionary<string, RigClipData> Clips,
    string Source,
    Vector2? ReleasePoint = null)
{
    public RigPartData? FindPart(string name)
    {
        foreach (var p in Parts)
            if (p.Name == name) return p;
        return null;
    }
}

/// <summary>
/// One part: <see cref="X"/>, <see cref="Y"/> place its pivot relative to its parent part's pivot (or the rig's
/// root without a parent); <see cref="Pivot"/> is the point of its sprite that sits there (normalized, y from the bottom).
/// </summary>
public sealed record RigPartData(string Name, string Sprite, string? Parent, float X, float Y, float PivotX, float PivotY)
{
    public Vector2 Position => new(X, Y);
    public Vector2 Pivot => new(PivotX, PivotY);
}

/// <summary>A box relative to the rig's root: its centre (<see cref="X"/>, <see cref="Y"/>) and size.</summary>
public sealed record RigHitZone(float X, float Y, float W, float H)
{
    public Vector2 Center => new(X, Y);
    public Vector2 Size => new(W, H);
}

public sealed record RigKey(float Time, float Value);

public sealed record RigTrackData(string Part, TrackProperty Property, IReadOnlyList<RigKey> Keys);

public sealed record RigEventData(float Time, string Call);

/// <summary>A clip as written in the file; <see cref="Clip"/> is the playable form, built once and shared by every copy of the rig.</summary>
public sealed record RigClipData(string Name, float Duration, bool Loop, IReadOnlyList<RigTrackData> Tracks, IReadOnlyList<RigEventData> Events)
{
    private AnimationClip? _clip;

    public AnimationClip Clip => _clip ??= BuildClip();

    private AnimationClip BuildClip()
    {
        var clip = new AnimationClip(Name, Duration, Loop);
        foreach (var t in Tracks)
        {
            var times = new float[t.Keys.Count];
            var values = new float[t.Keys.Count];
            for (int i = 0; i < times.Length; i++)
            {
                times[i] = t.Keys[i].Time;
                values[i] = t.Keys[i].Value;
            }
            clip.Tracks.Add(new AnimationTrack(t.Part, t.Property, times, values));
        }
        foreach (var e in Events) clip.Events.Add(new AnimationEvent(e.Time, e.Call));
        return clip;
    }
}

/// <summary>A rig file that cannot be used; the message names the file, the part or clip and the field.</summary>
public sealed class RigDataException(string message, Exception? inner = null) : Exception(message, inner);
