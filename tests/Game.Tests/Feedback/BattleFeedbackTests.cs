/*
 * Plays short battles through FeedbackBattle and checks the signs a player gets from them: damage
 * numbers, the frost marker, the castle shake, the flashing health bar and the look of the chosen
 * arrow. Each test builds its own battle, so no state passes from one to the next. It starts a day
 * or shops in the menu, causes an event with Hit, a game field or a button, advances the frames
 * and then reads the components in the scene. Hit takes effect within its own call, while changes
 * made to fields and switches show only after a frame has run. AssertApart and Watch hold the
 * checks that several tests share.
 */
using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Physics;
using Bowhold.Engine.UI;
using Bowhold.Game.Content;
using Bowhold.Game.Feedback;
using Bowhold.Game.Rules.Upgrades;
using Bowhold.Game.Rules.Battle;

namespace Bowhold.Game.Tests.Feedback;

public class BattleFeedbackTests
{
    /// <summary>Looses a real arrow of the given template into the enemy's head or body, as a contact would.</summary>
    private static ArrowScrpit Hit(FeedbackBattle b, enemyScrpit e, bool tower = false, int damage = 9, int critical = 0, bool slow = false, string zone = "Head")
    {
        // The template decides whose shot it is: an arrow from a turret's template prints in the
        // tower style, one from the game manager's in the player style.
        var template = tower ? b.Scene.FindComponent<TurretScrpit>()!.arrow! : b.Gm.arrow!;
        // The zone must name a child of the enemy that has a BoxCollider; any other name ends the
        // test with an exception here.
        var box = e.Owner.FindChild(zone)!.GetComponent<BoxCollider>()!;
        var arrow = b.Scene.Spawn(template, box.Transform.Position, Quaternion.Identity).GetComponent<ArrowScrpit>()!;
        (arrow.damage, arrow.criticalChange, arrow.slow) = (damage, critical, slow);
        // The contact is reported by hand rather than left to the physics, so the health is lost
        // and the number printed before Hit returns. The arrow's fields have to be set before this
        // call.
        arrow.OnContactBegin(box);
        return arrow;
    }

    [Theory]
    // from a tower, critical chance → style
    [InlineData(false, 0, DamageStyle.Player)]
    [InlineData(true, 0, DamageStyle.Tower)]
    [InlineData(false, 100, DamageStyle.Critical)]
    [InlineData(true, 100, DamageStyle.Critical)]
    public void A_hit_shows_the_damage_dealt_in_its_style(bool tower, int critical, DamageStyle style)
    {
        var b = new FeedbackBattle(FeedbackBattle.Save(("dayPrefs", 3))).StartDay();
        var e = b.Walker();
        float before = e.health;
        Hit(b, e, tower, damage: 9, critical);
        // The damage is measured from the health lost instead of assumed to be the 9 passed in, so
        // the expected text stays right if the zone or a critical changes the amount.
        float dealt = before - e.health;

        // No frame has run since the hit, so this is the number in its first state; Single also
        // proves that one hit prints one number.
        var (label, shownStyle, _) = Assert.Single(b.Numbers.Live());
        Assert.Equal(style, shownStyle);
        Assert.Equal(DamageNumbers.Format(dealt, critical == 100), label.Text);
        Assert.Equal(critical == 100, label.Text.EndsWith('!'));
        Assert.Equal(DamageNumbers.ColorOf(style) with { A = 1 }, label.Color);
        // A fresh critical starts at 1.35 times its size, and the pool test below finds it back at
        // its plain size after ten frames. The last argument compares to three decimals.
        Assert.Equal(DamageNumbers.SizeOf(style) * (style == DamageStyle.Critical ? 1.35f : 1f), label.FontSize, 3);
        if (style == DamageStyle.Critical)
        {
            Assert.True(DamageNumbers.SizeOf(style) > DamageNumbers.SizeOf(DamageStyle.Player));
            Assert.NotEqual(DamageNumbers.ColorOf(DamageStyle.Player), DamageNumbers.ColorOf(style));
        }
        Assert.Empty(b.Errors);
    }

