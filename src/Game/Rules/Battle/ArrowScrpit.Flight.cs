using System.Numerics;
using Bowhold.Engine.Physics;

namespace Bowhold.Game.Rules.Battle;

/// <summary>Launch toward the target point, the damage rule on a hit, and removal off the field or when paused.</summary>
public sealed partial class ArrowScrpit
{
    /// <summary>The push an arrow is launched with, for one fixed step.</summary>
    public const float LaunchForce = 350f;
    private const float RadiansToDegrees = 57.29578f;

    // One arrow, one hit: a head and a body zone entered in the same physics step take one hit between them.
    private bool hasHit;

    public override void OnFirstFrame()
    {
        rb = Authored.OnSameObject<Body>(this);
        var camera = Scene.MainCamera ?? throw new InvalidOperationException($"arrow '{Owner.Name}': the scene has no main camera to aim with");
        var s = camera.WorldToScreen(Transform.Position);
        float a = MathF.Atan2(pos.Y - s.Y, pos.X - s.X) * RadiansToDegrees;
        Transform.SetEuler(0, 0, a);
        var right = Transform.Right;
        rb.ApplyForce(new Vector2(right.X, right.Y) * LaunchForce);
    }

    public override void OnFrame()
    {
        if (Clock.GameSpeed == 0) Destroy(Owner);
    }

    public override void OnContactBegin(BoxCollider other)
    {
        bool head = other.Owner.Name == "Head";
        if (hasHit || (!head && other.Owner.Name != "Body")) return;
        hasHit = true;

        Destroy(Owner);
        int r = Random.Range(0, 100);
        var e = other.Owner.GetComponentInParent<enemyScrpit>();
        if (e is null) return;
        float armour = head ? e.helmetarmor : e.armor;
        float hit = Hit(damage, armour, armorPen);
        float healthBefore = e.health;
        if (r + criticalChange < 100)
        {
            e.health -= hit;
        }
        else
        {
            e.health -= hit + hit;
            Log.Info("Critic!!");
        }
        Scene.Services.Find<ArrowHits>()?.Report(new ArrowHit(this, e, hit, !(r + criticalChange < 100), head, healthBefore));
        if (fire is not null) Spawn(fire, Transform.Position, Transform.Rotation);
        e.control2 = true;
        if (head && slow) e.slow = true;
    }

    /// <summary>The damage rule: damage × (1 − (armour − penetration) ÷ 100), in single precision.</summary>
    internal static float Hit(int damage, float armour, float armorPen) => damage + ((armour - armorPen) * damage) / -100f;

    public override void OnContactEnd(BoxCollider other)
    {
        if (other.Owner.Tag == "Finish") Destroy(Owner);
    }
}
