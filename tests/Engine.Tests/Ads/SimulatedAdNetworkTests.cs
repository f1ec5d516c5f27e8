/*
 * Drives the simulated ad network through AdHarness, which steps a clock by hand and runs the
 * game-thread queue once a frame. A typical test creates an ad, attaches AdEvents to record what
 * is raised, calls LoadAd, runs frames past the latency, calls Show and runs frames past the
 * duration. Calls change the ad's state at once, but their events arrive in a later frame, so
 * frames must be run before events are checked. With the default step of 0.1 s, ten frames make
 * one second.
 */
using Bowhold.Engine.Ads;

namespace Bowhold.Engine.Tests.Ads;

public sealed class SimulatedAdNetworkTests
{
    /// <summary>
    /// The defaults give a load that fills and a show that works, so a test names only the values
    /// it is about.
    /// </summary>
    private static SimulatedAdSettings Settings(double fill = 1, double failShow = 0, double latency = 1, double duration = 2, bool autoClose = true) =>
        new() { FillRate = fill, ShowFailureRate = failShow, LoadLatency = latency, AdDuration = duration, AutoClose = autoClose };

    /// <summary>
    /// Gives back an ad that is ready to show. Its recorder was attached before the load, so
    /// "loaded" is already the first name in the list callers compare.
    /// </summary>
    private static (AdHarness H, RewardedAd Ad, AdEvents Events) LoadedRewarded(SimulatedAdSettings settings)
    {
        var h = new AdHarness(settings);
        h.RunFrame();
        var ad = h.Network.CreateRewardedAd("death");
        var events = new AdEvents(h, ad);
        ad.LoadAd(AdRequest.Empty());
        // Rounded before the cast because the division can fall just short: 0.3 / 0.1 is
        // 2.9999999999999996 in double, which a plain cast would turn into 2 frames.
        h.RunFrames((int)Math.Round(settings.LoadLatency / 0.1));
        Assert.True(ad.IsLoaded());
        return (h, ad, events);
    }

    // ---- loading ----

    [Theory]
    [InlineData(1.0, "loaded", true)]
    [InlineData(0.0, "failed to load", false)]
    public void A_load_returns_at_once_and_reports_after_its_latency_of_real_time(double fill, string outcome, bool loaded)
    {
        var h = new AdHarness(Settings(fill: fill, latency: 1.0));
        h.RunFrame(); // real time 0.1
        var ad = h.Network.CreateRewardedAd("unit");
        var events = new AdEvents(h, ad);

        ad.LoadAd(AdRequest.Empty());
        Assert.False(ad.IsLoaded());
        h.RunFrames(9); // real time 1.0: not yet
        Assert.Empty(events.All);
        Assert.False(ad.IsLoaded());

        h.RunFrame(); // real time 1.1 = 0.1 + latency, summed from ten steps of 0.1
        Assert.Equal([outcome], events.Names);
        // One frame ran before the load and ten during it, so the outcome belongs to frame 11.
        Assert.Equal(11, events.All[0].Frame);
        Assert.Equal(loaded, ad.IsLoaded());
        // Three more seconds must not bring a second outcome.
        h.RunFrames(30);
        Assert.Single(events.All);
    }

    /// <summary>
    /// The case without latency is the sharp one: the outcome is due at once, yet it must wait for
    /// a later frame, or handlers attached after LoadAd would miss it.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    public void Handlers_registered_right_after_the_load_still_get_its_outcome(double latency)
    {
        var h = new AdHarness(Settings(latency: latency));
        h.RunFrame();
        var ad = h.Network.CreateInterstitialAd("inter");
        ad.LoadAd(new AdRequest.Builder().Build());
        h.Queue.RunPending(); // even a queue run in the same frame finds nothing yet
        var events = new AdEvents(h, ad);
        // Six frames are 0.6 s, enough for the longer latency of 0.5 s.
        h.RunFrames(6);
        Assert.Equal(["loaded"], events.Names);
    }

    [Fact]
    public void The_game_clock_times_the_load_so_nothing_happens_without_frames()
    {
        var h = new AdHarness(Settings(latency: 0.5));
        h.RunFrame();
        var ad = h.Network.CreateRewardedAd("unit");
        var events = new AdEvents(h, ad);
        ad.LoadAd(AdRequest.Empty());
        h.Source.NextStep = 5.0; // one long frame (a stall) still completes the load: real time, not clamped frame time
        h.RunFrame();
        Assert.Equal(["loaded"], events.Names);
    }

