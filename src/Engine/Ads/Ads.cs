namespace Bowhold.Engine.Ads;

/// <summary>The lifecycle shared by rewarded and interstitial ads.</summary>
public abstract class AdBase
{
    internal AdBase(string adUnitId) => AdUnitId = adUnitId;

    public string AdUnitId { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>Destroyed: it raises no more events and never loads again.</summary>
    public bool IsDestroyed { get; private protected set; }

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Starts loading and returns at once; the loaded or failed-to-load event follows.</summary>
    public abstract void LoadAd(AdRequest request);

    /// <summary>True from the loaded event until the ad is shown.</summary>
    public abstract bool IsLoaded();

    /// <summary>Shows the full-screen ad; opening then closed, or failed to show, follow.</summary>
    public abstract void Show();

    public abstract void Destroy();

    internal void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    internal void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message));
    internal void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
    internal void RaiseFailedToShow(string message) => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message));
    internal void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}

public abstract class RewardedAd : AdBase
{
    protected RewardedAd(string adUnitId) : base(adUnitId) { }

    public event EventHandler<Reward>? OnUserEarnedReward;

    internal void RaiseEarnedReward(Reward reward) => OnUserEarnedReward?.Invoke(this, reward);
}

public abstract class InterstitialAd : AdBase
{
    protected InterstitialAd(string adUnitId) : base(adUnitId) { }
}
