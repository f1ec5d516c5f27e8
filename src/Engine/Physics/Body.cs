using System.Numerics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Physics;

/// <summary>
/// A rigid body that moves its object: velocity, mass, gravity scale and linear drag. A force
/// given to <see cref="ApplyForce"/> acts for the next fixed step only (Δv = F/m × step).
/// </summary>
public sealed class Body : Component
{
    public Vector2 Velocity;
    public float Mass = 1f;
    public float GravityScale = 1f;
    public float LinearDrag;

    /// <summary>Static bodies never move (their colliders are still part of the world).</summary>
    public bool IsStatic;

    internal Vector2 _pendingForce;

    public void ApplyForce(Vector2 force) => _pendingForce += force;

    internal override void EnterPlay() => Scene.Physics.AddBody(this);
    internal override void LeavePlay() => Scene.Physics.RemoveBody(this);
}
