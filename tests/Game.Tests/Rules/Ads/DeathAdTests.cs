/*
 * Checks how DeathAd turns the end of a rewarded ad into a continued game after a defeat, using a
 * fake ad network. Started builds a new world for the calling test, runs Start and one frame, and
 * returns the ad that DeathAd created. A test then drives that ad through its Core: it completes
 * or fails a load, brings about a defeat, calls UserChoseToWatchAd and picks an ending. Outcomes
 * wait in the main-thread queue, so a frame must run before their effect can be seen.
 */
using Bowhold.Game.Rules.Ads;

namespace Bowhold.Game.Tests.Rules.Ads;

public class DeathAdTests
{
    /// <summary>
    /// The speed is written to the game before Start, since a continue later puts it on the clock.
    /// Single() also checks that Start made exactly one ad.
    /// </summary>
    private static (AdWorld w, DeathAd death, FakeRewardedAd ad) Started(int speed = 1)
    {
        var w = new AdWorld();
        var gm = w.World.Game;
        gm.speed = speed;
        var death = w.World.Add<DeathAd>("deathAd", d => { d.gm = gm; d.adUnitId = "unit-death"; });
        w.World.Start();
        w.World.Frames(1);
        return (w, death, w.Ads.Rewarded.Single());
    }

    [Fact]
    public void Start_creates_one_ad_for_the_authored_unit_and_loads_it_without_initialising_the_network()
    {
        var (w, death, ad) = Started();

        Assert.Same(ad, death.rewardedAd);
        Assert.Equal("unit-death", ad.AdUnitId);
        // The journal must match in full, so an extra request, such as a second load, would fail
        // here too.
        Assert.Equal(["create 1 unit-death", "load 1"], w.Ads.Journal);
        Assert.Equal(0, w.Ads.InitializeCalls);
    }

    public enum Ending { CloseBeforeReward, CloseAfterReward, FailToShow }

    /// <summary>
    /// With an authored speed of 3, an early close ends at speed 1, because the close has the last
    /// word over the speed the continue sets. Loads include the one from Start, so 2 means that the
    /// close asked for a reload.
    /// </summary>
    [Theory]
    [InlineData(Ending.CloseBeforeReward, 3, 1f, 2)]
    [InlineData(Ending.CloseAfterReward, 2, 1f, 2)]
    // A failed show continues at the chosen speed (set by the continue) and asks for no new load.
    [InlineData(Ending.FailToShow, 3, 3f, 1)]
    public void Every_end_of_a_shown_ad_continues_the_fallen_game(Ending ending, int speed, float speedAfter, int loadsAfter)
    {
        var (w, death, ad) = Started(speed);
        var gm = w.World.Game;
        gm.Health = 130;
        ad.Core.CompleteLoad();
        w.World.Frames(1);
        w.Defeat();

        death.UserChoseToWatchAd(0);
        Assert.Equal(1, ad.Core.ShowCalls);
        // Showing moved the fake from Loaded to OnScreen, so the handle no longer reports a loaded
        // ad.
        Assert.False(ad.IsLoaded());
        Assert.False(w.World.Canvas.ActiveSelf);

        switch (ending)
        {
            case Ending.CloseBeforeReward: ad.Core.Open(); ad.Core.Close(); break;
            case Ending.CloseAfterReward: ad.Core.Open(); ad.EarnReward(); ad.Core.Close(); break;
            case Ending.FailToShow: ad.Core.FailShow(); break;
        }
        // The ending is still queued here. Adding the probe before the frame runs lets it record
        // the speed of the very frame that delivers the ending.
        var probe = w.World.Probe();
        w.World.Frames(1);

        Assert.False(gm.isDied);
        // A continue gives back 70% of full health, so 130 gives 91.
        Assert.Equal(130 * 0.7f, gm.currentHealth);
        Assert.True(gm.reklam);
        Assert.True(w.World.Canvas.ActiveSelf);
        Assert.False(gm.objectC.gameOverScreen!.ActiveSelf);
        Assert.Equal(speedAfter, w.World.Clock.GameSpeed);
        // The speed the rest of the frame ran at, in the frame the ad ended.
        Assert.Equal([speedAfter], probe.SpeedsSeen);
        Assert.Equal(loadsAfter, ad.Core.LoadRequests);
    }

    /// <summary>
    /// Close leaves the fake in a state that is not loaded, so the second show needs the reload to
    /// complete and be delivered first. Both shows count on one Core and the network still lists
    /// one ad, which proves that no new handle was made.
    /// </summary>
    [Fact]
    public void After_a_close_the_same_handle_is_reloaded_and_shown_at_the_next_defeat()
    {
        var (w, death, ad) = Started();
        ad.Core.CompleteLoad();
        w.World.Frames(1);
        w.Defeat();
        death.UserChoseToWatchAd(0);
        ad.Core.Close();
        w.World.Frames(1);
        ad.Core.CompleteLoad();
        w.World.Frames(1);

        Assert.True(death.rewardedAd!.IsLoaded());
        w.Defeat();
        death.UserChoseToWatchAd(0);
        Assert.Equal(2, ad.Core.ShowCalls);
        Assert.Single(w.Ads.Rewarded);
    }

