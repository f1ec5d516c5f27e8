using System.Numerics;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Rules.Presentation;

/// <summary>
/// Turns the picture of a flying arrow along its body's velocity, so it noses down as gravity bends its
/// flight. It sits on a child that carries only the sprite: the body's own object (and its collider) keeps
/// the rotation it was launched with.
/// </summary>
public sealed class AlignToVelocity : Component
{
    private Body? _body;

    protected override void RestoreAsBuilt(Component asBuilt) => _body = ((AlignToVelocity)asBuilt)._body;

    public override void OnFirstFrame() => _body = GetComponentInParent<Body>();

    public override void OnFrame()
    {
        if (_body is null) return;
        var v = _body.Velocity;
        if (v.LengthSquared() < 1e-4f) return;
        float angle = MathF.Atan2(v.Y, v.X);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }
}