    [Fact]
    public void A_second_load_supersedes_the_one_under_way()
    {
        var h = new AdHarness(Settings(latency: 1.0));
        h.RunFrame();
        var ad = h.Network.CreateRewardedAd("unit");
        var events = new AdEvents(h, ad);
        ad.LoadAd(AdRequest.Empty());
        h.RunFrames(5);
        // This load starts at frame 6 and restarts the wait, so it is due at frame 6 + 10 = 16.
        // The first one, begun at frame 1, would have reported at frame 11.
        ad.LoadAd(AdRequest.Empty());
        h.RunFrames(5);
        Assert.Empty(events.All); // the first load's outcome never arrives
        h.RunFrames(5);
        Assert.Equal(["loaded"], events.Names);
        Assert.Equal(16, events.All[0].Frame);
    }

    [Fact]
    public void An_empty_ad_unit_id_fails_to_load_instead_of_crashing()
    {
        // Fill is 1 here, so only the empty id can make the load fail. An empty id is reported as
        // an event, while a null id or a null request throws at once.
        var h = new AdHarness(Settings(latency: 0.1));
        var ad = h.Network.CreateInterstitialAd("");
        var events = new AdEvents(h, ad);
        ad.LoadAd(AdRequest.Empty());
        h.RunFrames(3);
        var e = Assert.Single(events.All);
        Assert.Equal("failed to load", e.Name);
        Assert.Contains("ad-unit id", e.Message);
        Assert.Throws<ArgumentNullException>(() => h.Network.CreateRewardedAd(null!));
        Assert.Throws<ArgumentNullException>(() => ad.LoadAd(null!));
    }

    [Theory]
    [InlineData(3ul, 3ul, true)]
    [InlineData(3ul, 4ul, false)]
    public void Fill_is_drawn_from_the_seed(ulong seedA, ulong seedB, bool same)
    {
        static string Run(ulong seed)
        {
            var h = new AdHarness(Settings(fill: 0.5, latency: 0.1), seed);
            var outcomes = new List<char>();
            // One network serves all 64 loads, so each takes the next draw of the same random
            // sequence. Two frames per ad let a 0.1 s load finish before the next begins, which
            // keeps the letters in the order of the draws.
            for (int i = 0; i < 64; i++)
            {
                var ad = h.Network.CreateRewardedAd("unit");
                ad.OnAdLoaded += (_, _) => outcomes.Add('L');
                ad.OnAdFailedToLoad += (_, _) => outcomes.Add('F');
                ad.LoadAd(AdRequest.Empty());
                h.RunFrames(2);
            }
            return new string([.. outcomes]);
        }

        string a = Run(seedA), b = Run(seedB);
        Assert.Equal(64, a.Length);
        // Both outcomes must occur, otherwise a network that ignored the fill rate could pass the
        // same-seed case.
        Assert.Contains('L', a);
        Assert.Contains('F', a);
        Assert.Equal(same, a == b);
    }

    // ---- showing ----

