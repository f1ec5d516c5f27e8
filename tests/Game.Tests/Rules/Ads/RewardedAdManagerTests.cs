/*
 * Checks RewardedAdManager, which creates its ad on a button press and not at start. A press
 * initialises the network again, replaces any earlier ad with a new one, requests its load, and
 * shows it if it already reports loaded. Later outcomes arrive as events: the reward continues the
 * game, while the other events tested here write a log line. Tests raise an outcome through the
 * fake ad and run a frame to have it delivered. The configured unit is static and so shared
 * between tests; expectations read it from DefaultAdUnitId.
 */
using Bowhold.Game.Rules.Ads;

namespace Bowhold.Game.Tests.Rules.Ads;

public class RewardedAdManagerTests
{
    /// <summary>
    /// loadsAtOnce must be set before a press, because the fake reads it inside the load call.
    /// Start makes no ad, so there is none to return.
    /// </summary>
    private static (AdWorld w, RewardedAdManager manager) Started(bool loadsAtOnce = false)
    {
        var w = new AdWorld();
        w.Ads.LoadsAtOnce = loadsAtOnce;
        var gm = w.World.Game;
        var manager = w.World.Add<RewardedAdManager>("rewardedAds", m => m.gm = gm);
        w.World.Start();
        w.World.Frames(1);
        return (w, manager);
    }

    [Fact]
    public void Start_writes_the_configured_unit_and_initialises_the_network_without_creating_an_ad()
    {
        var (w, manager) = Started();

        Assert.Equal(RewardedAdManager.DefaultAdUnitId, manager.AdUnitId);
        Assert.Equal(["init"], w.Ads.Journal);
        Assert.Empty(w.Ads.Rewarded);
    }

    [Fact]
    public void A_press_initialises_again_and_loads_a_fresh_ad_which_is_not_shown_when_it_loads_later()
    {
        var (w, manager) = Started();

        manager.UserChoseToWatchAd();
        var ad = w.Ads.Rewarded.Single();
        // The first "init" comes from Start, the second from the press.
        Assert.Equal(["init", "init", $"create 1 {RewardedAdManager.DefaultAdUnitId}", "load 1"], w.Ads.Journal);

        // The press looked at the ad while it was still loading. The loaded event that follows
        // writes its line but does not go back to show the ad.
        ad.Core.CompleteLoad();
        w.World.Frames(1);
        Assert.Equal(1, w.World.Ctx.Log.Count("reklam yüklendi"));
        Assert.Equal(0, ad.Core.ShowCalls);
    }

    [Fact]
    public void A_press_shows_an_ad_that_reports_loaded_right_after_its_load_request()
    {
        var (w, manager) = Started(loadsAtOnce: true);

        // No frame runs after the press. The fake is Loaded when LoadAd returns, while its loaded
        // event is still queued, so the show comes from a check inside the press and not from the
        // event.
        manager.UserChoseToWatchAd();

        Assert.Equal(1, w.Ads.Rewarded.Single().Core.ShowCalls);
    }

    public static TheoryData<string, string> LoggedEvents => new()
    {
        { "loaded", "reklam yüklendi" },
        { "failedToLoad", "HandleRewardedAdFailedToLoad event received with message: " },
        { "opening", "reklam açık" },
        { "failedToShow", "reklam gösterilirken bir hata oluştu." },
        { "closed", "reklamı kapattın neden ? " },
    };

    [Theory]
    [MemberData(nameof(LoggedEvents))]
    public void Every_event_but_the_reward_writes_its_exact_line(string evt, string line)
    {
        var (w, manager) = Started();
        manager.UserChoseToWatchAd();
        var ad = w.Ads.Rewarded.Single();
        // A continue would show the canvas and set health to 70, so a hidden canvas and health 20
        // mark that none ran.
        w.World.Canvas.SetActive(false);
        w.World.Game.currentHealth = 20;

        Raise(ad, evt);
        w.World.Frames(1);

        Assert.Equal([line], w.World.Ctx.Log.Texts);
        // Failures and closes change nothing of the game.
        Assert.False(w.World.Canvas.ActiveSelf);
        Assert.Equal(20, w.World.Game.currentHealth);
    }

    /// <summary>
    /// Health falls from 90 to 70, since the reward continues without asking whether the castle is
    /// down, unlike DeathAd.AfterAd. No close is raised, so the reward alone is enough. The empty
    /// log shows that this event writes no line.
    /// </summary>
    [Fact]
    public void The_earned_reward_continues_the_game_even_with_the_castle_standing()
    {
        var (w, manager) = Started();
        var gm = w.World.Game;
        gm.speed = 2;
        gm.currentHealth = 90;
        gm.reklam = false;
        w.World.Canvas.SetActive(false);
        manager.UserChoseToWatchAd();

        w.Ads.Rewarded.Single().EarnReward();
        w.World.Frames(1);

        Assert.Equal(70, gm.currentHealth);
        Assert.True(gm.reklam);
        Assert.True(w.World.Canvas.ActiveSelf);
        Assert.Equal(2f, w.World.Clock.GameSpeed);
        Assert.Empty(w.World.Ctx.Log.Texts);
    }

    [Fact]
    public void The_replaced_ad_is_destroyed_before_the_next_is_created_and_its_late_events_reach_nobody()
    {
        var (w, manager) = Started();
        manager.UserChoseToWatchAd();
        var first = w.Ads.Rewarded[0];
        first.Core.CompleteLoad();   // under way when the button is pressed again

        // The loaded event of the first ad is still queued at this press. The next frame raises it
        // even though the ad is destroyed, so the empty log proves that the manager no longer
        // reacts to that ad.
        manager.UserChoseToWatchAd();
        w.World.Frames(1);

        Assert.True(first.Core.Destroyed);
        int destroyed = w.Ads.Journal.IndexOf("destroy 1");
        int created = w.Ads.Journal.IndexOf($"create 2 {RewardedAdManager.DefaultAdUnitId}");
        // The lower bound of 0 matters: IndexOf gives -1 for a missing entry, which would
        // otherwise pass as being earlier.
        Assert.InRange(destroyed, 0, created - 1);
        Assert.Empty(w.World.Ctx.Log.Texts);
        Assert.False(w.Ads.Rewarded[1].Core.Destroyed);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void The_configured_unit_cannot_be_set_empty(string value)
    {
        var e = Assert.Throws<ArgumentException>(() => RewardedAdManager.DefaultAdUnitId = value);
        Assert.Contains("ad-unit", e.Message);
        // The property is static, so a blank value that was stored before the throw would reach
        // other tests.
        Assert.False(string.IsNullOrWhiteSpace(RewardedAdManager.DefaultAdUnitId));
    }

    /// <summary>
    /// Queues the named event; the caller must run a frame to have it delivered. An unknown name
    /// throws, so a misspelt table row fails with a clear reason.
    /// </summary>
    private static void Raise(FakeRewardedAd ad, string evt)
    {
        switch (evt)
        {
            case "loaded": ad.Core.CompleteLoad(); break;
            case "failedToLoad": ad.Core.FailLoad(); break;
            case "opening": ad.Core.Open(); break;
            case "failedToShow": ad.Core.FailShow(); break;
            case "closed": ad.Core.Close(); break;
            default: throw new ArgumentOutOfRangeException(nameof(evt), evt, "no such event");
        }
    }
}