    [Theory]
    [InlineData(true)]   // the load at start fails
    [InlineData(false)]  // the reload after a close fails
    public void A_failed_load_is_never_retried(bool atStart)
    {
        var (w, death, ad) = Started();
        if (!atStart)
        {
            ad.Core.CompleteLoad();
            w.World.Frames(1);
            w.Defeat();
            death.UserChoseToWatchAd(0);
            ad.Core.Close();
            w.World.Frames(1);
        }
        // The count is 1 after the load at start and 2 after a reload. Taking it before the
        // failure lets one check serve both cases.
        int loads = ad.Core.LoadRequests;
        ad.Core.FailLoad();
        w.World.Frames(20);

        Assert.Equal(loads, ad.Core.LoadRequests);
        Assert.False(death.rewardedAd!.IsLoaded());
        // A later defeat finds nothing loaded: the display stays hidden and nothing is shown.
        w.Defeat();
        // The fake counts a Show call even when nothing is loaded, so an unchanged count proves
        // that DeathAd made no call at all.
        int shows = ad.Core.ShowCalls;
        death.UserChoseToWatchAd(0);
        Assert.False(w.World.Canvas.ActiveSelf);
        Assert.Equal(shows, ad.Core.ShowCalls);
    }

    /// <summary>
    /// Health 40, reklam false and speed 2 are values a continue would overwrite, so finding them
    /// unchanged shows that none ran.
    /// </summary>
    [Fact]
    public void A_failed_load_during_play_only_shows_the_display()
    {
        var (w, _, ad) = Started();
        var gm = w.World.Game;
        gm.currentHealth = 40;
        gm.reklam = false;
        w.World.Clock.GameSpeed = 2;
        w.World.Canvas.SetActive(false);

        ad.Core.FailLoad();
        w.World.Frames(1);

        Assert.True(w.World.Canvas.ActiveSelf);
        Assert.Equal(40, gm.currentHealth);
        Assert.False(gm.reklam);
        Assert.Equal(2f, w.World.Clock.GameSpeed);
    }

    /// <summary>
    /// Zero counts as down: 0 and -0.5 continue, 0.01 does not. A continue sets health to 70 and
    /// moves the clock from 0 to the authored speed 2; otherwise both keep their values. AfterAd is
    /// called directly, so no frame is needed.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-0.5f, true)]
    [InlineData(0.01f, false)]
    [InlineData(100f, false)]
    public void AfterAd_continues_exactly_when_the_castle_is_down(float health, bool continues)
    {
        var (w, death, _) = Started(speed: 2);
        var gm = w.World.Game;
        gm.currentHealth = health;
        gm.reklam = false;
        // isDied starts true just in the rows that continue, so the last check proves there that
        // the continue cleared it.
        gm.isDied = continues;
        w.World.Clock.GameSpeed = 0;
        w.World.Canvas.SetActive(false);

        death.AfterAd();

        Assert.True(w.World.Canvas.ActiveSelf);
        Assert.Equal(continues ? 70f : health, gm.currentHealth);
        Assert.Equal(continues, gm.reklam);
        Assert.Equal(continues ? 2f : 0f, w.World.Clock.GameSpeed);
        Assert.False(gm.isDied);
    }

    [Fact]
    public void Events_from_the_network_thread_reach_the_handlers_only_on_the_game_thread_at_the_next_frame()
    {
        var (w, _, ad) = Started();
        w.World.Canvas.SetActive(false);

        ad.Core.FailLoad();
        // Deliver joins its thread, so the event has been raised and queued by now, but its
        // handler has not run.
        Assert.NotEqual(Environment.CurrentManagedThreadId, w.Ads.RaisedOnThread);
        Assert.False(w.World.Canvas.ActiveSelf);

        w.World.Frames(1);
        Assert.True(w.World.Canvas.ActiveSelf);
        Assert.Equal(Environment.CurrentManagedThreadId, w.Ads.DeliveredOnThread);
    }

    [Fact]
    public void A_close_that_finds_the_castle_standing_only_shows_the_display_and_sets_speed_one()
    {
        // The defeat step already continued without waiting for the ad.
        var (w, death, ad) = Started(speed: 3);
        var gm = w.World.Game;
        ad.Core.CompleteLoad();
        w.World.Frames(1);
        w.Defeat();
        death.UserChoseToWatchAd(0);
        gm.ContinueGame();
        // The continue has already changed health and reklam. They are overwritten with 55 and
        // false so that a second continue, caused by the close, would show.
        gm.currentHealth = 55;
        gm.reklam = false;

        ad.Core.Close();
        w.World.Frames(1);

        Assert.Equal(55, gm.currentHealth);
        Assert.False(gm.reklam);
        Assert.True(w.World.Canvas.ActiveSelf);
        Assert.Equal(1f, w.World.Clock.GameSpeed);
    }
}