    [Fact]
    public void A_shown_rewarded_ad_opens_rewards_after_its_duration_and_closes_itself()
    {
        var (h, ad, events) = LoadedRewarded(Settings(duration: 2.0));
        int shownAt = h.Frame;
        ad.Show();

        // Show uses up the load and takes the screen straight away, before the opening event is
        // handed over.
        Assert.False(ad.IsLoaded());
        Assert.True(h.Network.IsShowingFullScreen);
        // Held in a local because Presentation is null after the close, while RewardEarned is
        // still checked then.
        var p = h.Network.Presentation!;
        Assert.Same(ad, p.Ad);
        Assert.True(p.IsRewarded);

        h.RunFrame();
        Assert.Equal(["loaded", "opening"], events.Names);
        h.RunFrames(9); // 1.0 s of 2.0 played
        // Compared to nine decimals because Elapsed builds up from steps of 0.1, which double
        // cannot hold exactly.
        Assert.Equal(1.0, p.Elapsed, 9);
        Assert.Equal(1.0, p.Remaining, 9);
        Assert.False(p.RewardEarned);
        h.RunFrames(10);
        Assert.Equal(["loaded", "opening", "reward reward 1", "closed"], events.Names);
        // 2.0 s at 0.1 s a frame is 20 frames after the show. Reward and close share that frame,
        // with the reward first.
        Assert.Equal(shownAt + 20, events.FrameOf("closed"));
        Assert.Equal(events.FrameOf("closed"), events.FrameOf("reward reward 1"));
        Assert.True(p.RewardEarned);
        Assert.False(h.Network.IsShowingFullScreen);
        Assert.Null(h.Network.Presentation);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void Closing_before_the_reward_closes_without_it()
    {
        var (h, ad, events) = LoadedRewarded(Settings(duration: 2.0, autoClose: false));
        ad.Show();
        // Five frames play 0.5 s of the 2.0 s, so no reward is due when the close is asked for.
        h.RunFrames(5);
        h.Network.Presentation!.CloseRequested = true; // the backend's close button
        h.RunFrame();
        // Runs well past the full 2.0 s, to show that the reward does not turn up late for an ad
        // closed early.
        h.RunFrames(30);
        Assert.Equal(["loaded", "opening", "closed"], events.Names);
        Assert.False(h.Network.IsShowingFullScreen);
    }

    [Fact]
    public void Without_auto_close_the_ad_stays_up_after_its_reward_until_closed()
    {
        var (h, ad, events) = LoadedRewarded(Settings(duration: 1.0, autoClose: false));
        ad.Show();
        // Four seconds for a one-second ad: Remaining must stop at 0 and not go negative, and the
        // reward must not repeat.
        h.RunFrames(40);
        Assert.Equal(["loaded", "opening", "reward reward 1"], events.Names);
        Assert.True(h.Network.IsShowingFullScreen);
        Assert.Equal(0, h.Network.Presentation!.Remaining);
        h.Network.RequestClose();
        h.RunFrame();
        Assert.Equal("closed", events.Names.Last());
        // Closing after the reward must not grant it a second time.
        Assert.Equal(1, events.Names.Count(n => n.StartsWith("reward", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_interstitial_opens_and_closes_with_no_reward()
    {
        // The auto-close default applies, so the ten frames below, 1.0 s, cover the 0.5 s ad and
        // its close without any request.
        var h = new AdHarness(Settings(latency: 0.1, duration: 0.5));
        var ad = h.Network.CreateInterstitialAd("inter");
        var events = new AdEvents(h, ad);
        ad.LoadAd(AdRequest.Empty());
        h.RunFrames(2);
        ad.Show();
        Assert.False(h.Network.Presentation!.IsRewarded);
        h.RunFrames(10);
        Assert.Equal(["loaded", "opening", "closed"], events.Names);
    }

    /// <summary>
    /// Each string selects a setup by comparison in the test below, so a changed string must be
    /// changed there too.
    /// </summary>
    public static TheoryData<string> ShowFailures => ["not loaded", "simulated failure", "another ad on screen"];

    [Theory, MemberData(nameof(ShowFailures))]
    public void A_failed_show_reports_failed_to_show_and_leaves_the_ad_not_loaded(string failure)
    {
        // A show failure rate of 1 makes the show fail however the draw falls. The other two cases
        // keep it at 0, so their failure comes from the ad's state or the busy screen.
        var settings = Settings(latency: 0.1, failShow: failure == "simulated failure" ? 1 : 0);
        var h = new AdHarness(settings);
        var ad = h.Network.CreateRewardedAd("unit");
        var events = new AdEvents(h, ad);
        if (failure != "not loaded")
        {
            ad.LoadAd(AdRequest.Empty());
            h.RunFrames(2);
            Assert.True(ad.IsLoaded());
        }
        if (failure == "another ad on screen")
        {
            var other = h.Network.CreateInterstitialAd("other");
            other.LoadAd(AdRequest.Empty());
            h.RunFrames(2);
            other.Show();
        }
        // Null in the cases with a free screen, the other ad's presentation in the third. Either
        // way a failed show must leave it as it was.
        AdPresentation? before = h.Network.Presentation;

        ad.Show();
        Assert.False(ad.IsLoaded());
        Assert.Same(before, h.Network.Presentation);
        // Long enough for the other ad to finish its 2 s. The failed ad must not open by itself
        // once the screen is free.
        h.RunFrames(40);
        Assert.Equal("failed to show", events.Names.Last());
        Assert.DoesNotContain("opening", events.Names);
        Assert.DoesNotContain("closed", events.Names);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void A_handle_loads_again_after_it_was_shown()
    {
        var (h, ad, events) = LoadedRewarded(Settings(duration: 0.5));
        // The reload starts inside the closed handler, so the handle must already accept a load at
        // that point.
        ad.OnAdClosed += (_, _) => ad.LoadAd(AdRequest.Empty()); // as the death ad does
        ad.Show();
        // The ad closes five frames after the show and its reload takes ten more, so it is still
        // loading after these six frames and ready after the next ten.
        h.RunFrames(6);
        Assert.Equal("closed", events.Names.Last());
        Assert.False(ad.IsLoaded());
        h.RunFrames(10);
        Assert.Equal(["loaded", "opening", "reward reward 1", "closed", "loaded"], events.Names);
        Assert.True(ad.IsLoaded());
    }

    // ---- destroying ----

    public static TheoryData<string> DestroyMoments => ["while loading", "when loaded", "while showing", "before a load"];

    [Theory, MemberData(nameof(DestroyMoments))]
    public void A_destroyed_ad_raises_nothing_more_and_never_loads(string moment)
    {
        var h = new AdHarness(Settings(latency: 0.5, duration: 0.5));
        var ad = h.Network.CreateRewardedAd("unit");
        var events = new AdEvents(h, ad);
        if (moment != "before a load") ad.LoadAd(AdRequest.Empty());
        // Six frames are 0.6 s, past the 0.5 s latency, so the ad is loaded here. For "while
        // loading" no frame runs and the load is still open.
        if (moment is "when loaded" or "while showing") h.RunFrames(6);
        if (moment == "while showing") ad.Show();
        // For "while showing" this counts only "loaded": the opening event has not been handed
        // over yet, and Destroy must drop it.
        int before = events.All.Count;

        ad.Destroy();
        Assert.True(ad.IsDestroyed);
        Assert.False(ad.IsLoaded());
        Assert.False(h.Network.IsShowingFullScreen);
        // Calls on a destroyed ad must neither throw nor raise anything, not even a failure event.
        // The 30 frames below outlast both the latency and the duration.
        ad.LoadAd(AdRequest.Empty());
        ad.Show();
        ad.Destroy();
        h.RunFrames(30);
        Assert.Equal(before, events.All.Count);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void Destroying_from_a_handler_drops_the_ads_events_already_handed_over()
    {
        // No duration puts opening, reward and close into one frame. The handler destroys the ad
        // on the first of them, so the other two must be checked against the ad's state when they
        // run, not when they are queued.
        var (h, ad, events) = LoadedRewarded(Settings(duration: 0));
        ad.OnAdOpening += (_, _) => ad.Destroy();
        ad.Show();
        h.RunFrame(); // opening, reward and close are all due at this frame
        h.RunFrames(5);
        Assert.Equal(["loaded", "opening"], events.Names);
    }

    // ---- the hand-over to the game thread ----

    [Fact]
    public void Events_are_raised_off_the_game_thread_and_handled_on_it_in_the_same_frame()
    {
        var (h, ad, events) = LoadedRewarded(Settings(duration: 0.3));
        Assert.NotEqual(h.GameThread, h.Queue.LastPosterThreadId); // posted from a background thread
        ad.Show();
        h.RunFrames(5);
        // The four are loaded, opening, reward and closed. The 0.5 s run above is longer than the
        // 0.3 s ad.
        Assert.Equal(4, events.All.Count);
        Assert.All(events.Threads, t => Assert.Equal(h.GameThread, t));
        Assert.Equal(0, h.Queue.PendingCount); // every hand-over was complete when the frame ran its queue
    }

    [Fact]
    public void Initialisation_completes_through_the_queue_at_the_next_frame()
    {
        var h = new AdHarness();
        int calls = 0, thread = 0;
        h.Network.Initialize(status =>
        {
            Assert.True(status.IsReady);
            calls++;
            thread = Environment.CurrentManagedThreadId;
        });
        // Initialize only queues its callback. The ready flag changes with the callback in the
        // next frame, so code that reads it right after the call sees false.
        Assert.Equal(0, calls);
        Assert.False(h.Network.IsInitialized);
        h.RunFrame();
        Assert.Equal(1, calls);
        Assert.Equal(h.GameThread, thread);
        Assert.True(h.Network.IsInitialized);
        Assert.Throws<ArgumentNullException>(() => h.Network.Initialize(null!));
    }

    [Fact]
    public void Events_raised_from_concurrent_threads_still_reach_handlers_only_on_the_game_thread()
    {
        var settings = Settings(fill: 0.7, latency: 0.2, duration: 0.3);
        settings.RaiseFromConcurrentThreads = true;
        // At 0.05 s a frame a load takes about 4 frames and an ad about 6, so many raises overlap.
        var h = new AdHarness(settings, seed: 11, step: 0.05);
        var handled = new List<(int Ad, string Name)>(); // not thread-safe on purpose: only the game thread touches it
        var threads = new HashSet<int>();
        var ads = new List<RewardedAd>();
        for (int i = 0; i < 40; i++)
        {
            // A copy per pass: the lambdas would otherwise share the loop variable and all report
            // 40.
            int id = i;
            var ad = h.Network.CreateRewardedAd("unit");
            ad.OnAdLoaded += (_, _) => { threads.Add(Environment.CurrentManagedThreadId); handled.Add((id, "loaded")); };
            ad.OnAdFailedToLoad += (_, _) => { threads.Add(Environment.CurrentManagedThreadId); handled.Add((id, "failed to load")); };
            ad.OnAdOpening += (_, _) => { threads.Add(Environment.CurrentManagedThreadId); handled.Add((id, "opening")); };
            ad.OnAdClosed += (_, _) => { threads.Add(Environment.CurrentManagedThreadId); handled.Add((id, "closed")); };
            ad.OnUserEarnedReward += (_, _) => { threads.Add(Environment.CurrentManagedThreadId); handled.Add((id, "reward")); };
            ad.OnAdFailedToShow += (_, _) => { threads.Add(Environment.CurrentManagedThreadId); handled.Add((id, "failed to show")); };
            ads.Add(ad);
            ad.LoadAd(AdRequest.Empty());
        }
        // If all 40 ads filled, showing them one after another at about 6 frames each would take
        // some 240 frames, so 400 leave room.
        for (int frame = 0; frame < 400; frame++)
        {
            h.RunFrame();
            // Show whatever is loaded, one at a time, while events keep arriving from other threads.
            if (!h.Network.IsShowingFullScreen) ads.FirstOrDefault(a => a.IsLoaded())?.Show();
        }
        // Background threads may still be posting after the last frame. Waiting for them first and
        // then running the queue once more makes the counts below final; the other way round could
        // leave events behind.
        Assert.True(h.Network.WaitForBackgroundRaises(TimeSpan.FromSeconds(10)));
        h.Queue.RunPending();

        Assert.Equal([h.GameThread], threads);
        // Equal counts mean that no event was lost or handled twice on the way through the queue.
        Assert.Equal(h.Network.EventsRaised, handled.Count);
        for (int i = 0; i < ads.Count; i++)
        {
            // Sorted by name, so this checks which events each ad got and not their order. An ad
            // has either its whole life or a single load failure, with nothing left half done.
            var names = handled.Where(e => e.Ad == i).Select(e => e.Name).Order().ToList();
            List<string> expected = names.Contains("loaded") ? ["closed", "loaded", "opening", "reward"] : ["failed to load"];
            Assert.Equal(expected, names);
        }
    }

    // ---- settings ----

    [Theory]
    [InlineData("fill", -0.1, "--ads-fill")]
    [InlineData("fill", 1.5, "--ads-fill")]
    [InlineData("fill", double.NaN, "--ads-fill")]
    [InlineData("fail", 2.0, "--ads-fail-show")]
    [InlineData("latency", -1.0, "latency")]
    [InlineData("duration", double.PositiveInfinity, "duration")]
    public void Out_of_range_settings_are_refused_by_name(string which, double value, string named)
    {
        // The setters check on assignment, and the message must carry the text the user knows: the
        // switch for the two rates, a plain word for the two times. NaN has its own case because
        // each ordered comparison with it is false, so a test for below 0 or above 1 would let it
        // through.
        var s = new SimulatedAdSettings();
        // Wrapped in delegates so that the assignment, and its exception, happen inside
        // Assert.Throws.
        Action set = which switch
        {
            "fill" => () => s.FillRate = value,
            "fail" => () => s.ShowFailureRate = value,
            "latency" => () => s.LoadLatency = value,
            _ => () => s.AdDuration = value,
        };
        var ex = Assert.Throws<ArgumentOutOfRangeException>(set);
        Assert.Contains(named, ex.Message);
    }
}
