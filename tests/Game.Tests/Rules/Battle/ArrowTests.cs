/*
 * Checks what an arrow does from launch to removal: its damage, critical hits, slowing, hit
 * effect, turning, and the ways it leaves the field. Target sets up a running field with one
 * enemy, and ShootArrow adds an arrow to it. Contacts are made by calling OnContactBegin or
 * OnContactEnd with a chosen collider, so the outcome does not depend on flight or physics. Damage
 * is applied within that call, while the removal of an arrow is checked after a further frame.
 */
using System.Numerics;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Tests.Fixtures;

namespace Bowhold.Game.Tests.Rules.Battle;

public class ArrowTests
{
    /// <summary>
    /// The hit is damage × (100 − armour + penetration) / 100. For 10, 20 and 5 that is 10 × 85 /
    /// 100 = 8.5. Penetration above the armour lifts the hit past the damage (11), and armour more
    /// than 100 above the penetration makes it negative (-1).
    /// </summary>
    [Theory]
    // damage, armour, penetration → hit
    [InlineData(10, 20f, 5f, 8.5f)]
    [InlineData(10, 30f, 30f, 10f)]
    [InlineData(10, 0f, 10f, 11f)]
    [InlineData(20, 50f, 0f, 10f)]
    [InlineData(10, 110f, 0f, -1f)]
    [InlineData(1, 0f, 0f, 1f)]
    public void The_damage_rule(int damage, float armour, float armorPen, float hit)
    {
        Assert.Equal(hit, ArrowScrpit.Hit(damage, armour, armorPen), 5);
    }

    /// <summary>
    /// armor protects the Body zone and helmet the Head zone.
    /// </summary>
    private static (TestField F, enemyScrpit E) Target(float health = 100, float armor = 20, float helmet = 50)
    {
        var f = TestField.Build().Play();
        var e = f.AddEnemy(TestField.Kind("grunt", health: health, armor: armor, helmet: helmet), new Vector3(-3, 0, 0));
        f.Frame();
        return (f, e);
    }

    /// <summary>
    /// A hit is critical when the drawn percent plus the chance reaches 100: with chance 5, a draw
    /// of 94 gives 99 and is not, 95 is. A body hit of 8.5 then takes 17 and leaves 83; a head hit
    /// of 5.5 takes 11 and leaves 89. Chance 0 fails even at a draw of 99, and chance 100 succeeds
    /// even at 0.
    /// </summary>
    [Theory]
    // zone, percent drawn, critical chance → health left (damage 10, penetration 5, body armour 20, head armour 50)
    [InlineData("Body", 0, 0, 91.5f)]
    [InlineData("Head", 0, 0, 94.5f)]
    [InlineData("Body", 94, 5, 91.5f)]
    [InlineData("Body", 95, 5, 83f)]
    [InlineData("Head", 99, 5, 89f)]
    [InlineData("Body", 0, 100, 83f)]
    [InlineData("Body", 99, 0, 91.5f)]
    public void A_hit_uses_the_zones_armour_and_doubles_on_a_critical(string zone, int drawn, int critical, float left)
    {
        var (f, e) = Target();
        var arrow = f.ShootArrow(new Vector3(-4, 0, 0), damage: 10, armorPen: 5, criticalChange: critical);
        // The contact makes the percent draw, so its value must be fixed before OnContactBegin is
        // called.
        f.NextPercentDrawIs(drawn);
        arrow.OnContactBegin(TestField.Zone(e, zone));
        Assert.Equal(left, e.health, 4);
        Assert.Equal(drawn + critical >= 100 ? 1 : 0, f.Log.Count("Critic!!"));
        Assert.True(e.control2);
        f.Frame();
        Assert.False(arrow.Owner.IsAlive);
    }

    /// <summary>
    /// The hit is 10 × (100 − 110) / 100 = -1. Subtracting it lifts health from 100 to 101, so
    /// health is not capped at its starting value.
    /// </summary>
    [Fact]
    public void Armour_far_above_the_penetration_heals()
    {
        var (f, e) = Target(armor: 110);
        f.NextPercentDrawIs(0);
        f.ShootArrow(Vector3.Zero, damage: 10).OnContactBegin(TestField.Zone(e, "Body"));
        Assert.Equal(101f, e.health, 4);
    }

    /// <summary>
    /// Both rows lose health, so the slow flag alone tells them apart. The percent draw is not
    /// fixed here, and the loss is checked without its amount.
    /// </summary>
    [Theory]
    [InlineData("Head", true)]
    [InlineData("Body", false)]
    public void An_ice_arrow_slows_on_a_head_hit_only(string zone, bool slows)
    {
        var (f, e) = Target();
        f.ShootArrow(Vector3.Zero, damage: 10, slow: true).OnContactBegin(TestField.Zone(e, zone));
        Assert.Equal(slows, e.slow);
        Assert.True(e.health < 100);
    }

