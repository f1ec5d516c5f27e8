using System.Numerics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Physics;

/// <summary>
/// A rigid body that moves its object: velocity, mass, gravity scale and linear drag. A force
/// given to <see cref="ApplyForce"/> acts for the next fixed step only (Δv = F/m × step), then
/// is cleared. Each fixed step integrates semi-implicitly:
/// v += (gravity × gravity scale + F/m) × dt; v ×= 1 / (1 + dt × drag); position += v × dt.
/// </summary>
public sealed class Body : Component
{
    /// <summary>World units per second.</summary>
    public Vector2 Velocity;

    /// <summary>Must be positive; only forces feel it (gravity accelerates every mass alike).</summary>
    public float Mass = 1f;

    public float GravityScale = 1f;

    /// <summary>Linear drag per second, zero or more.</summary>
    public float LinearDrag;

    /// <summary>Static bodies never move (their colliders are still part of the world, as static ones).</summary>
    public bool IsStatic;

    internal Vector2 _pendingForce;
    internal Vector2 _lastDisplacement;   // what the last step moved it by: the sweep of its colliders
    internal int _worldIndex = -1;
    internal Transform? _transform;       // its object's, kept while in the world: a step then never visits the object

    /// <summary>The force that the next fixed step will apply (cleared by that step).</summary>
    public Vector2 PendingForce => _pendingForce;

    /// <summary>A continuous force for the next fixed step only; several calls before that step add up.</summary>
    public void ApplyForce(Vector2 force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y))
            throw new ArgumentException($"Body on '{Owner?.Name}': the force must be finite, got {force}.", nameof(force));
        _pendingForce += force;
    }

    protected override void RestoreAsBuilt(Component asBuilt)
    {
        var b = (Body)asBuilt;
        Velocity = b.Velocity;
        Mass = b.Mass;
        GravityScale = b.GravityScale;
        LinearDrag = b.LinearDrag;
        IsStatic = b.IsStatic;
        _pendingForce = b._pendingForce;
        _lastDisplacement = b._lastDisplacement;
        _transform = b._transform;
    }

    internal override void EnterPlay() => Scene.Physics.AddBody(this);
    internal override void LeavePlay() => Scene.Physics.RemoveBody(this);
}
