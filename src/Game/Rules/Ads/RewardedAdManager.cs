using Bowhold.Engine.Ads;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Rules.Ads;

/// <summary>
/// A button-driven rewarded ad: each press initialises the network, loads a fresh ad and shows it if it is
/// already loaded; only the earned reward continues the game, every other event is logged.
/// </summary>
public sealed class RewardedAdManager : Component, IRewardedAdListener
{
    /// <summary>The ad unit this component uses unless the configuration names another.</summary>
    public const string BuiltInAdUnitId = "bowhold-rewarded-continue";

    private static string _defaultAdUnitId = BuiltInAdUnitId;

    private RewardedAd? rewardedAd;
    public GameManagager? gm;
    private string adUnitId = "";

    /// <summary>
    /// The configured rewarded ad-unit identifier written at start (set it before the scene starts, e.g. from the
    /// command line); <see cref="BuiltInAdUnitId"/> by default.
    /// </summary>
    public static string DefaultAdUnitId
    {
        get => Volatile.Read(ref _defaultAdUnitId);
        set
        {
            if (string.IsNullOrWhiteSpace(value))
                throw new ArgumentException("the rewarded ad-unit identifier must not be empty", nameof(DefaultAdUnitId));
            Volatile.Write(ref _defaultAdUnitId, value);
        }
    }

    /// <summary>The ad unit written at start.</summary>
    public string AdUnitId => adUnitId;

    public override void OnFirstFrame()
    {
        adUnitId = DefaultAdUnitId;
        Context.Ads.Initialize(_ => { });
    }

    public void UserChoseToWatchAd()
    {
        var ads = Context.Ads;
        ads.Initialize(_ => { });
        // The ad of the previous press is let go: nothing it still reports may reach these handlers.
        if (rewardedAd is { } previous)
        {
            AdListener.StopListening(previous, this);
            previous.Destroy();
        }
        var ad = ads.CreateRewardedAd(adUnitId);
        rewardedAd = ad;
        AdListener.Listen(ad, this);
        ad.LoadAd(AdHandles.EmptyRequest());
        if (ad.IsLoaded()) ad.Show();
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Log.Info("reklam yüklendi");

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        Log.Info("HandleRewardedAdFailedToLoad event received with message: ");

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Log.Info("reklam açık");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) =>
        Log.Info("reklam gösterilirken bir hata oluştu.");

    public void HandleRewardedAdClosed(object? sender, EventArgs args) => Log.Info("reklamı kapattın neden ? ");

    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        var game = AdHandles.Game(this, gm);
        game.ContinueGame();
        game.reklam = true;
        AdHandles.Canvas(this, game).SetActive(true);
    }
}
