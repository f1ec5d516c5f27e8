using Bowhold.Engine.Timing;

namespace Bowhold.Engine.Ads;

/// <summary>How the simulated network behaves.</summary>
public sealed class SimulatedAdSettings
{
    /// <summary>Share of loads that succeed, 0 to 1.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Share of shows that fail, 0 to 1.</summary>
    public double ShowFailureRate { get; set; }

    /// <summary>Seconds of real time a load takes.</summary>
    public double LoadLatency { get; set; } = 1.0;

    /// <summary>Seconds of real time an ad plays before its reward.</summary>
    public double AdDuration { get; set; } = 5.0;

    /// <summary>Headless: the panel closes itself after its duration.</summary>
    public bool AutoClose { get; set; } = true;
}

/// <summary>Stand-in for a real ad network on the desktop (placeholder until the full simulation lands).</summary>
public sealed partial class SimulatedAdNetwork : IAdNetwork
{
    private readonly SimulatedAdSettings _settings;
    private readonly MainThreadQueue _mainThread;
    private readonly Clock _clock;

    public SimulatedAdNetwork(SimulatedAdSettings settings, MainThreadQueue mainThread, Clock clock, ulong seed)
    {
        _settings = settings;
        _mainThread = mainThread;
        _clock = clock;
        _ = seed;
    }

    public SimulatedAdSettings Settings => _settings;
    public bool IsShowingFullScreen => Presentation is not null;
    public AdPresentation? Presentation { get; private set; }

    public void Initialize(Action<InitializationStatus> onComplete) => _mainThread.Post(() => onComplete(new InitializationStatus(true)));
    public RewardedAd CreateRewardedAd(string adUnitId) => throw new NotImplementedException();
    public InterstitialAd CreateInterstitialAd(string adUnitId) => throw new NotImplementedException();
    public void Update(double realTime) { _ = _clock; }
}
