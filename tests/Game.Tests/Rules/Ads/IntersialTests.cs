/*
 * Checks the life of the interstitial ad: its load at start, the status text for its events, and
 * its replacement half a second of game time after a request to show. Started builds a world with
 * a fixed frame step, and PressShow makes the request from inside a frame through the probe. The
 * wait is counted from the frame after the press, so at speed 1 the new ad appears on the eighth
 * later frame. It hangs on the request, not on the ad being loaded, shown or closed.
 */
using Bowhold.Engine.UI;
using Bowhold.Game.Rules.Ads;
using Bowhold.Game.Tests.Rules.Presentation;

namespace Bowhold.Game.Tests.Rules.Ads;

public class IntersialTests
{
    // Frames of 0.0625 s real time (exact in binary): half a second of game time is 8 frames at speed 1.
    private static (AdWorld w, intersial ads, TextLabel status, FrameProbe probe) Started()
    {
        var w = new AdWorld(step: 0.0625);
        var status = w.World.Add<TextLabel>(w.World.Object("status"));
        var ads = w.World.Add<intersial>("interstitial", i => { i.reklamtext = status; i.adUnitId = "unit-full"; });
        var probe = w.World.Probe();
        w.World.Start();
        w.World.Frames(1);
        return (w, ads, status, probe);
    }

    /// <summary>Presses "show" inside a frame, as a button does.</summary>
    private static void PressShow(AdWorld w, intersial ads, FrameProbe probe)
    {
        // The probe runs the call during the frame below, so when PressShow returns the request
        // has been made and none of the counted frames has passed.
        probe.AtNextFrame(ads.ShowInterstitialAd);
        w.World.Frames(1);
    }

    [Fact]
    public void Start_requests_the_first_load_before_initialising_the_network()
    {
        var (w, ads, _, _) = Started();

        // The whole journal is compared, so a load placed after "init" or a second load would
        // fail.
        Assert.Equal(["create 1 unit-full", "load 1", "init"], w.Ads.Journal);
        Assert.Same(w.Ads.Interstitials.Single(), ads.CurrentAd);
    }

    /// <summary>
    /// The texts are compared to the letter, trailing spaces included. The text for a failed load
    /// ends at the colon; the message the fake sends with that event, "no fill", is not part of it.
    /// </summary>
    public static TheoryData<string, string> StatusTexts => new()
    {
        { "loaded", "reklam yüklendi" },
        { "failedToLoad", "HandleRewardedAdFailedToLoad event received with message: " },
        { "opening", "reklam açık" },
        { "failedToShow", "reklam gösterilirken bir hata oluştu." },
        { "closed", "reklamı kapattın neden ? " },
    };

    [Theory]
    [MemberData(nameof(StatusTexts))]
    public void Every_event_writes_its_exact_status(string evt, string text)
    {
        var (w, _, status, _) = Started();
        var core = w.Ads.Interstitials.Single().Core;

        switch (evt)
        {
            case "loaded": core.CompleteLoad(); break;
            case "failedToLoad": core.FailLoad(); break;
            case "opening": core.Open(); break;
            case "failedToShow": core.FailShow(); break;
            case "closed": core.Close(); break;
        }
        // The event is queued but not delivered, so the label is still empty; the next frame
        // writes it.
        Assert.Equal("", status.Text);
        w.World.Frames(1);

        Assert.Equal(text, status.Text);
        Assert.Single(w.Ads.Interstitials);
    }

    /// <summary>
    /// A frame adds 0.0625 s times the speed to game time. At speed 2 that is 0.125 s, so 4 frames
    /// make half a second; at speed 0.5 it takes 16.
    /// </summary>
    [Theory]
    [InlineData(1f, 8)]
    [InlineData(2f, 4)]
    [InlineData(0.5f, 16)]
    public void The_ad_is_replaced_once_half_a_second_of_game_time_has_passed(float speed, int frames)
    {
        var (w, ads, _, probe) = Started();
        var first = w.Ads.Interstitials.Single();
        first.Core.CompleteLoad();
        w.World.Frames(1);
        w.World.Clock.GameSpeed = speed;

        PressShow(w, ads, probe);
        Assert.Equal(1, first.Core.ShowCalls);
        Assert.Equal(FakeAdState.OnScreen, first.Core.State);
        first.Core.Close();

        // One frame short of the wait, the old ad must still be in place although its close has
        // been delivered. This pins the exact frame and shows that closing does not trigger the
        // replacement.
        w.World.Frames(frames - 1);
        Assert.Single(w.Ads.Interstitials);
        Assert.False(first.Core.Destroyed);

        w.World.Frames(1);
        Assert.True(first.Core.Destroyed);
        var second = w.Ads.Interstitials[1];
        Assert.Equal(1, second.Core.LoadRequests);
        Assert.Same(second, ads.CurrentAd);
    }

