/*
 * Follows the game record through its day cycle: the pause between days, the speed button, the day
 * end, and the fall of the castle with or without an advertisement. Tests set fields such as
 * nextDay or currentHealth directly and then run a frame, in which the game record reacts. The log
 * lines tell the two outcomes of a fall apart: "deneme" is written when play continues and
 * "deneme2" when the ad is started.
 */
using System.Numerics;
using Bowhold.Game.Tests.Fixtures;

namespace Bowhold.Game.Tests.Rules.Control;

public class DayCycleTests
{
    [Fact]
    public void Speed_button_cycles_while_paused_and_next_day_resumes_at_the_new_speed()
    {
        var f = TestField.Build().Start();
        f.Frame();
        var seen = new List<(int, string)>();
        for (int i = 0; i < 3; i++)
        {
            f.Gm.SpeedButton();
            // The label is read before the next frame runs, so it must have been written by the
            // button itself while the game stays paused.
            seen.Add((f.Gm.speed, f.Gm.textC.speedText!.Text));
            f.Frame();
            Assert.Equal(0f, f.Clock.GameSpeed);
        }
        Assert.Equal([(2, "2X"), (3, "3X"), (1, "1X")], seen);

        // The loop ended at speed 1, so one more press makes it 2, and that is the speed play
        // resumes at.
        f.Gm.SpeedButton();
        f.Gm.NextDayButton();
        Assert.Equal(2f, f.Clock.GameSpeed);
        Assert.False(f.Gm.IsWaitingInMenu);
        Assert.False(f.Gm.menuOpen);
        Assert.False(f.Gm.objectC.nextDayButton!.ActiveSelf);
        Assert.True(f.Gm.objectC.marketButton!.ActiveSelf);
    }

    [Fact]
    public void Speed_button_leaves_a_speed_outside_1_to_3_alone()
    {
        var f = TestField.Build();
        f.Gm.speed = 5;
        f.Gm.SpeedButton();
        Assert.Equal(5, f.Gm.speed);
    }

    [Fact]
    public void A_day_end_destroys_the_enemies_on_the_field_and_saves_the_day_that_ended()
    {
        var f = TestField.Build();
        f.Gm.day = 2;
        f.Play();
        var kind = TestField.Kind("grunt");
        var enemies = Enumerable.Range(0, 3).Select(i => f.AddEnemy(kind, new Vector3(-6, i, 0))).ToList();
        f.Frame();
        // Day 2 was set, and the opening frame of play has already moved it to 3. The day end
        // below therefore saves 3 and moves on to 4.
        Assert.Equal(3, f.Gm.day);

        f.Gm.nextDay = true;
        f.Frame();
        Assert.Equal(3, f.Store.GetInt("dayPrefs"));
        Assert.Equal(4, f.Gm.day);
        Assert.All(enemies, e => Assert.False(e.Owner.IsAlive));
        // The destroyed enemies may still be listed at the end of the day-end frame; the list is
        // checked after one more frame has pruned it.
        f.Frame();
        Assert.Empty(f.Gm.enemies);
    }

    [Fact]
    public void The_new_day_banner_stays_for_2_5_seconds_of_game_time_after_play_resumes()
    {
        var f = TestField.Build();
        f.Gm.speed = 2;
        f.Start();
        f.Frame();
        f.RunFor(10); // a long pause between days does not count
        f.Gm.NextDayButton();
        Assert.True(f.Gm.objectC.nextLevelImage!.ActiveSelf);

        // The banner's time runs with the game speed: 1.2 seconds at 2X are 2.4, just short of
        // 2.5, and the next 0.1 seconds bring it to 2.6.
        f.RunFor(1.2); // 2.4 s of game time at 2X
        Assert.True(f.Gm.objectC.nextLevelImage.ActiveSelf);
        f.RunFor(0.1);
        Assert.False(f.Gm.objectC.nextLevelImage.ActiveSelf);
    }

    [Fact]
    public void A_fall_with_no_continue_ad_continues_in_the_same_frame()
    {
        var f = TestField.Build();
        f.Gm.speed = 3;
        f.Play();
        f.GiveDeathAd(loaded: false);
        f.Frame();
        f.Gm.currentHealth = 0;
        f.Frame();

        Assert.Equal(1, f.Log.Count("deneme"));
        // Continuing gives back 70 percent of the full health of 100, and play goes on at the
        // chosen speed of 3.
        Assert.Equal((false, 70f, true, 3f, true), (f.Gm.isDied, f.Gm.currentHealth, f.Gm.objectC.canvas!.ActiveSelf, f.Clock.GameSpeed, f.Gm.reklam));
    }

