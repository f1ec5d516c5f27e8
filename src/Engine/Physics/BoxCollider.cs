using System.Numerics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Physics;

/// <summary>
/// A box (size and offset in the object's own units, rotated and scaled with it). Without a body of
/// its own it belongs to the nearest body above it, or is static.
/// </summary>
public sealed class BoxCollider : Component
{
    public Vector2 Size = Vector2.One;
    public Vector2 Offset;
    public bool IsTrigger = true;

    /// <summary>The body this collider moves with (its own object's or the nearest above), or null when static.</summary>
    public Body? AttachedBody { get; internal set; }

    internal override void EnterPlay() => Scene.Physics.AddCollider(this);
    internal override void LeavePlay() => Scene.Physics.RemoveCollider(this);
}