    [Fact]
    public void Shown_while_paused_the_replacement_waits_for_game_time()
    {
        var (w, ads, _, probe) = Started();
        var first = w.Ads.Interstitials.Single();
        first.Core.CompleteLoad();
        w.World.Frames(1);
        w.World.Clock.GameSpeed = 0;

        PressShow(w, ads, probe);
        Assert.Equal(FakeAdState.OnScreen, first.Core.State);
        first.Core.Close();
        // These 40 frames are 2.5 s of real time but no game time, so the wait does not advance.
        // At speed 1 it then needs its full 8 frames: 7 are too few.
        w.World.Frames(40);
        Assert.Single(w.Ads.Interstitials);

        w.World.Clock.GameSpeed = 1;
        w.World.Frames(7);
        Assert.Single(w.Ads.Interstitials);
        w.World.Frames(1);
        Assert.Equal(2, w.Ads.Interstitials.Count);
    }

    /// <summary>
    /// The two presses start separate waits. The first ends 8 frames after its press (3, the frame
    /// of the second press, then 4), the second 4 frames later. The second wait replaces whichever
    /// ad is current when it ends, here the one the first wait created.
    /// </summary>
    [Fact]
    public void Two_requests_within_half_a_second_replace_the_ad_twice()
    {
        var (w, ads, _, probe) = Started();

        PressShow(w, ads, probe);   // nothing loaded: nothing shown, the replacement still comes
        w.World.Frames(3);
        PressShow(w, ads, probe);   // 0.25 s later

        w.World.Frames(4);          // 0.5 s after the first press
        Assert.Equal(2, w.Ads.Interstitials.Count);
        Assert.True(w.Ads.Interstitials[0].Core.Destroyed);

        w.World.Frames(4);          // 0.5 s after the second
        Assert.Equal(3, w.Ads.Interstitials.Count);
        Assert.True(w.Ads.Interstitials[1].Core.Destroyed);
        // The fake counts Show calls on ads that are not loaded too, so zero means the component
        // made no call.
        Assert.Equal(0, w.Ads.Interstitials[0].Core.ShowCalls + w.Ads.Interstitials[1].Core.ShowCalls);
        Assert.Same(w.Ads.Interstitials[2], ads.CurrentAd);
    }

    [Fact]
    public void After_destroy_a_show_shows_nothing_and_a_new_ad_follows_half_a_second_later()
    {
        var (w, ads, _, probe) = Started();
        var first = w.Ads.Interstitials.Single();
        first.Core.CompleteLoad();
        w.World.Frames(1);

        ads.DestroyInterstitialAd();
        Assert.True(first.Core.Destroyed);
        Assert.Null(ads.CurrentAd);
        PressShow(w, ads, probe);
        // Destroy leaves the state of the fake at Loaded, so a kept reference could still have
        // been shown. Zero calls proves that the reference was dropped.
        Assert.Equal(0, first.Core.ShowCalls);

        w.World.Frames(8);
        var second = Assert.Single(w.Ads.Interstitials.Skip(1));
        Assert.Equal(1, second.Core.LoadRequests);
        Assert.Same(second, ads.CurrentAd);
    }

    [Fact]
    public void A_failed_load_is_not_retried_until_the_next_request_to_show()
    {
        var (w, ads, status, probe) = Started();
        w.Ads.Interstitials.Single().Core.FailLoad();
        // 30 frames are 1.875 s, well past the half second, so a replacement timed from the
        // failure would have appeared.
        w.World.Frames(30);

        Assert.Single(w.Ads.Interstitials);
        Assert.Equal("HandleRewardedAdFailedToLoad event received with message: ", status.Text);

        // Nothing is loaded, so the press has no ad to show, but it still starts the wait that
        // brings a new one.
        PressShow(w, ads, probe);
        w.World.Frames(8);
        Assert.Equal(2, w.Ads.Interstitials.Count);
    }
}
