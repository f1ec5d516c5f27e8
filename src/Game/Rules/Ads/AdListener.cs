using Bowhold.Engine.Ads;

namespace Bowhold.Game.Rules.Ads;

/// <summary>A component that hears the five lifecycle events every ad raises.</summary>
public interface IAdListener
{
    void HandleRewardedAdLoaded(object? sender, EventArgs args);
    void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args);
    void HandleRewardedAdOpening(object? sender, EventArgs args);
    void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args);
    void HandleRewardedAdClosed(object? sender, EventArgs args);
}

/// <summary>A component that also hears a rewarded ad's reward.</summary>
public interface IRewardedAdListener : IAdListener
{
    void HandleUserEarnedReward(object? sender, Reward args);
}

/// <summary>Hooks a listener's handlers to an ad's events, and off again, all in one place.</summary>
public static class AdListener
{
    public static void Listen(AdBase ad, IAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(ad);
        ArgumentNullException.ThrowIfNull(listener);
        ad.OnAdLoaded += listener.HandleRewardedAdLoaded;
        ad.OnAdFailedToLoad += listener.HandleRewardedAdFailedToLoad;
        ad.OnAdOpening += listener.HandleRewardedAdOpening;
        ad.OnAdFailedToShow += listener.HandleRewardedAdFailedToShow;
        ad.OnAdClosed += listener.HandleRewardedAdClosed;
    }

    public static void Listen(RewardedAd ad, IRewardedAdListener listener)
    {
        Listen((AdBase)ad, listener);
        ad.OnUserEarnedReward += listener.HandleUserEarnedReward;
    }

    /// <summary>Unhooks every handler <see cref="Listen(RewardedAd, IRewardedAdListener)"/> hooked: nothing the ad still raises reaches the listener.</summary>
    public static void StopListening(RewardedAd ad, IRewardedAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(ad);
        ArgumentNullException.ThrowIfNull(listener);
        ad.OnAdLoaded -= listener.HandleRewardedAdLoaded;
        ad.OnAdFailedToLoad -= listener.HandleRewardedAdFailedToLoad;
        ad.OnAdOpening -= listener.HandleRewardedAdOpening;
        ad.OnAdFailedToShow -= listener.HandleRewardedAdFailedToShow;
        ad.OnAdClosed -= listener.HandleRewardedAdClosed;
        ad.OnUserEarnedReward -= listener.HandleUserEarnedReward;
    }
}
