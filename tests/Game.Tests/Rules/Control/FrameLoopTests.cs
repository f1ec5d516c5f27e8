/*
 * Pins down what one frame of the game record does and in which order: display, firing, pruning,
 * day end and the check for a fallen castle. Most tests build a TestField, set fields on f.Gm, run
 * one or more frames and read the result. Start followed by a frame stops in the menu with the
 * clock at 0, while Play brings the field to running play. Several results depend on the order of
 * steps within the frame, so moving a step can break tests that seem to be about something else.
 */
using System.Numerics;
using Bowhold.Engine.Input;
using Bowhold.Game.Tests.Fixtures;

namespace Bowhold.Game.Tests.Rules.Control;

public class FrameLoopTests
{
    [Fact]
    public void First_frame_saves_pauses_opens_the_menu_and_advances_the_day()
    {
        var f = TestField.Build();
        f.Gm.day = 4;
        f.Start();

        f.Frame();
        // The day is saved before it is advanced, so the store holds 4 while the record already
        // says 5. The fallback of -1 makes a missing entry fail.
        Assert.Equal(4, f.Store.GetInt("dayPrefs", -1));
        Assert.Equal(0f, f.Clock.GameSpeed);
        Assert.Equal(5, f.Gm.day);
        Assert.True(f.Gm.menuOpen);
        Assert.True(f.Gm.objectC.upgradeMenu!.ActiveSelf);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), f.Gm.objectC.upgradeMenu.Transform.LocalScale);
        Assert.True(f.Gm.objectC.nextDayButton!.ActiveSelf);
        Assert.False(f.Gm.objectC.marketButton!.ActiveSelf);
        Assert.True(f.Gm.IsWaitingInMenu);
        // The display step comes before the day end: the new day shows from the second frame.
        Assert.Equal("4", f.Gm.textC.dayText!.Text);

        f.Frame();
        Assert.Equal("5", f.Gm.textC.dayText.Text);
        Assert.Equal("Day : 5", f.Gm.textC.nextDayText!.Text);
    }

    [Theory]
    [InlineData(100f)]
    [InlineData(130f)]
    public void The_castle_starts_at_the_saved_full_health(float saved)
    {
        var f = TestField.Build();
        f.Store.SetFloat("healthLevelPrefs", saved);
        f.Start();
        f.Frame();
        Assert.Equal(saved, f.Gm.Health);
        Assert.Equal(saved, f.Gm.currentHealth);
        // The opening frame also saves, so this makes sure the stored full health is not
        // overwritten by a default.
        Assert.Equal(saved, f.Store.GetFloat("healthLevelPrefs"));
    }

    [Fact]
    public void A_paused_game_stays_paused_and_any_other_speed_becomes_the_chosen_one()
    {
        var f = TestField.Build();
        f.Gm.speed = 3;
        f.Start();
        f.Frame();
        // A marker text shows whether the label is written: it survives the paused frames and is
        // replaced once the clock runs again.
        f.Gm.textC.speedText!.Text = "authored";
        f.Frame(3);
        Assert.Equal(0f, f.Clock.GameSpeed);
        Assert.Equal("authored", f.Gm.textC.speedText.Text);

        // Any speed other than 0 is replaced by the chosen one, so the 1 set here becomes 3 within
        // a frame.
        f.Clock.GameSpeed = 1; // as an advertisement resumes
        f.Frame();
        Assert.Equal(3f, f.Clock.GameSpeed);
        Assert.Equal("3X", f.Gm.textC.speedText.Text);
    }

    [Theory]
    [InlineData(72.5f, 100f, 7.6f, 10, "72.5", 0.725f, "8", 0.76f)]
    [InlineData(100f, 100f, 0f, 10, "100", 1f, "0", 0f)]
    [InlineData(0.8145062f, 1f, 2.4f, 4, "0.8145062", 0.8145062f, "2", 0.6f)]
    // Nothing to divide by: the bars show empty rather than NaN.
    [InlineData(0f, 0f, 3f, 0, "0", 0f, "3", 0f)]
    public void Display_shows_health_enemy_count_and_their_bars(float current, float full, float enemiesLeft, int daily,
        string healthText, float healthFill, string countText, float countFill)
    {
        var f = TestField.Build().Play();
        f.Gm.Health = full;
        f.Gm.currentHealth = current;
        f.Gm.currentEnemyCount = enemiesLeft;
        f.Gm.dailyEnemyCount = daily;
        f.Gm.reklam = false; // keep a castle at 0 out of the continue branch
        f.GiveDeathAd(loaded: true);
        f.Frame();
        // The texts are rounded but the bars are not: 7.6 enemies of 10 read "8" while the bar
        // stands at 0.76. Health keeps up to seven digits and its bar is current divided by full,
        // such as 72.5 / 100 = 0.725.
        Assert.Equal(healthText, f.Gm.textC.healthText!.Text);
        Assert.Equal(healthFill, f.Gm.healthImage!.FillAmount, 6);
        Assert.Equal(countText, f.Gm.textC.enemyHealthText!.Text);
        Assert.Equal(countFill, f.Gm.enemyCountImage!.FillAmount, 6);
    }

    [Theory]
    // speed, real seconds per frame, frames run → frame numbers (1-based) with a shot
    [InlineData(1, 0.15, 14, new[] { 7, 14 })]
    [InlineData(2, 0.15, 14, new[] { 4, 8, 12 })]
    [InlineData(3, 0.15, 14, new[] { 3, 6, 9, 12 })]
    public void Shots_come_when_more_than_the_fire_interval_of_real_time_has_passed(int speed, double step, int frames, int[] expected)
    {
        var f = TestField.Build();
        f.Gm.speed = speed;
        f.Play();
        f.ClockSource.StepPerFrame = step;
        // Starting the interval now makes the frame numbers predictable. At speed 1, six frames
        // are 0.9 seconds and too short, while the seventh makes 1.05 and fires. At speed 2 the
        // fourth frame fires at 0.6 seconds, and at speed 3 the third at 0.45. Each shot starts
        // the interval again.
        f.Gm.lastFired = f.Clock.RealTime;
        f.Input.PointerHeld = true;
        var shots = new List<int>();
        for (int i = 1; i <= frames; i++)
        {
            var before = f.Gm.objectC.arrowClone;
            f.Frame();
            // A new shot is recognised by arrowClone pointing to another object than before the
            // frame.
            if (f.Gm.objectC.arrowClone != before) shots.Add(i);
        }
        Assert.Equal(expected, shots);
        Assert.Equal(expected.Length, f.Sound.CountOf("shot"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void No_shots_while_the_menu_is_open_or_the_castle_has_fallen(bool menuOpen, bool isDied)
    {
        var f = TestField.Build().Play();
        f.Input.PointerHeld = true;
        f.Gm.menuOpen = menuOpen;
        f.Gm.isDied = isDied;
        // Three seconds with the pointer held would be enough for shots at speed 1, so either flag
        // alone must be holding them back.
        f.RunFor(3);
        Assert.Null(f.Gm.objectC.arrowClone);
    }

    [Fact]
    public void A_shot_carries_the_players_stats_and_the_pointer_as_target()
    {
        var f = TestField.Build();
        f.Gm.damage = 12;
        f.Gm.armorPen = 7.5f;
        f.Gm.criticalChange = 15;
        f.Gm.slow = true;
        f.Play();
        f.Input.PointerHeld = true;
        f.Input.PointerPosition = new Vector2(321, 123);
        // The shot made in a frame has not moved yet at the end of that frame: physics runs before the shot.
        while (f.Gm.objectC.arrowClone is null) f.Frame();

        var shot = f.Gm.objectC.arrowClone!;
        var a = shot.GetComponent<Bowhold.Game.Rules.Battle.ArrowScrpit>()!;
        // The pointer's two coordinates become the target with a z of 0, and the other values are
        // those the player had when the shot was made.
        Assert.Equal((12, 7.5f, 15, true, new Vector3(321, 123, 0)), (a.damage, a.armorPen, a.criticalChange, a.slow, a.pos));
        Assert.Equal(f.Gm.arrowPosition!.Position, shot.Transform.Position);
    }

    public static TheoryData<int[], int, bool, float> ArrowChoices => new()
    {
        // arrows chosen in turn (1 wooden, 2 fire, 3 ice, 4 poison) → damage, slow and armour penetration above base
        { [2], 15, false, 0 },
        { [2, 3], 0, true, 0 },
        { [3, 4], 0, false, 10 },
        { [4, 2], 15, false, 0 },
        { [2, 2], 15, false, 0 },
        { [2, 1], 0, false, 0 },
        { [2, 1, 3], 0, true, 0 },
        { [2, 1, 2], 15, false, 0 },
        { [4, 1, 4, 4], 0, false, 10 },
        { [3, 1], 0, false, 0 },
    };

    /// <summary>
    /// Choosing an arrow takes back the effect of the one before. After 2 and then 3 the 15 damage
    /// is gone and slow is on; choosing 2 twice adds 15 and not 30; and 1 returns to the base
    /// values.
    /// </summary>
    [Theory]
    [MemberData(nameof(ArrowChoices))]
    public void Arrow_switch_keeps_one_special_effect_at_most(int[] choices, int damageBonus, bool slow, float armorPenBonus)
    {
        var f = TestField.Build();
        f.Gm.armorPen = 20;
        f.Play();
        // Bought arrows come from the saved progress, which this fresh store does not have.
        f.Menu.fireArrowPurchased = f.Menu.iceArrowPurchased = f.Menu.poisonousArrowPurchased = true;
        foreach (int arrow in choices)
        {
            f.Menu.BuyArrow(arrow);
            f.Frame();
        }
        // The base values are 10 damage and 20 armour penetration, so choosing 3 and then 4 must
        // end at 10, no slow and 30.
        Assert.Equal((10 + damageBonus, slow, 20 + armorPenBonus), (f.Gm.damage, f.Gm.slow, f.Gm.armorPen));
    }

    [Fact]
    public void The_space_key_adds_500_once_per_press_and_money_never_wraps()
    {
        var f = TestField.Build().Play();
        f.Input.PressKey(Key.Space);
        // Five frames after one press still add 500 once, not 2500.
        f.Frame(5);
        Assert.Equal(500, f.Gm.money);

        // Only 100 is left below the largest int, so adding 500 unchecked would wrap to a negative
        // amount. The sum has to stop at int.MaxValue, for the key as well as for Money.
        f.Gm.money = int.MaxValue - 100;
        f.Input.PressKey(Key.Space);
        f.Frame();
        Assert.Equal(int.MaxValue, f.Gm.money);
        f.Gm.Money();
        Assert.Equal(int.MaxValue, f.Gm.money);
    }

    [Fact]
    public void Pruning_drops_missing_and_dead_entries_even_when_neighbours()
    {
        var f = TestField.Build().Play();
        var kind = TestField.Kind("grunt");
        var a = f.AddEnemy(kind, new Vector3(-5, 0, 0));
        var b = f.AddEnemy(kind, new Vector3(-5, 1, 0));
        var alive = f.AddEnemy(kind, new Vector3(-5, 2, 0));
        var gone = f.AddEnemy(kind, new Vector3(-5, 3, 0));
        f.Gm.enemies.Add(null);
        f.Frame();
        // The two dead enemies stand next to each other in the list. A loop that removes an entry
        // and then steps forward would skip the second one. The -3 also shows that health below
        // zero counts as dead.
        a.health = 0;
        b.health = -3;
        f.Scene.Destroy(gone.Owner);
        f.Frame(); // gone is missing from the end of this frame
        f.Frame();
        Assert.Equal([alive.Owner], f.Gm.enemies);
    }

    [Fact]
    public void Health_above_full_is_capped_in_the_same_frame()
    {
        var f = TestField.Build().Play();
        f.Gm.currentHealth = 150;
        f.Frame();
        Assert.Equal(100f, f.Gm.currentHealth);
    }

    [Fact]
    public void A_day_end_in_the_frame_of_a_fall_refills_the_castle_first()
    {
        var f = TestField.Build().Play();
        f.Frame();
        f.Gm.currentHealth = -5;
        // Both events fall in one frame. The day end has to come first and refill the castle to
        // 100; if the fall were checked first, the continue branch would log "deneme".
        f.Gm.nextDay = true;
        f.Frame();
        Assert.Equal(100f, f.Gm.currentHealth);
        Assert.Equal(0, f.Log.Count("deneme"));
        Assert.False(f.Gm.isDied);
    }

    [Theory]
    [InlineData(100f, 70f)]
    [InlineData(130f, 91f)]
    public void Continue_lifts_the_castle_to_70_percent_and_resumes(float full, float expected)
    {
        var f = TestField.Build();
        f.Gm.speed = 2;
        f.Start();
        f.Frame();
        // Full health is changed after the opening frame so that the 70 percent is taken from the
        // current value: 130 gives 91. The fallen state and the game over screen are set by hand
        // so that their clearing can be seen.
        f.Gm.Health = full;
        f.Gm.isDied = true;
        f.Gm.objectC.gameOverScreen!.SetActive(true);
        f.Gm.ContinueGame();
        Assert.Equal((expected, false, false, 2f), (f.Gm.currentHealth, f.Gm.isDied, f.Gm.objectC.gameOverScreen.ActiveSelf, f.Clock.GameSpeed));
    }
}
