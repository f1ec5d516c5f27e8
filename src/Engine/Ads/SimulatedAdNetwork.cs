using Bowhold.Engine.Timing;

namespace Bowhold.Engine.Ads;

/// <summary>How the simulated network behaves.</summary>
public sealed class SimulatedAdSettings
{
    private double _fillRate = 1.0;
    private double _showFailureRate;
    private double _loadLatency = 1.0;
    private double _adDuration = 5.0;

    /// <summary>Share of loads that succeed, 0 to 1 (<c>--ads-fill</c>).</summary>
    public double FillRate
    {
        get => _fillRate;
        set => _fillRate = CheckShare(value, "the ad fill rate (--ads-fill)");
    }

    /// <summary>Share of shows that fail, 0 to 1 (<c>--ads-fail-show</c>).</summary>
    public double ShowFailureRate
    {
        get => _showFailureRate;
        set => _showFailureRate = CheckShare(value, "the ad show-failure rate (--ads-fail-show)");
    }

    /// <summary>Seconds of real time a load takes.</summary>
    public double LoadLatency
    {
        get => _loadLatency;
        set => _loadLatency = CheckSeconds(value, "the ad load latency");
    }

    /// <summary>Seconds of real time an ad plays before its reward (and before it closes itself with <see cref="AutoClose"/>).</summary>
    public double AdDuration
    {
        get => _adDuration;
        set => _adDuration = CheckSeconds(value, "the ad duration");
    }

    /// <summary>Headless: the panel closes itself after its duration. A window leaves it to the close button.</summary>
    public bool AutoClose { get; set; } = true;

    /// <summary>
    /// For tests and fuzzers: every event is raised from its own background thread and the network
    /// does not wait for the hand-over, so events reach the game thread at unforeseeable frames and in
    /// any order. Off by default: the raise then completes within the frame, which keeps runs replayable.
    /// </summary>
    public bool RaiseFromConcurrentThreads { get; set; }

    /// <summary>The reward handed out by a rewarded ad.</summary>
    public string RewardType { get; set; } = "reward";
    public double RewardAmount { get; set; } = 1;

    private static double CheckShare(double value, string what)
    {
        if (double.IsNaN(value) || value < 0 || value > 1)
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{what} must be a share from 0 to 1, not {value}");
        return value;
    }

    private static double CheckSeconds(double value, string what)
    {
        if (!double.IsFinite(value) || value < 0)
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{what} must be a finite number of seconds, 0 or more, not {value}");
        return value;
    }
}

/// <summary>
/// Stand-in for a real ad network on the desktop and in headless runs. Loads complete after a
/// latency of real time with the fill rate, shows fail with the show-failure rate, a shown ad plays
/// for its duration and then grants its reward. Everything is timed by the real time the host passes
/// to <see cref="Update"/> and decided by a seeded random source, so a run on the manual clock is the
/// same every time. Like a real network it raises its events on a background thread; each one is
/// handed over through the <see cref="MainThreadQueue"/>, so game handlers only ever run on the game thread.
/// </summary>
public sealed partial class SimulatedAdNetwork : IAdNetwork
{
    /// <summary>Real time is summed from frame steps; this keeps a due time from slipping a frame on rounding.</summary>
    private const double Tolerance = 1e-9;

    private readonly SimulatedAdSettings _settings;
    private readonly MainThreadQueue _mainThread;
    private readonly Clock _clock;
    private readonly GameRandom _random;
    private readonly List<Scheduled> _scheduled = [];
    private readonly List<Scheduled> _dueBatch = [];
    private readonly List<Action> _handOvers = [];
    private int _inFlight;
    private long _order;
    private double _lastUpdate;

