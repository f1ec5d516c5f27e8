/*
 * Drives an enemy through its life in a full test field: set-up from its kind, walking, hits,
 * slows, attacks at the wall, and death. OneEnemy starts the field and hands back an enemy that
 * has finished set-up. The tests then write its health or flags, or call its contact hook
 * directly, and step frames to see what the enemy does with them. Results are read from the body's
 * velocity, the enemy's objects and the money, count and health in the game record.
 */
using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Physics;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Tests.Fixtures;

namespace Bowhold.Game.Tests.Rules.Battle;

public class EnemyTests
{
    /// <summary>
    /// The frame step and game speed are set before Play so that start-up already runs under them.
    /// The last frame lets the enemy copy its kind and start walking, so callers change an enemy
    /// that is already set up.
    /// </summary>
    private static (TestField F, enemyScrpit E) OneEnemy(EnemyType? kind = null, double step = TestField.FrameStep, int speed = 1)
    {
        var f = TestField.Build();
        f.ClockSource.StepPerFrame = step;
        f.Gm.speed = speed;
        f.Play();
        var e = f.AddEnemy(kind ?? TestField.Kind("grunt", health: 30, speed: 2), new Vector3(-6, 0, 0));
        f.Frame(); // set-up
        return (f, e);
    }

    private static Vector2 Velocity(enemyScrpit e) => TestField.BodyOf(e).Velocity;

    [Fact]
    public void Set_up_copies_the_kind_and_starts_walking()
    {
        // Nearly all values differ from one another, so a field copied from the wrong source shows
        // up. The negative speed checks that the sign carries through to the velocity.
        var kind = TestField.Kind("brute", health: 30, armor: 20, helmet: 40, damage: 5, fireRate: 1.5f, speed: -1.5f, award: 7);
        var (_, e) = OneEnemy(kind);
        Assert.Equal((30f, 20f, 40f, 5f, 1.5f, -1.5f, 7, 1f, 30f),
            (e.health, e.armor, e.helmetarmor, e.damage, e.fireRate, e.speed, e.award, e.opacity, e.FullHealth));
        Assert.Equal(new Vector2(-1.5f, 0), Velocity(e));
    }

    [Fact]
    public void Death_pays_once_fades_and_removes_the_enemy_after_a_second()
    {
        // 0.08 s frames: opacity falls by 0.06 a frame, clear of the 0.75 and 0.25 thresholds
        var (f, e) = OneEnemy(step: 0.08);
        f.Gm.currentEnemyCount = 10;
        f.Gm.money = 100;
        e.health = 0; // exactly 0 counts as dead
        var obj = e.Owner;
        var rig = obj.GetComponentInChildren<SpriteRig>()!;
        var animator = obj.GetComponentInChildren<Animator>()!;

        f.Frame();
        Assert.Equal((110, 9f, "Died", true), (f.Gm.money, f.Gm.currentEnemyCount, obj.Tag, animator.GetBool("isDeath")));
        Assert.Equal(Vector2.Zero, Velocity(e));
        Assert.Equal(new Color(1, 1, 1, 1), rig.Tint);
        Assert.Empty(obj.GetComponentsInChildren<BoxCollider>(includeInactive: true)); // hit zones gone with the death frame

        // This enemy was never hit, so its bars are switched on by hand; otherwise there would be
        // nothing to see being hidden.
        e.bar!.SetActive(true);
        e.healthBar!.SetActive(true);
        var states = new List<(bool Bar, bool Alive)>();
        for (int frame = 2; frame <= 13; frame++)
        {
            f.Frame();
            states.Add((e.bar.ActiveSelf, obj.IsAlive));
        }
        // The totals are unchanged since the death frame: the later frames of fading must not pay
        // or count the enemy again.
        Assert.Equal((110, 9f), (f.Gm.money, f.Gm.currentEnemyCount));
        // With the death frame as 1, opacity after frame k is 1 - 0.06k. Frame 4 gives 0.76 and
        // frame 5 gives 0.70, so the bar goes at 5; frame 12 gives 0.28 and frame 13 gives 0.22,
        // so the enemy goes at 13.
        Assert.Equal(Enumerable.Range(2, 12).Select(k => (k < 5, k < 13)), states);
    }

    [Fact]
    public void An_award_never_wraps_the_money()
    {
        var (f, e) = OneEnemy();
        // Only 5 is left below the limit, less than the award of 10 that this default kind pays,
        // so a plain addition would turn the money negative.
        f.Gm.money = int.MaxValue - 5;
        e.health = -1;
        f.Frame();
        Assert.Equal(int.MaxValue, f.Gm.money);
    }