    /// <summary>
    /// One decimal is kept and a trailing zero dropped: 7.96 rounds to 8.0 and prints as "8!",
    /// while 8.1 keeps its decimal. The sign stays, and a critical only adds the exclamation mark.
    /// </summary>
    [Theory]
    [InlineData(9f, false, "9")]
    [InlineData(8.1f, false, "8.1")]
    [InlineData(16.2f, true, "16.2!")]
    [InlineData(7.96f, true, "8!")]
    [InlineData(-1f, false, "-1")]
    public void Numbers_are_whole_or_to_one_decimal(float dealt, bool critical, string shown)
    {
        Assert.Equal(shown, DamageNumbers.Format(dealt, critical));
    }

    [Fact]
    public void Quick_hits_on_one_enemy_and_on_its_neighbour_print_apart_and_the_pool_never_grows()
    {
        var b = new FeedbackBattle(FeedbackBattle.Save(("dayPrefs", 3))).StartDay();
        var e = b.Walker();
        enemyScrpit? other = null;
        // The condition also stores the enemy it finds, so other is set once the wait succeeds.
        b.RunUntil(() => (other = b.Living().FirstOrDefault(o => o != e)) is not null, 60 * 30, "a second enemy");
        // The neighbour is put almost on top of the first enemy, so that the numbers of both
        // compete for the same space.
        other!.Transform.Position = e.Transform.Position + new Vector3(0.25f, 0.1f, 0);
        // Three rounds of two hits give the six numbers that AssertApart expects below.
        for (int i = 0; i < 3; i++)
        {
            Hit(b, e, damage: 1);
            Hit(b, other, damage: 1, critical: 100);
        }
        b.Frames(10); // the criticals' pop is over
        Assert.All(b.Numbers.Live(), n => Assert.Equal(DamageNumbers.SizeOf(n.Style), n.Label.FontSize));
        AssertApart(b, 6);

        // No frame runs between these hits, so no number can expire: twice the pool's size on top
        // of the six live ones must reuse labels, leaving the live count at the pool's size and
        // the array no longer than before.
        for (int i = 0; i < DamageNumbers.PoolSize * 2; i++) Hit(b, e, damage: 1);
        Assert.Equal(DamageNumbers.PoolSize, b.Numbers.LiveCount);
        Assert.Equal(DamageNumbers.PoolSize, b.Numbers.labels.Length);
    }