    public SimulatedAdNetwork(SimulatedAdSettings settings, MainThreadQueue mainThread, Clock clock, ulong seed)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(mainThread);
        ArgumentNullException.ThrowIfNull(clock);
        _settings = settings;
        _mainThread = mainThread;
        _clock = clock;
        _random = new GameRandom(seed);
    }

    public SimulatedAdSettings Settings => _settings;
    public bool IsShowingFullScreen => Presentation is not null;
    public AdPresentation? Presentation { get; private set; }

    /// <summary>True once an initialisation has completed on the game thread.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Events raised so far (all kinds, all ads): a cheap progress counter for tools.</summary>
    public long EventsRaised { get; private set; }

    // ---- the SDK operations ----

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Schedule(Now, null, EventKind.Initialized, 0, onComplete);
    }

    public RewardedAd CreateRewardedAd(string adUnitId) => new SimulatedRewardedAd(this, CheckId(adUnitId));

    public InterstitialAd CreateInterstitialAd(string adUnitId) => new SimulatedInterstitialAd(this, CheckId(adUnitId));

    /// <summary>Asks the ad on screen to close, as its close button does; it closes at the next update.</summary>
    public void RequestClose()
    {
        if (Presentation is { } p) p.CloseRequested = true;
    }

    /// <summary>Waits until every event raised from concurrent threads has been handed over (tests and fuzzers).</summary>
    public bool WaitForBackgroundRaises(TimeSpan timeout) => SpinWait.SpinUntil(() => Volatile.Read(ref _inFlight) == 0, timeout);

    private static string CheckId(string adUnitId)
    {
        // An empty id is accepted as a real network would, and fails at load: a scene missing its id must not crash.
        ArgumentNullException.ThrowIfNull(adUnitId, nameof(adUnitId));
        return adUnitId;
    }

    private double Now => Math.Max(_clock.RealTimeDouble, _lastUpdate);

    // ---- the ads' lifecycle, called by the ad handles on the game thread ----

    private static SimulatedAdState StateOf(AdBase ad) => ((ISimulatedAd)ad).State;

    internal void Load(AdBase ad, AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request, nameof(request));
        if (ad.IsDestroyed) return;
        // A new load supersedes one still under way: only the latest load reports its outcome.
        int load = ++StateOf(ad).LoadNumber;
        Schedule(Now + _settings.LoadLatency, ad, EventKind.LoadOutcome, load, null);
    }

    internal void Show(AdBase ad)
    {
        if (ad.IsDestroyed) return;
        var state = StateOf(ad);
        if (!state.Loaded)
        {
            Schedule(Now, ad, EventKind.FailedToShow, 0, "the ad is not loaded");
            return;
        }
        // Whatever happens now, the ad is used up: a new load is needed before it can show again.
        state.Loaded = false;
        if (Presentation is not null)
        {
            Schedule(Now, ad, EventKind.FailedToShow, 0, "another full-screen ad is on screen");
            return;
        }
        if (_random.NextDouble() < _settings.ShowFailureRate)
        {
            Schedule(Now, ad, EventKind.FailedToShow, 0, "the ad could not be shown (simulated failure)");
            return;
        }
        Presentation = new AdPresentation(ad, Now, _settings.AdDuration);
    }

    internal void Destroy(AdBase ad)
    {
        if (ad.IsDestroyed) return;
        ad.MarkDestroyed();
        StateOf(ad).Loaded = false;
        _scheduled.RemoveAll(s => s.Ad == ad);
        // A destroyed ad leaves the screen at once and says nothing more.
        if (Presentation?.Ad == ad) Presentation = null;
    }

    private void Schedule(double due, AdBase? ad, EventKind kind, int load, object? payload) =>
        _scheduled.Add(new Scheduled(due, ++_order, ad, kind, load, payload));

    // ---- the frame ----

    /// <summary>
    /// Step 2 of every frame: everything due by <paramref name="realTime"/> happens, and its events are
    /// raised on a background thread and handed over to the game thread's queue before this returns
    /// (unless <see cref="SimulatedAdSettings.RaiseFromConcurrentThreads"/> is set).
    /// </summary>
    public void Update(double realTime)
    {
        _lastUpdate = Math.Max(_lastUpdate, realTime);
        _handOvers.Clear();

        if (_scheduled.Count > 0)
        {
            _dueBatch.Clear();
            foreach (var s in _scheduled)
                if (s.Due <= realTime + Tolerance) _dueBatch.Add(s);
            if (_dueBatch.Count > 0)
            {
                // By hand: a lambda capturing the time would cost an allocation on every frame, due or not.
                int keep = 0;
                for (int i = 0; i < _scheduled.Count; i++)
                    if (!(_scheduled[i].Due <= realTime + Tolerance)) _scheduled[keep++] = _scheduled[i];
                _scheduled.RemoveRange(keep, _scheduled.Count - keep);
                _dueBatch.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
                foreach (var s in _dueBatch) Happen(s);
                _dueBatch.Clear();
            }
        }

        if (Presentation is { } p) Advance(p, realTime);

        if (_handOvers.Count > 0) Raise();
    }

    private void Happen(Scheduled s)
    {
        switch (s.Kind)
        {
            case EventKind.Initialized:
                var callback = (Action<InitializationStatus>)s.Payload!;
                HandOver(null, () =>
                {
                    IsInitialized = true;
                    callback(new InitializationStatus(true));
                });
                break;
            case EventKind.LoadOutcome:
                var ad = s.Ad!;
                var state = StateOf(ad);
                if (ad.IsDestroyed || s.Load != state.LoadNumber) return;
                if (ad.AdUnitId.Length == 0)
                {
                    state.Loaded = false;
                    HandOver(ad, () => ad.RaiseFailedToLoad("no ad-unit id was given"));
                }
                else if (_random.NextDouble() < _settings.FillRate)
                {
                    state.Loaded = true;
                    HandOver(ad, ad.RaiseLoaded);
                }
                else
                {
                    state.Loaded = false;
                    HandOver(ad, () => ad.RaiseFailedToLoad("no fill: no ad was available for this request"));
                }
                break;
            case EventKind.FailedToShow:
                var failed = s.Ad!;
                string message = (string)s.Payload!;
                HandOver(failed, () => failed.RaiseFailedToShow(message));
                break;
        }
    }

    private void Advance(AdPresentation p, double realTime)
    {
        var ad = p.Ad;
        p.Elapsed = Math.Max(0, realTime - p.StartedAt);
        if (!p.OpeningRaised)
        {
            p.OpeningRaised = true;
            HandOver(ad, ad.RaiseOpening);
        }
        bool played = p.Elapsed + Tolerance >= p.Duration;
        if (played && !p.RewardEarned && ad is RewardedAd rewarded)
        {
            p.RewardEarned = true;
            var reward = new Reward(_settings.RewardType, _settings.RewardAmount);
            HandOver(ad, () => rewarded.RaiseEarnedReward(reward));
        }
        if (p.CloseRequested || (played && _settings.AutoClose))
        {
            Presentation = null;
            HandOver(ad, ad.RaiseClosed);
        }
    }

    /// <summary>Queues an event for the game thread; an ad destroyed meanwhile gets no call.</summary>
    private void HandOver(AdBase? ad, Action raise)
    {
        EventsRaised++;
        _handOvers.Add(ad is null ? raise : () =>
        {
            if (!ad.IsDestroyed) raise();
        });
    }

    private void Raise()
    {
        Action[] batch = [.. _handOvers];
        _handOvers.Clear();
        if (!_settings.RaiseFromConcurrentThreads)
        {
            // Raised off the game thread, as a real network does, but waited for: the hand-over is
            // complete before the frame runs its queue, so an event due at a frame is handled at that frame.
            AdNetworkThread.RunAndWait(() =>
            {
                foreach (var handOver in batch) _mainThread.Post(handOver);
            });
            return;
        }
        // Each event from its own pool thread, not waited for: they race each other and the frames.
        foreach (var handOver in batch)
        {
            Interlocked.Increment(ref _inFlight);
            ThreadPool.QueueUserWorkItem(_ =>
            {
                try { _mainThread.Post(handOver); }
                finally { Interlocked.Decrement(ref _inFlight); }
            });
        }
    }

    private enum EventKind { Initialized, LoadOutcome, FailedToShow }

    private sealed record Scheduled(double Due, long Order, AdBase? Ad, EventKind Kind, int Load, object? Payload);
}

/// <summary>The state the simulated network keeps for each ad handle.</summary>
internal sealed class SimulatedAdState
{
    public bool Loaded;
    public int LoadNumber;
}

internal interface ISimulatedAd
{
    SimulatedAdState State { get; }
}

internal sealed class SimulatedRewardedAd(SimulatedAdNetwork network, string adUnitId) : RewardedAd(adUnitId), ISimulatedAd
{
    public SimulatedAdState State { get; } = new();
    public override void LoadAd(AdRequest request) => network.Load(this, request);
    public override bool IsLoaded() => State.Loaded;
    public override void Show() => network.Show(this);
    public override void Destroy() => network.Destroy(this);
}

internal sealed class SimulatedInterstitialAd(SimulatedAdNetwork network, string adUnitId) : InterstitialAd(adUnitId), ISimulatedAd
{
    public SimulatedAdState State { get; } = new();
    public override void LoadAd(AdRequest request) => network.Load(this, request);
    public override bool IsLoaded() => State.Loaded;
    public override void Show() => network.Show(this);
    public override void Destroy() => network.Destroy(this);
}
