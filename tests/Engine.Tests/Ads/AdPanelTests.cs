/*
 * Tests AdPanel, which draws the line of text over a shown ad and turns pointer or pad input into
 * a wish to close it. The early tests hand the panel an AdView by value, with no network behind
 * it. The last one puts the panel over a real AdPresentation from the simulated network and checks
 * that the wish reaches it. The close button's rectangle depends on the screen size, so a test
 * first sends one call without a press at the size it wants, and reads CloseButton only after
 * that.
 */
using System.Numerics;
using Bowhold.Engine.Ads;
using Bowhold.Engine.Diagnostics;

namespace Bowhold.Engine.Tests.Ads;

public class AdPanelTests
{
    /// <summary>
    /// Seconds left are rounded up, so the count does not show 0 while time remains: 5 - 4.01 =
    /// 0.99 reads 1, and 5 - 2.5 = 2.5 reads 3. An earned reward wins over the time left, and a
    /// rewarded ad that has run its full length reads as earned even with the flag still false.
    /// </summary>
    [Theory]
    [InlineData(true, 0.0, 5.0, false, "Reward in 5 s")]
    [InlineData(true, 0.2, 5.0, false, "Reward in 5 s")]
    [InlineData(true, 4.01, 5.0, false, "Reward in 1 s")]
    [InlineData(true, 5.0, 5.0, false, "Reward earned")]
    [InlineData(true, 1.0, 5.0, true, "Reward earned")]
    [InlineData(false, 2.5, 5.0, false, "Ad ends in 3 s")]
    [InlineData(false, 6.0, 5.0, false, "The ad has finished")]
    public void The_countdown_reads_whole_seconds_left(bool rewarded, double elapsed, double duration, bool earned, string text)
    {
        Assert.Equal(text, AdPanel.CountdownText(new AdView(rewarded, elapsed, duration, earned)));
    }

    /// <summary>Pointer steps: where the pointer is ("on" the close button or "off" it) and what happened (down, up, move).</summary>
    [Theory]
    [InlineData("on:down on:up", true)]
    [InlineData("off:down on:move on:up", false)]
    [InlineData("on:down off:move off:up", false)]
    [InlineData("on:down off:move on:move on:up", true)]
    [InlineData("on:move on:up", false)]
    public void Only_a_press_that_begins_and_ends_on_the_close_button_closes_the_ad(string steps, bool closes)
    {
        // One panel takes all the steps of a case, because it must remember between calls where
        // the press began.
        var overlay = new AdPanel(new Log());
        var ad = new AdView(true, 1, 5, false);
        var identity = new object();
        overlay.HandlePointer(identity, ad, Vector2.Zero, false, false, 1920, 1080);
        var on = overlay.CloseButton.Center;
        var off = new Vector2(960, 540);
        bool closed = false;
        foreach (var step in steps.Split(' '))
        {
            var parts = step.Split(':');
            var at = parts[0] == "on" ? on : off;
            // The |= operator does not short-circuit, so each step still reaches the panel after
            // one has answered true.
            closed |= overlay.HandlePointer(identity, ad, at, parts[1] == "down", parts[1] == "up", 1920, 1080);
        }
        Assert.Equal(closes, closed);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]   // the ad cannot be closed yet: the pad's press is ignored as a click would be
    [InlineData(false, true, false)]
    public void A_pad_press_closes_the_ad_once_it_can_be_closed(bool pressed, bool canClose, bool closes)
    {
        var log = new Log();
        var overlay = new AdPanel(log);
        var ad = new AdView(IsRewarded: true, Elapsed: 5, Duration: 5, RewardEarned: true, CanClose: canClose);
        // The pad needs no layout call first, since a press counts wherever the pointer is. The
        // log line must appear exactly when the call answers true.
        Assert.Equal(closes, overlay.HandlePad(ad, pressed));
        Assert.Equal(closes, log.Lines.Any(l => l.Text.Contains("closed after its reward (pad)")));
    }