    [Fact]
    public void A_fall_with_the_ad_loaded_starts_it_once_and_continues_once_it_no_longer_reports_loaded()
    {
        var f = TestField.Build().Play();
        var ad = f.GiveDeathAd(loaded: true);
        f.Frame();
        f.Gm.currentHealth = -4;
        f.Frame();
        Assert.Equal(1, f.Log.Count("deneme2"));
        Assert.Equal((true, false, false, 0f), (f.Gm.isDied, f.Gm.reklam, f.Gm.objectC.canvas!.ActiveSelf, f.Clock.GameSpeed));

        // The castle stays fallen for ten frames while the ad still reports loaded. A second start
        // or an early continue would show up in the log counts.
        f.Frame(10);
        Assert.Equal(1, f.Log.Count("deneme2"));
        Assert.Equal(0, f.Log.Count("deneme"));
        Assert.True(f.Gm.isDied);

        ad.Loaded = false;
        f.Frame();
        Assert.Equal(1, f.Log.Count("deneme"));
        Assert.Equal((false, 70f, true, true, 1f), (f.Gm.isDied, f.Gm.currentHealth, f.Gm.reklam, f.Gm.objectC.canvas.ActiveSelf, f.Clock.GameSpeed));
    }

    /// <summary>
    /// The death ad's close comes from the network's thread and can reach the game after the frame in which
    /// its presentation ended; when that frame's day end refilled the castle, the close finds it standing.
    /// </summary>
    [Fact]
    public void A_death_ad_closed_after_a_day_end_refilled_the_castle_leaves_no_fall_behind()
    {
        var f = TestField.Build();
        f.Gm.speed = 3;
        f.Play();
        var ad = f.GiveDeathAd(loaded: true);
        f.Frame();
        f.Gm.currentHealth = -4;
        f.Frame();
        Assert.Equal((1, true, false), (ad.Shows, f.Gm.isDied, f.Gm.reklam));
        ad.Loaded = false;

        // The presentation is over; before the close is handed over, the waves end and the day end runs.
        f.Gm.nextDay = true;
        f.Frame();
        // The day end has refilled the castle and paused the game for the menu, so the close below
        // arrives when health is no longer at or below zero. The fall must still be cleared, but
        // without resuming play.
        Assert.True(f.Gm.IsWaitingInMenu);
        f.DeathAd.HandleRewardedAdClosed(null, EventArgs.Empty);
        ad.Loaded = true;
        f.Frame();

        // The fall is over: play can shoot again, the next fall may show the ad, and the between-days pause holds.
        Assert.Equal((false, true, 0f), (f.Gm.isDied, f.Gm.reklam, f.Clock.GameSpeed));
        Assert.True(f.Gm.objectC.canvas!.ActiveSelf);
        f.Gm.NextDayButton();
        f.Frame();
        // A second fall proves that the first one left nothing behind: the ad can only be shown
        // again if reklam was restored.
        f.Gm.currentHealth = -1;
        f.Frame();
        Assert.Equal(2, ad.Shows);
        ad.Loaded = false;
        f.DeathAd.HandleRewardedAdClosed(null, EventArgs.Empty);
        f.Frame();
        Assert.Equal((false, true), (f.Gm.isDied, f.Gm.reklam));
        Assert.True(f.Gm.currentHealth > 0);
    }

    [Fact]
    public void A_fall_without_any_ad_component_takes_the_continue_branch()
    {
        var f = TestField.Build();
        // A missing ad manager counts like an ad that is not loaded, so the castle continues at
        // 70.
        f.Gm.deathAdManager = null;
        f.Play();
        f.Gm.currentHealth = 0;
        f.Frame();
        Assert.Equal(1, f.Log.Count("deneme"));
        Assert.Equal(70f, f.Gm.currentHealth);
    }

    [Fact]
    public void Open_upgrade_menu_toggles_the_menu()
    {
        var f = TestField.Build().Play();
        var menu = f.Gm.objectC.upgradeMenu!;
        Assert.False(menu.ActiveSelf);
        f.Gm.OpenUpgradeMenu();
        Assert.True(menu.ActiveSelf && f.Gm.menuOpen);
        f.Gm.OpenUpgradeMenu();
        // The "or" inside Assert.False requires both to be false: the menu object and the menuOpen
        // flag have to change together.
        Assert.False(menu.ActiveSelf || f.Gm.menuOpen);
    }
}