    [Fact]
    public void The_health_bar_appears_after_the_first_hit_and_shows_the_share_left()
    {
        var (f, e) = OneEnemy();
        f.Gm.enemyCurrentHelth = 0;
        f.Frame(3);
        Assert.False(e.healthBar!.ActiveSelf);

        (e.health, e.control2) = (20, true);
        f.Frame();
        Assert.True(e.bar!.ActiveSelf && e.healthBar.ActiveSelf);
        Assert.Equal(new Vector3(20f / 30f * 0.8f, 0.1f, 1f), e.healthBar.Transform.LocalScale);
        Assert.Equal(-10f, f.Gm.enemyCurrentHelth);

        (e.health, e.control2) = (15, true);
        // The enemy has now lost 15 of its 30, and that whole loss is added to the earlier 10, not
        // just the 5 of the new hit. The second frame shows that one raised flag counts once.
        f.Frame(2);
        Assert.Equal(-10f - 15f, f.Gm.enemyCurrentHelth); // the total taken so far, once per hit frame
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void At_the_wall_a_melee_enemy_attacks_on_real_time(int speed)
    {
        // 0.15 s frames from start-up; fire rate 1: attacks once more than 1 s of real time has passed
        var (f, e) = OneEnemy(TestField.Kind("grunt", damage: 5, fireRate: 1), step: 0.15, speed: speed);
        e.OnContactBegin(f.Collider(f.Wall));
        var attacks = new List<int>();
        // Frames are numbered from start-up. Six frames make 0.9 s and seven make 1.05 s, so the
        // first attack falls on frame 7 and the others follow at seven-frame intervals. Three
        // attacks of 5 leave 85 at each game speed.
        for (int frame = 3; frame <= 22; frame++)
        {
            float before = f.Gm.currentHealth;
            f.Frame();
            if (f.Gm.currentHealth < before) attacks.Add(frame);
        }
        Assert.Equal([7, 14, 21], attacks);
        Assert.Equal(85f, f.Gm.currentHealth);
        Assert.True(e.stop);
        Assert.Equal(Vector2.Zero, Velocity(e));
        Assert.True(e.Owner.GetComponentInChildren<Animator>()!.GetBool("isFire"));
    }

    [Fact]
    public void No_attacks_while_paused_or_fallen()
    {
        // A fire rate of 0.1 s would bring many attacks within each one-second run, so an
        // untouched castle shows that both states hold them back.
        var (f, e) = OneEnemy(TestField.Kind("grunt", fireRate: 0.1f));
        e.OnContactBegin(f.Collider(f.Wall));
        f.Gm.isDied = true;
        f.RunFor(1);
        f.Gm.isDied = false;
        f.Clock.GameSpeed = 0;
        f.RunFor(1);
        Assert.Equal(100f, f.Gm.currentHealth);
    }

    [Fact]
    public void A_ranged_kind_stops_at_the_ranged_line_and_never_attacks_in_melee()
    {
        var (f, e) = OneEnemy(TestField.Kind("archer", range: true, fireRate: 0.1f));
        e.OnContactBegin(f.Collider(f.RangeWall));
        f.Frame();
        Assert.Equal((true, Vector2.Zero), (e.rangeFire, Velocity(e)));
        // Reaching the wall as well must not turn a ranged kind into a melee attacker, even with
        // its short fire rate.
        e.OnContactBegin(f.Collider(f.Wall));
        f.RunFor(2);
        Assert.Equal(100f, f.Gm.currentHealth);
    }

    [Fact]
    public void A_melee_kind_walks_through_the_ranged_line()
    {
        var (f, e) = OneEnemy();
        e.OnContactBegin(f.Collider(f.RangeWall));
        f.Frame();
        Assert.Equal((false, false, new Vector2(2, 0)), (e.rangeFire, e.Fire, Velocity(e)));
    }

    [Fact]
    public void A_slow_takes_15_percent_off_without_compounding_and_the_first_restore_comes_after_3_5_seconds()
    {
        var (f, e) = OneEnemy();
        e.slow = true;
        f.Frame();
        Assert.Equal(1.7f, Velocity(e).X, 5);
        f.RunFor(1);
        // The second slow arrives about a second into the first. Compounding would give 2 x 0.85 x
        // 0.85 = 1.445 instead of 1.7, and the restore still counts from the first slow.
        e.slow = true;
        f.Frame();
        Assert.Equal(1.7f, Velocity(e).X, 5);
        // The runs now add up to just over 3.35 s, short of the limit; the 0.2 s after them
        // crosses 3.5 s.
        f.RunFor(2.35);
        Assert.Equal(1.7f, Velocity(e).X, 5);
        f.RunFor(0.2);
        Assert.Equal(new Vector2(2, 0), Velocity(e));
    }

    [Theory]
    [InlineData("wall")]
    [InlineData("death")]
    public void The_end_of_a_slow_leaves_a_stopped_or_dying_enemy_still(string during)
    {
        var (f, e) = OneEnemy(TestField.Kind("grunt", health: 30, speed: 2, fireRate: 100));
        e.slow = true;
        f.Frame();
        // Three seconds are used up first, so the slow's end at 3.5 s falls inside the frames
        // watched below. The fire rate of 100 keeps attacks out of that stretch.
        f.RunFor(3);
        if (during == "wall") e.OnContactBegin(f.Collider(f.Wall));
        else e.health = 0;
        // The slow ends while the enemy still stands, or still fades: it never gets a pace back.
        var paces = new HashSet<Vector2>();
        for (int i = 0; i < 42; i++)
        {
            f.Frame();
            paces.Add(Velocity(e));
        }
        Assert.True(e.Owner.IsAlive);
        Assert.Equal([Vector2.Zero], paces);
    }

    [Fact]
    public void A_slow_waits_while_the_enemy_stands_at_its_line()
    {
        var (f, e) = OneEnemy();
        e.OnContactBegin(f.Collider(f.Wall));
        f.Frame();
        e.slow = true;
        // Longer than a whole slow lasts, yet the flag is still raised: a standing enemy does not
        // take the slow up.
        f.RunFor(4);
        Assert.Equal((true, Vector2.Zero), (e.slow, Velocity(e)));
    }
}
