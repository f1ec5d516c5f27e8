namespace Bowhold.Engine.Ads;

/// <summary>Result handed to an initialisation callback.</summary>
public sealed class InitializationStatus(bool ready)
{
    public bool IsReady { get; } = ready;
}

/// <summary>A request to load an ad; the game always builds an empty one.</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    public static AdRequest Empty() => new Builder().Build();

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>
/// What an ad network offers the game. Events of the ads are raised on a background thread by the
/// network and handed over to the game thread before any handler runs.
/// </summary>
public interface IAdNetwork
{
    void Initialize(Action<InitializationStatus> onComplete);
    RewardedAd CreateRewardedAd(string adUnitId);
    InterstitialAd CreateInterstitialAd(string adUnitId);

    /// <summary>A full-screen ad is on screen (the scene's frames are suspended behind it).</summary>
    bool IsShowingFullScreen { get; }

    /// <summary>The ad on screen, for the backend to draw and to close; null when none is shown.</summary>
    AdPresentation? Presentation { get; }

    /// <summary>Called by the host at step 2 of every frame with the real time since start-up.</summary>
    void Update(double realTime);
}

/// <summary>The full-screen panel of an ad being shown.</summary>
public sealed class AdPresentation
{
    internal AdPresentation(AdBase ad, double startedAt, double duration)
    {
        Ad = ad;
        StartedAt = startedAt;
        Duration = duration;
    }

    public AdBase Ad { get; }
    public double StartedAt { get; }
    public double Duration { get; }
    public bool IsRewarded => Ad is RewardedAd;
    public double Elapsed { get; internal set; }
    public double Remaining => Math.Max(0, Duration - Elapsed);
    public bool RewardEarned { get; internal set; }

    /// <summary>The opening event has been raised for this showing.</summary>
    internal bool OpeningRaised { get; set; }

    /// <summary>The close button may be pressed (rewarded ads can be closed at any moment, before the reward too).</summary>
    public bool CanClose => true;

    /// <summary>Set by the backend's close button; the network closes the ad at its next update.</summary>
    public bool CloseRequested { get; set; }
}