    /// <summary>
    /// With no armour in either zone a hit takes 10, so 90 means one hit and 80 would mean two. The
    /// arrow itself must ignore the second contact, since being marked for removal would not stop a
    /// direct call.
    /// </summary>
    [Fact]
    public void A_head_and_a_body_entered_in_one_step_take_one_hit()
    {
        var (f, e) = Target(armor: 0, helmet: 0);
        f.NextPercentDrawIs(0);
        var arrow = f.ShootArrow(Vector3.Zero, damage: 10);
        arrow.OnContactBegin(TestField.Zone(e, "Head"));
        arrow.OnContactBegin(TestField.Zone(e, "Body"));
        Assert.Equal(90f, e.health);
        Assert.Single(f.Live(f.HitEffect));
    }

    /// <summary>
    /// Entering the playfield must leave the arrow alone, while leaving it removes the arrow. The
    /// frame gives a removal time to take effect before IsAlive is read.
    /// </summary>
    [Fact]
    public void Contacts_with_anything_but_a_head_or_body_do_nothing()
    {
        var (f, e) = Target();
        var arrow = f.ShootArrow(Vector3.Zero, damage: 10);
        arrow.OnContactBegin(f.Collider(f.Wall));
        arrow.OnContactBegin(f.Collider(f.Playfield));
        f.Frame();
        Assert.True(arrow.Owner.IsAlive);
        Assert.Equal(100f, e.health);
        Assert.Empty(f.Live(f.HitEffect));
    }

    [Fact]
    public void A_hit_leaves_the_effect_where_the_arrow_was()
    {
        var (f, e) = Target();
        var arrow = f.ShootArrow(new Vector3(-2.5f, 1, 0), damage: 10);
        f.Frame(); // launched: turned toward its target
        arrow.OnContactBegin(TestField.Zone(e, "Body"));
        var effect = Assert.Single(f.Live(f.HitEffect));
        // The enemy was placed at (-3, 0, 0), so a match here proves that the effect appears at
        // the arrow and not at its target.
        Assert.Equal(arrow.Transform.Position, effect.Transform.Position);
        Assert.Equal(arrow.Transform.Rotation, effect.Transform.Rotation);
    }

    [Theory]
    [InlineData(3f, 4f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, -2f)]
    public void The_launch_turns_the_arrow_toward_its_target_point(float dx, float dy)
    {
        var f = TestField.Build().Play();
        var from = new Vector3(1, 1, 0);
        var arrow = f.ShootArrow(from, damage: 1);
        // pos is a screen point, so the world target goes through the camera first. It must be set
        // before the next frame, which is when the arrow turns.
        arrow.pos = f.Scene.MainCamera!.WorldToScreen(from + new Vector3(dx, dy, 0));
        f.Frame();
        // Distance does not matter, just direction: (3, 4) has length 5 and gives (0.6, 0.8).
        var expected = Vector3.Normalize(new Vector3(dx, dy, 0));
        Assert.True(Vector3.Distance(expected, arrow.Transform.Right) < 1e-5f, $"points {arrow.Transform.Right}, not {expected}");
    }

    [Fact]
    public void Leaving_the_playfield_removes_the_arrow_and_leaving_anything_else_does_not()
    {
        var f = TestField.Build().Play();
        var a = f.ShootArrow(Vector3.Zero, damage: 1);
        var b = f.ShootArrow(Vector3.Zero, damage: 1);
        // Both arrows start at the same point, so the collider they leave is the one difference
        // between them.
        a.OnContactEnd(f.Collider(f.Wall));
        b.OnContactEnd(f.Collider(f.Playfield));
        f.Frame();
        Assert.Equal((true, false), (a.Owner.IsAlive, b.Owner.IsAlive));
    }

    [Fact]
    public void Pausing_removes_arrows_in_flight_and_a_shot_made_while_paused_on_its_first_frame()
    {
        var f = TestField.Build().Play();
        var flying = f.ShootArrow(Vector3.Zero, damage: 1);
        f.Frame(3);
        f.Clock.GameSpeed = 0;
        f.Frame();
        Assert.False(flying.Owner.IsAlive);

        // Frames still run at speed 0. This arrow did not exist when the pause began, so removal
        // must depend on the speed being 0 and not on the moment it changes.
        var late = f.ShootArrow(Vector3.Zero, damage: 1);
        f.Frame();
        Assert.False(late.Owner.IsAlive);
    }
}
