using System.Numerics;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Rules.Battle;

/// <summary>
/// A ranged enemy's shot: flies toward the castle's target point and, landing in the "Skill" zone,
/// explodes and takes the firing enemy's damage from the castle.
/// </summary>
public sealed class SkillScrpit : Component
{
    /// <summary>The point every shot aims at, in world units.</summary>
    public static readonly Vector3 TargetPoint = new(4.8f, -0.5f, 0f);

    public const float LaunchForce = 350f;

    public Template? Explosion;
    public Body? rb;
    public enemyScrpit? enemyScrpit;
    public Vector3 pos;

    protected override void RestoreAsBuilt(Component asBuilt)
    {
        var b = (SkillScrpit)asBuilt;
        Explosion = b.Explosion;
        rb = b.rb;
        enemyScrpit = b.enemyScrpit;
        pos = b.pos;
    }

    public override void OnFirstFrame()
    {
        rb = Authored.OnSameObject<Body>(this);
        pos = TargetPoint;
        var cam = Authored.MainCamera(this);
        var t = cam.WorldToScreen(pos);
        var s = cam.WorldToScreen(Transform.Position);
        float a = MathF.Atan2(t.Y - s.Y, t.X - s.X) * 57.29578f;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * (MathF.PI / 180f));
        var right = Transform.Right;
        // A continuous force for one step, as arrows are launched.
        rb.ApplyForce(new Vector2(right.X, right.Y) * LaunchForce);
    }

    public override void OnContactBegin(BoxCollider other)
    {
        if (!other.Owner.CompareTag("Skill")) return;
        Spawn(Authored.Require(this, Explosion, nameof(Explosion)), Transform.Position, Transform.Rotation);
        // The firing enemy is read now, not at launch: it may have died meanwhile and still counts.
        var shooter = Authored.Require(this, enemyScrpit, nameof(enemyScrpit));
        Authored.Require(shooter, shooter.gm, "gm").currentHealth -= shooter.damage;
        Destroy(Owner);
    }

    public override void OnContactEnd(BoxCollider other)
    {
        // A shot that leaves the playfield is removed, as an arrow is.
        if (other.Owner.CompareTag("Finish")) Destroy(Owner);
    }
}