    [Fact]
    public void A_press_begun_on_an_earlier_ad_does_not_close_the_next_one()
    {
        // The press is remembered together with the identity object. The pointer stays on the
        // button and only the identity changes between press and release, so the false at the
        // release can come only from that change.
        var overlay = new AdPanel(new Log());
        var ad = new AdView(false, 1, 5, false);
        overlay.HandlePointer("first", ad, Vector2.Zero, false, false, 1280, 720);
        var on = overlay.CloseButton.Center;
        Assert.False(overlay.HandlePointer("first", ad, on, true, false, 1280, 720));
        Assert.False(overlay.HandlePointer("second", ad, on, false, true, 1280, 720));
    }

    [Fact]
    public void The_close_button_sits_inside_the_screen_at_every_size()
    {
        var overlay = new AdPanel(new Log());
        foreach (var (w, h) in new[] { (960, 540), (1280, 720), (1920, 1080), (3840, 2160) })
        {
            overlay.HandlePointer("ad", new AdView(true, 0, 5, false), Vector2.Zero, false, false, w, h);
            var r = overlay.CloseButton;
            Assert.True(r.X > 0 && r.Y > 0 && r.X + r.Width < w && r.Y + r.Height < h, $"{r} at {w}×{h}");
            // The minimum width scales with screen height from 40 pixels at 1080: 20 at 540 and 80
            // at 2160.
            Assert.True(r.Width >= 40 * h / 1080f, "big enough to hit");
        }
    }

    /// <summary>
    /// A rewarded ad shown by the simulated network, then frames of input over the panel: "click" presses and
    /// releases on the close button, "miss" does so beside it, "pad" is a pad's A or B, "wait" is no input.
    /// </summary>
    [Theory]
    [InlineData("click", "closed")]
    [InlineData("pad", "closed")]
    [InlineData("miss wait", "open")]
    [InlineData("wait wait", "open")]
    [InlineData("miss click", "closed")]
    public void Input_over_the_shown_ad_asks_the_network_to_close_it(string frames, string outcome)
    {
        // With 30 s of ad and no auto-close, nothing but the input under test can end the ad
        // within these few frames.
        var h = new AdHarness(new SimulatedAdSettings { LoadLatency = 0.1, AdDuration = 30, AutoClose = false });
        var ad = h.Network.CreateRewardedAd("death");
        bool closedEvent = false;
        ad.OnAdClosed += (_, _) => closedEvent = true;
        ad.LoadAd(AdRequest.Empty());
        h.RunFrames(3);
        ad.Show();
        h.RunFrame();
        // Kept in a local because the network's Presentation turns null once the ad closes, and
        // CloseRequested is read after that.
        var shown = h.Network.Presentation!;
        var panel = new AdPanel(new Log());
        panel.HandleInput(shown, new Input.InputState(), false, 1280, 720);
        var on = panel.CloseButton.Center;

        int asked = 0;
        foreach (var step in frames.Split(' '))
        {
            // For "pad" and "wait" the pointer rests on the button without a press, which must not
            // count as a click.
            var press = new Input.InputState { PointerPosition = step == "miss" ? new Vector2(640, 360) : on };
            var release = new Input.InputState { PointerPosition = press.PointerPosition };
            if (step is "click" or "miss")
            {
                press.PointerPressed = true;
                release.PointerReleased = true;
            }
            foreach (var frame in new[] { press, release })
            {
                // The presentation is read afresh for each frame, so a closed ad gets no more
                // input. RunFrame comes after the input, because the network acts on the request
                // in its next frame.
                if (h.Network.Presentation is { } p && panel.HandleInput(p, frame, step == "pad" && frame == press, 1280, 720)) asked++;
                h.RunFrame();
            }
        }

        bool closed = outcome == "closed";
        // One close must show in four places: a single true from the panel, the flag on the
        // presentation, the event, and a screen that is free again.
        Assert.Equal(closed ? 1 : 0, asked);
        Assert.Equal(closed, shown.CloseRequested);
        Assert.Equal(closed, closedEvent);
        Assert.Equal(!closed, h.Network.IsShowingFullScreen);
    }
}
