using Bowhold.Engine.Ads;

namespace Bowhold.Game.Rules.Ads;

public sealed partial class DeathAd
{
    public override void OnFirstFrame()
    {
        var ad = Context.Ads.CreateRewardedAd(adUnitId);
        rewardedAd = ad;
        AdListener.Listen(ad, this);
        ad.LoadAd(AdHandles.EmptyRequest());
    }

    /// <summary>Called by the defeat step: hides the play display and shows the ad if one is loaded.</summary>
    public void UserChoseToWatchAd(int Number)
    {
        AdHandles.Canvas(this, AdHandles.Game(this, gm)).SetActive(false);
        if (rewardedAd is { } ad && ad.IsLoaded()) ad.Show();
    }

    /// <summary>The end of every attempt: a fallen castle gets back up, and the play display returns.</summary>
    public void AfterAd() => AdHandles.AfterAd(this, AdHandles.Game(this, gm));

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) { }

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) => AfterAd();

    public void HandleRewardedAdOpening(object? sender, EventArgs args) { }

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        AfterAd();
        AdHandles.EndRefilledFall(AdHandles.Game(this, gm));
    }

    public void HandleUserEarnedReward(object? sender, Reward args) { }

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        // The same handle is loaded again so that an ad is ready for the next defeat.
        rewardedAd?.LoadAd(AdHandles.EmptyRequest());
        AfterAd();
        AdHandles.EndRefilledFall(AdHandles.Game(this, gm));
        // The frame loop puts the chosen speed back on the next frame. A close that arrives between days
        // (after the day end) must not start the next day under the upgrade menu.
        if (!AdHandles.Game(this, gm).IsWaitingInMenu) Clock.GameSpeed = 1;
    }
}
