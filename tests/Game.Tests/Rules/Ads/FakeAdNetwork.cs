using System.Reflection;
using Bowhold.Engine.Ads;
using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Tests.Rules.Ads;

public enum FakeAdState { Created, Loading, Loaded, OnScreen, Failed }

/// <summary>
/// A controllable ad network. Loads and shows only start when the game asks; the test then decides the
/// outcome. Every outcome is raised from a background thread and handed over through the context's
/// main-thread queue, as the real network does, so handlers run on the game thread at step 2 of the next frame.
/// </summary>
internal sealed class FakeAdNetwork : IAdNetwork
{
    private readonly MainThreadQueue _mainThread;
    private int _count;

    public FakeAdNetwork(EngineContext ctx)
    {
        _mainThread = ctx.MainThread;
        ctx.Ads = this;
    }

    /// <summary>What the game asked of the network, in order: "init", "create 1 unit", "load 1", "show 1", "destroy 1".</summary>
    public List<string> Journal { get; } = [];

    public List<FakeRewardedAd> Rewarded { get; } = [];
    public List<FakeInterstitialAd> Interstitials { get; } = [];
    public int InitializeCalls { get; private set; }

    /// <summary>A load completes inside the load call (as an ad served from a cache); the loaded event still follows by hand-over.</summary>
    public bool LoadsAtOnce { get; set; }

    /// <summary>Thread ids: where the last outcome was raised, and where it was delivered to the game.</summary>
    public int RaisedOnThread { get; private set; }
    public int DeliveredOnThread { get; private set; }

    public AdBase? OnScreen { get; internal set; }
    public bool IsShowingFullScreen => OnScreen is not null;
    public AdPresentation? Presentation => null;
    public void Update(double realTime) { }

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        InitializeCalls++;
        Journal.Add("init");
        Deliver(() => onComplete(new InitializationStatus(true)));
    }

    public RewardedAd CreateRewardedAd(string adUnitId)
    {
        var ad = new FakeRewardedAd(this, adUnitId, ++_count);
        Rewarded.Add(ad);
        Journal.Add($"create {ad.Core.Number} {adUnitId}");
        return ad;
    }

    public InterstitialAd CreateInterstitialAd(string adUnitId)
    {
        var ad = new FakeInterstitialAd(this, adUnitId, ++_count);
        Interstitials.Add(ad);
        Journal.Add($"create {ad.Core.Number} {adUnitId}");
        return ad;
    }

    /// <summary>Raises from another thread; the action itself runs when the game thread takes the hand-over.</summary>
    internal void Deliver(Action onGameThread)
    {
        // A thread of its own: a task could be inlined on the caller's thread.
        var raiser = new Thread(() =>
        {
            RaisedOnThread = Environment.CurrentManagedThreadId;
            _mainThread.Post(() =>
            {
                DeliveredOnThread = Environment.CurrentManagedThreadId;
                onGameThread();
            });
        });
        raiser.Start();
        raiser.Join();
    }

    /// <summary>Invokes an event of an ad as its network would (the events can only be raised by their declaring type).</summary>
    internal static void Raise<TArgs>(AdBase ad, string eventName, TArgs args) where TArgs : EventArgs
    {
        FieldInfo? field = null;
        for (var t = ad.GetType(); t is not null && field is null; t = t.BaseType)
            field = t.GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        if (field is null) throw new InvalidOperationException($"the fake network cannot raise '{eventName}': no such event field on {ad.GetType().Name}");
        (field.GetValue(ad) as EventHandler<TArgs>)?.Invoke(ad, args);
    }
}

/// <summary>The state and controls shared by both kinds of fake ad.</summary>
internal sealed class FakeAdCore(FakeAdNetwork network, AdBase ad, int number)
{
    public int Number { get; } = number;
    public FakeAdState State { get; private set; } = FakeAdState.Created;
    public int LoadRequests { get; private set; }
    public int ShowCalls { get; private set; }
    public bool Destroyed { get; private set; }

    public void Load()
    {
        network.Journal.Add($"load {Number}");
        LoadRequests++;
        State = FakeAdState.Loading;
        if (network.LoadsAtOnce)
        {
            State = FakeAdState.Loaded;
            network.Deliver(() => FakeAdNetwork.Raise(ad, nameof(AdBase.OnAdLoaded), EventArgs.Empty));
        }
    }

    public bool IsLoaded => State == FakeAdState.Loaded;

    public void Show()
    {
        network.Journal.Add($"show {Number}");
        ShowCalls++;
        if (State != FakeAdState.Loaded) return;
        State = FakeAdState.OnScreen;
        network.OnScreen = ad;
    }

    public void Destroy()
    {
        network.Journal.Add($"destroy {Number}");
        Destroyed = true;
        if (network.OnScreen == ad) network.OnScreen = null;
    }

    // ---- outcomes, decided by the test ----

    public void CompleteLoad() => network.Deliver(() =>
    {
        State = FakeAdState.Loaded;
        FakeAdNetwork.Raise(ad, nameof(AdBase.OnAdLoaded), EventArgs.Empty);
    });

    public void FailLoad() => network.Deliver(() =>
    {
        State = FakeAdState.Failed;
        FakeAdNetwork.Raise(ad, nameof(AdBase.OnAdFailedToLoad), new AdErrorEventArgs("no fill"));
    });

    public void Open() => network.Deliver(() => FakeAdNetwork.Raise(ad, nameof(AdBase.OnAdOpening), EventArgs.Empty));

    public void Close() => network.Deliver(() =>
    {
        State = FakeAdState.Created;
        if (network.OnScreen == ad) network.OnScreen = null;
        FakeAdNetwork.Raise(ad, nameof(AdBase.OnAdClosed), EventArgs.Empty);
    });

    public void FailShow() => network.Deliver(() =>
    {
        State = FakeAdState.Created;
        if (network.OnScreen == ad) network.OnScreen = null;
        FakeAdNetwork.Raise(ad, nameof(AdBase.OnAdFailedToShow), new AdErrorEventArgs("cannot show"));
    });
}

internal sealed class FakeRewardedAd : RewardedAd
{
    private readonly FakeAdNetwork _network;

    public FakeRewardedAd(FakeAdNetwork network, string adUnitId, int number) : base(adUnitId)
    {
        _network = network;
        Core = new FakeAdCore(network, this, number);
    }

    public FakeAdCore Core { get; }

    public override void LoadAd(AdRequest request) => Core.Load();
    public override bool IsLoaded() => Core.IsLoaded;
    public override void Show() => Core.Show();
    public override void Destroy() => Core.Destroy();

    public void EarnReward() => _network.Deliver(() => FakeAdNetwork.Raise(this, nameof(OnUserEarnedReward), new Reward("coins", 1)));
}

internal sealed class FakeInterstitialAd : InterstitialAd
{
    public FakeInterstitialAd(FakeAdNetwork network, string adUnitId, int number) : base(adUnitId) => Core = new FakeAdCore(network, this, number);

    public FakeAdCore Core { get; }

    public override void LoadAd(AdRequest request) => Core.Load();
    public override bool IsLoaded() => Core.IsLoaded;
    public override void Show() => Core.Show();
    public override void Destroy() => Core.Destroy();
}
