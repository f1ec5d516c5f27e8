using System.Collections;
using Bowhold.Engine.Ads;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Timing;
using Bowhold.Engine.UI;

namespace Bowhold.Game.Rules.Ads;

// The component keeps its given all-lower-case name.
#pragma warning disable CS8981
/// <summary>
/// Keeps an interstitial ad loaded, shows it on request and replaces it half a second of game time after
/// every request to show; each ad event is written as a status text into a label.
/// </summary>
public sealed class intersial : Component, IAdListener
{
    /// <summary>The buttons that call this component's operations, by the names recordings carry.</summary>
    public static class Buttons
    {
        /// <summary>The sponsor's ad between days.</summary>
        public static readonly ButtonBinding<intersial> ShowAd = new("intersial.ShowInterstitialAd", c => c.ShowInterstitialAd());
    }

    private InterstitialAd? interstitialAd;
    public TextLabel? reklamtext;
    public string adUnitId = "";

    /// <summary>The current ad, or null before the first load and after <see cref="DestroyInterstitialAd"/>.</summary>
    internal InterstitialAd? CurrentAd => interstitialAd;

    public override void OnFirstFrame()
    {
        // The first load is asked for before the network is initialised.
        RequestAndLoadInterstitialAd();
        Context.Ads.Initialize(_ => { });
    }

    public void RequestAndLoadInterstitialAd()
    {
        interstitialAd?.Destroy();
        var ad = Context.Ads.CreateInterstitialAd(adUnitId);
        interstitialAd = ad;
        ad.LoadAd(new AdRequest.Builder().Build());
        // Registered after the load request: the outcome is handed over on a later frame, so none is missed.
        AdListener.Listen(ad, this);
    }

    public void ShowInterstitialAd()
    {
        if (interstitialAd is { } ad && ad.IsLoaded()) ad.Show();
        StartRoutine(bekleme());
    }

    public void DestroyInterstitialAd()
    {
        if (interstitialAd is null) return;
        interstitialAd.Destroy();
        interstitialAd = null;
    }

    /// <summary>Replaces the ad, shown or not, once half a second of game time has passed.</summary>
    private IEnumerator bekleme()
    {
        yield return Wait.Seconds(0.5f);
        RequestAndLoadInterstitialAd();
    }

    private void SetStatus(string text) => Authored.Require(this, reklamtext, nameof(reklamtext)).Text = text;

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => SetStatus("reklam yüklendi");

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        SetStatus("HandleRewardedAdFailedToLoad event received with message: ");

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => SetStatus("reklam açık");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) =>
        SetStatus("reklam gösterilirken bir hata oluştu.");

    public void HandleRewardedAdClosed(object? sender, EventArgs args) => SetStatus("reklamı kapattın neden ? ");

    /// <summary>An interstitial has no reward; kept for symmetry with the rewarded components and registered for nothing.</summary>
    public void HandleUserEarnedReward(object? sender, Reward args) { }
}
