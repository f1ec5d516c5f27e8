/*
 * Lets ad tests step a simulated ad network frame by frame and see when and where its events
 * arrive. AdHarness owns the clock, queue and network and advances them together in RunFrame.
 * AdEvents subscribes to one ad and stamps each event with the harness's current frame and thread,
 * so it must be created before the events it should catch.
 */
using Bowhold.Engine.Ads;
using Bowhold.Engine.Timing;

namespace Bowhold.Engine.Tests.Ads;

/// <summary>The host's step 1 and 2 on a manual clock: real time advances, the network updates, the queue runs.</summary>
public sealed class AdHarness
{
    public AdHarness(SimulatedAdSettings? settings = null, ulong seed = 7, double step = 0.1)
    {
        Source = new ManualClockSource(step);
        Clock = new Clock(Source);
        Queue = new MainThreadQueue();
        Network = new SimulatedAdNetwork(settings ?? new SimulatedAdSettings(), Queue, Clock, seed);
        // Taken from the constructing thread, so build the harness on the thread that will call
        // RunFrame if AdEvents.Threads is compared with it.
        GameThread = Environment.CurrentManagedThreadId;
    }

    public ManualClockSource Source { get; }
    public Clock Clock { get; }
    public MainThreadQueue Queue { get; }
    public SimulatedAdNetwork Network { get; }
    public int GameThread { get; }
    public int Frame { get; private set; }

    /// <summary>
    /// The order matters: the network needs the newly ticked time, and Frame rises before the queue
    /// runs so that handlers called from it record this frame, 1 for the first.
    /// </summary>
    public void RunFrame()
    {
        Clock.Tick();
        Frame++;
        Network.Update(Clock.RealTimeDouble);
        Queue.RunPending();
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) RunFrame();
    }
}

/// <summary>Records every event of an ad with the frame it was handled at and the thread it ran on.</summary>
public sealed class AdEvents
{
    private readonly AdHarness _harness;

    public AdEvents(AdHarness harness, AdBase ad)
    {
        _harness = harness;
        ad.OnAdLoaded += (s, _) => Add("loaded", s, ad);
        ad.OnAdFailedToLoad += (s, e) => Add("failed to load", s, ad, e.Message);
        ad.OnAdOpening += (s, _) => Add("opening", s, ad);
        ad.OnAdFailedToShow += (s, e) => Add("failed to show", s, ad, e.Message);
        ad.OnAdClosed += (s, _) => Add("closed", s, ad);
        // The type and amount become part of the name: 5 of type "gem" is recorded as "reward gem
        // 5", which FrameOf must be given in full.
        if (ad is RewardedAd rewarded) rewarded.OnUserEarnedReward += (s, r) => Add($"reward {r.Type} {r.Amount}", s, ad);
    }

    public List<(string Name, int Frame, string? Message)> All { get; } = [];
    public List<int> Threads { get; } = [];
    public IEnumerable<string> Names => All.Select(e => e.Name);

    /// <summary>
    /// Single throws unless the event happened exactly once, so a missing or repeated event fails
    /// the test.
    /// </summary>
    public int FrameOf(string name) => All.Single(e => e.Name == name).Frame;

    private void Add(string name, object? sender, AdBase ad, string? message = null)
    {
        Assert.Same(ad, sender);
        Threads.Add(Environment.CurrentManagedThreadId);
        All.Add((name, _harness.Frame, message));
    }
}