    /// <summary>Every live number is clear of every other (on the overlay, with a tenth's slack), and there are <paramref name="count"/>.</summary>
    private static void AssertApart(FeedbackBattle b, int count)
    {
        // The last element takes the name Length from the text's property, so each entry holds
        // position, font size and number of characters.
        var shown = b.Numbers.Live().Select(n => (Rect: n.Label.GetComponent<LayoutRect>()!.Position, Size: n.Label.FontSize, n.Label.Text.Length)).ToList();
        Assert.Equal(count, shown.Count);
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (p, q) = (shown[i], shown[j]);
                // The width of a text is estimated as 0.62 of the font size per character, and two
                // texts are clear when their centres are at least half their summed widths apart,
                // less the slack. Two texts of two characters at size 30 need 0.5 * 0.62 * (60 +
                // 60) * 0.9 = 33.48 across or 0.5 * 60 * 0.9 = 27 down; one of the two is enough.
                bool apartX = MathF.Abs(p.Rect.X - q.Rect.X) >= 0.5f * 0.62f * (p.Size * p.Length + q.Size * q.Length) * 0.9f;
                bool apartY = MathF.Abs(p.Rect.Y - q.Rect.Y) >= 0.5f * (p.Size + q.Size) * 0.9f;
                Assert.True(apartX || apartY, $"numbers {i} at {p.Rect} and {j} at {q.Rect} print over each other");
            }
    }

    [Theory]
    // hits on the first enemy, on a second one, where the second stands from the first (x, y)
    [InlineData(16, 0, 0f, 0f)] // every spot above one enemy, the highest and the outer ones too
    [InlineData(4, 4, 1.2f, 0f)] // the neighbours' outer spots nearly touch
    [InlineData(4, 4, 0f, 1.6f)] // one enemy's high spots meet the other's low ones
    [InlineData(3, 3, 0.6f, 0.9f)]
    [InlineData(6, 6, 12f, 0f)] // far apart: neither steers the other
    public void A_burst_of_hits_fills_the_clear_spots_before_any_number_prints_over_another(int first, int second, float dx, float dy)
    {
        var b = new FeedbackBattle(FeedbackBattle.Save(("dayPrefs", 3))).StartDay();
        var e = b.Walker();
        enemyScrpit? other = null;
        if (second > 0)
        {
            b.RunUntil(() => (other = b.Living().FirstOrDefault(o => o != e)) is not null, 60 * 30, "a second enemy");
            // In the middle of the view, so no spot is pushed in from its edge.
            e.Transform.Position = e.Transform.Position with { X = -2f };
            other!.Transform.Position = e.Transform.Position + new Vector3(dx, dy, 0);
        }
        else e.Transform.Position = e.Transform.Position with { X = -2f };
        // The hits alternate between the enemies until the smaller count is used up. With a second
        // count of 0 the other enemy is never touched, so it may stay null.
        for (int i = 0; i < Math.Max(first, second); i++)
        {
            if (i < first) Hit(b, e, damage: 1);
            if (i < second) Hit(b, other!, damage: 1);
        }
        // No frame has run since the first hit, so none of the numbers has expired and the count
        // must be the full sum.
        AssertApart(b, first + second);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_number_stays_readable_at_speed_and_is_gone_after_its_life(int speed)
    {
        var b = new FeedbackBattle().StartDay(speed);
        var e = b.Walker();
        Hit(b, e, damage: 1);
        int frames = 0;
        // The limit of 600 frames ends the loop if a number never goes away; the time checks below
        // then judge the result.
        while (b.Numbers.LiveCount > 0 && frames < 600) { b.Frames(1); frames++; }
        double realSeconds = frames * FeedbackBattle.Step;
        double gameSeconds = realSeconds * speed;
        // At normal speed the life is the same in real and in game time. At speed 3 the number may
        // go sooner in real time, but not under 0.45 s, which is 1.35 s of game time.
        if (speed == 1) Assert.Equal(DamageNumbers.Lifetime, realSeconds, 0.02);
        else Assert.InRange(realSeconds, 0.45, DamageNumbers.Lifetime);
        Assert.True(gameSeconds >= DamageNumbers.Lifetime - 0.02, "a number never lives shorter than its life in game time");
    }

    [Fact]
    public void Numbers_follow_the_switch_and_clear_at_the_day_end()
    {
        var b = new FeedbackBattle().StartDay();
        var e = b.Walker();
        Hit(b, e, damage: 1);
        Assert.Equal(1, b.Numbers.LiveCount);
        b.Hub.Switches = FeedbackSwitches.Fixed(damageNumbers: false, screenShake: true);
        // The switch acts on numbers already on screen only when a frame runs; the hit after it
        // must print nothing at all.
        b.Frames(1);
        Assert.Equal(0, b.Numbers.LiveCount);
        Hit(b, e, damage: 1);
        Assert.Equal(0, b.Numbers.LiveCount);
        Assert.All(b.Numbers.labels, l => Assert.Equal("", l.Text));

        // Without the fixed switches a hit prints again, which gives the day's end below a live
        // number to clear.
        b.Hub.Switches = null;
        Hit(b, e, damage: 1);
        Assert.Equal(1, b.Numbers.LiveCount);
        // Setting this flag ends the day; two frames later the game waits in its menu and the
        // number must be gone, well before its life is over.
        b.Gm.nextDay = true;
        b.Frames(2);
        Assert.True(b.Gm.IsWaitingInMenu);
        Assert.Equal(0, b.Numbers.LiveCount);
    }

    /// <summary>Frames (after each frame) in which the marker shows and in which the enemy walks slower than its pace.</summary>
    private static (List<int> Shown, List<int> Slowed) Watch(FeedbackBattle b, enemyScrpit e, int frames, Action<int>? at = null)
    {
        var marker = e.GetComponent<SlowMarker>()!;
        var body = e.GetComponent<Body>()!;
        var icon = marker.icon!;
        var shown = new List<int>();
        var slowed = new List<int>();
        for (int f = 0; f < frames; f++)
        {
            // The callback runs before the frame of the same index, so what it does at f can
            // already show in the entry for f.
            at?.Invoke(f);
            b.Frames(1);
            if (!e.Owner.IsAlive) break;
            // The marker's own state and the visibility of its icon must agree in each frame, so
            // the list of shown frames stands for both.
            Assert.Equal(marker.Showing, icon.ActiveSelf);
            if (marker.Showing) shown.Add(f);
            // Dead and stopped enemies are left out, because they lose speed for reasons other
            // than the slow. The factor 0.999 keeps rounding from counting as a slow.
            if (e.health > 0 && MathF.Abs(body.Velocity.X) < e.enemyType!.speed * 0.999f && !e.stop) slowed.Add(f);
        }
        return (shown, slowed);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_frost_marker_lasts_exactly_as_long_as_the_slow(int speed)
    {
        var b = new FeedbackBattle().StartDay(speed);
        var e = b.Walker();
        var rig = e.GetComponentInChildren<SpriteRig>()!;
        Hit(b, e, damage: 1, slow: true);
        var (shown, slowed) = Watch(b, e, 400);

        // A frame covers Step * speed of game time, and a partly covered frame still counts, hence
        // the ceiling. If the slow were 2 s and the step 1/60 s, speed 3 would give 40 frames. The
        // tiny subtraction stops a quotient that rounding left just above a whole number from
        // gaining a frame.
        int expected = (int)Math.Ceiling(SlowMarker.SlowSeconds / (FeedbackBattle.Step * speed) - 1e-6);
        Assert.Equal(expected, shown.Count);
        Assert.Equal(slowed, shown);
        // The shown frames must be consecutive: a marker that flickers off and on fails here even
        // if its count is right.
        Assert.Equal(Enumerable.Range(shown[0], shown.Count), shown);
        Assert.Equal(Color.White, rig.Tint);
        Assert.Empty(b.Errors);
    }

    [Fact]
    public void A_second_slow_during_the_first_ends_with_the_first_as_the_enemy_does()
    {
        var b = new FeedbackBattle().StartDay();
        var e = b.Walker();
        var rig = e.GetComponentInChildren<SpriteRig>()!;
        Hit(b, e, damage: 1, slow: true);
        var (shown, slowed) = Watch(b, e, 400, f =>
        {
            // This second slow lands while the first still runs. The count checked at the end is
            // that of a single slow, so it must not prolong the marker or the slowness.
            if (f == 100) Hit(b, e, damage: 1, slow: true);
            if (f == 150) Assert.Equal(SlowMarker.IceTint, rig.Tint);
        });
        Assert.Equal(slowed, shown);
        Assert.Equal((int)Math.Ceiling(SlowMarker.SlowSeconds / FeedbackBattle.Step - 1e-6), shown.Count);
    }

    /// <summary>Slows an enemy, kills it 30 frames later and records its tint until it is gone.</summary>
    private static List<Color> DeathWhileSlowed(bool withMarker)
    {
        var b = new FeedbackBattle().StartDay();
        var e = b.Walker();
        var rig = e.GetComponentInChildren<SpriteRig>()!;
        var marker = e.GetComponent<SlowMarker>()!;
        if (!withMarker)
        {
            b.Scene.Destroy(marker);
            // The frame lets the removal of the marker take effect before the slow begins.
            b.Frames(1);
        }
        Hit(b, e, damage: 1, slow: true);
        b.Frames(30);
        Assert.Equal(withMarker, marker.Showing);
        Assert.Equal(withMarker ? SlowMarker.IceTint : Color.White, rig.Tint);

        // The enemy is killed through its health and not by another arrow, so the earlier slowing
        // hit is the only one in the run.
        e.health = 0;
        var tints = new List<Color>();
        while (e.Owner.IsAlive && tints.Count < 600)
        {
            float opacity = e.opacity;
            b.Frames(1);
            if (!e.Owner.IsAlive) break;
            // The fade tints with the opacity it had before its step, then lowers it.
            Assert.Equal(new Color(1, 1, 1, Math.Clamp(opacity, 0, 1)), rig.Tint);
            Assert.False(marker.Showing);
            tints.Add(rig.Tint);
        }
        // Fails if the loop stopped at its limit of 600 tints with the enemy still there.
        Assert.False(e.Owner.IsAlive);
        return tints;
    }

    [Fact]
    public void An_enemy_dying_while_slowed_fades_exactly_as_without_the_marker()
    {
        var with = DeathWhileSlowed(withMarker: true);
        // Guards the comparison below, which two empty or very short lists would pass without
        // showing a fade.
        Assert.True(with.Count > 10);
        Assert.Equal(DeathWhileSlowed(withMarker: false), with);
    }

    [Fact]
    public void A_hit_on_the_castle_shakes_the_camera_briefly_and_puts_it_back_exactly()
    {
        var b = new FeedbackBattle().StartDay();
        b.Frames(2);
        var cam = b.Scene.MainCamera!;
        var shake = cam.GetComponent<CastleShake>()!;
        var rest = cam.Transform.LocalPosition;
        float size = cam.OrthographicSize;

        // Twelve shakes in a row would add up any small error in the return, so position and size
        // are compared exactly after each.
        for (int hit = 0; hit < 12; hit++)
        {
            b.Gm.currentHealth -= 1;
            b.Frames(1);
            Assert.True(shake.Shaking);
            float moved = 0;
            // Starts at 1 because the frame that began the shake has already run.
            int frames = 1;
            while (shake.Shaking && frames < 100)
            {
                moved = MathF.Max(moved, Vector3.Distance(cam.Transform.LocalPosition, rest));
                Assert.True(cam.OrthographicSize < size, "the view zooms in while it shakes");
                b.Frames(1);
                frames++;
            }
            // The lower bound proves that the camera really moved, the upper one that it kept
            // within its amplitude.
            Assert.InRange(moved, 0.005f, CastleShake.Amplitude);
            Assert.InRange(frames * FeedbackBattle.Step, CastleShake.Duration - 0.02, CastleShake.Duration + 0.05);
            Assert.Equal(rest, cam.Transform.LocalPosition);
            Assert.Equal(size, cam.OrthographicSize);
            // Waits out the cooldown, so that the next loss of health starts a shake of its own
            // and the total comes to twelve.
            b.Frames((int)(CastleShake.Cooldown / FeedbackBattle.Step));
        }
        Assert.Equal(12, shake.Shakes);

        b.Hub.Switches = FeedbackSwitches.Fixed(damageNumbers: true, screenShake: false);
        b.Gm.currentHealth -= 1;
        b.Frames(5);
        Assert.False(shake.Shaking);
        Assert.Equal(rest, cam.Transform.LocalPosition);
        Assert.Equal(12, shake.Shakes);
    }

    /// <summary>
    /// The limit is a share of full health and is itself excluded: 25 of 100 stays steady, while 29
    /// of 120 flashes because a quarter is 30.
    /// </summary>
    [Theory]
    // castle health, full health → flashing
    [InlineData(24.9f, 100f, true)]
    [InlineData(25f, 100f, false)]
    [InlineData(1f, 100f, true)]
    [InlineData(100f, 100f, false)]
    [InlineData(29f, 120f, true)]
    public void The_health_bar_flashes_below_a_quarter(float health, float full, bool flashing)
    {
        var b = new FeedbackBattle().StartDay();
        var bar = b.Gm.healthImage!;
        var own = bar.Color;
        b.Gm.Health = full;
        var seen = new HashSet<Color>();
        for (int f = 0; f < 45; f++)
        {
            // The health is set anew before each frame, so nothing that happens in the battle can
            // carry it across the limit.
            b.Gm.currentHealth = health;
            b.Frames(1);
            seen.Add(bar.Color);
        }
        if (flashing)
        {
            // The set keeps distinct colours only: a pulse leaves many in 45 frames, a steady bar
            // just its own.
            Assert.True(seen.Count > 10, "the colour pulses");
            Assert.Contains(seen, c => Vector3.Distance(new(c.R, c.G, c.B), new(HealthFlash.FlashColor.R, HealthFlash.FlashColor.G, HealthFlash.FlashColor.B)) < 0.1f);
        }
        else Assert.Equal([own], seen);

        b.Gm.currentHealth = full;
        b.Frames(1);
        Assert.Equal(own, bar.Color);
    }

    [Theory]
    [InlineData(1, ArrowKind.Wood)]
    [InlineData(2, ArrowKind.Fire)]
    [InlineData(3, ArrowKind.Ice)]
    [InlineData(4, ArrowKind.Poison)]
    public void The_players_arrow_and_the_badge_show_the_arrow_in_force(int shop, ArrowKind kind)
    {
        // The day is not started here, because the arrow has to be bought in the menu between days
        // first.
        var b = new FeedbackBattle();
        b.RunUntil(() => b.Gm.IsWaitingInMenu, 10, "the between-days screen");
        // Enough money that the price does not decide the outcome.
        b.Gm.AddMoney(10_000);
        Assert.True(b.Press(Game.Rules.Upgrades.UprageMenu.Buttons.ActiveTab.With(2)));
        Assert.True(b.Press(Game.Rules.Upgrades.UprageMenu.Buttons.BuyArrow.With(shop)));
        Assert.True(b.Press(Game.Rules.Control.GameManagager.Buttons.NextDay));
        b.Frames(2);
        Assert.Equal(kind, ArrowKinds.InForce(b.Gm).Kind);

        b.Input.PointerPosition = new Vector2(300, 250);
        b.Input.PointerHeld = true;
        // Holding the pointer makes the player shoot; the wait ends once the game manager's object
        // holds an arrow to inspect.
        b.RunUntil(() => b.Gm.objectC.arrowClone is not null, 120, "a shot");
        var shot = b.Gm.objectC.arrowClone!;
        Assert.Equal(ArrowKinds.Of(kind).Sprite, shot.GetComponentInChildren<SpriteView>()!.Sprite!.Name);
        Assert.Equal(kind, shot.GetComponent<ArrowLook>()!.Kind);

        var badge = b.Scene.FindComponent<EquippedArrowBadge>()!;
        Assert.Equal(kind, badge.Shown);
        Assert.Equal(ArrowKinds.Of(kind).Name, badge.label!.Text);
        Assert.Equal(ArtLibrary.Default.Get(ArrowKinds.Of(kind).Icon), badge.icon!.Sprite);
        Assert.True(badge.body!.IsActiveInScene);

        // The towers' arrows keep the plain look.
        var towerArrow = b.Scene.Spawn(b.Scene.FindComponent<TurretScrpit>()!.arrow!, Vector3.Zero, Quaternion.Identity);
        // Spawned straight from the turret's template after the purchase, so a look applied to
        // that template by mistake would show here.
        Assert.Equal("arrow_wood", towerArrow.GetComponentInChildren<SpriteView>()!.Sprite!.Name);
    }

    [Fact]
    public void Switching_back_to_the_wooden_arrow_changes_the_next_shot()
    {
        var b = new FeedbackBattle();
        b.RunUntil(() => b.Gm.IsWaitingInMenu, 10, "the between-days screen");
        b.Gm.AddMoney(10_000);
        Assert.True(b.Press(Game.Rules.Upgrades.UprageMenu.Buttons.ActiveTab.With(2)));
        Assert.True(b.Press(Game.Rules.Upgrades.UprageMenu.Buttons.BuyArrow.With(3)));
        b.Frames(1);
        // Goes back to the first arrow after the third was bought, with a frame after each press
        // so that the menu handles them one at a time.
        Assert.True(b.Press(Game.Rules.Upgrades.UprageMenu.Buttons.BuyArrow.With(1)));
        b.Frames(1);
        Assert.True(b.Press(Game.Rules.Control.GameManagager.Buttons.NextDay));
        b.Input.PointerPosition = new Vector2(300, 250);
        b.Input.PointerHeld = true;
        b.RunUntil(() => b.Gm.objectC.arrowClone is not null, 120, "a shot");
        Assert.Equal("arrow_wood", b.Gm.objectC.arrowClone!.GetComponentInChildren<SpriteView>()!.Sprite!.Name);
    }
}
