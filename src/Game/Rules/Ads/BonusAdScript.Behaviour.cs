using System.Globalization;
using Bowhold.Engine.Ads;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Rules.Ads;

public sealed partial class BonusAdScript
{
    /// <summary>The buttons that call this component's operations, by the names recordings carry.</summary>
    public static class Buttons
    {
        /// <summary>The chest.</summary>
        public static readonly ButtonBinding<BonusAdScript> OpenMenu = new("BonusAdScript.AdMenuOpened", c => c.AdMenuOpened());
        /// <summary>"No thanks".</summary>
        public static readonly ButtonBinding<BonusAdScript> CloseMenu = new("BonusAdScript.AdMenuClosed", c => c.AdMenuClosed());
        public static readonly ButtonOperation<BonusAdScript, int> Watch = new("BonusAdScript.UserChoseToWatchAd", (c, a) => c.UserChoseToWatchAd(a));
    }

    /// <summary>
    /// The bonus on offer for <paramref name="money"/>: 15 up to 50, otherwise 30 % truncated. Worked in 64 bits
    /// and held to what <c>money</c> can still take, so a rich player's bonus never wraps around.
    /// </summary>
    public static int Bonus(int money)
    {
        if (money <= 50) return 15;
        long bonus = (long)money * 30 / 100;
        return (int)Math.Min(bonus, (long)int.MaxValue - money);
    }

    public override void OnFirstFrame()
    {
        var ad = Context.Ads.CreateRewardedAd(adUnitId);
        rewardedAd = ad;
        AdListener.Listen(ad, this);
        ad.LoadAd(AdHandles.EmptyRequest());
    }

    public override void OnFrame()
    {
        var chest = Authored.Require(this, Chest, nameof(Chest));
        // Tested in this order, stopping at the first that fails.
        bool show = rewardedAd is { } ad && ad.IsLoaded()
            && !Authored.Require(this, Admenu, nameof(Admenu)).IsActiveInScene
            && !Authored.Require(this, Game.objectC.upgradeMenu, "gm.objectC.upgradeMenu").IsActiveInScene;
        chest.SetActive(show);
    }

    private GameManagager Game => AdHandles.Game(this, gm);

    private SceneObject Menu => Authored.Require(this, Admenu, nameof(Admenu));

    public void AdMenuOpened()
    {
        Menu.SetActive(true);
        Clock.GameSpeed = 0;
        int money = Game.money;
        Authored.Require(this, bonusText, nameof(bonusText)).Text =
            money <= 50 ? "+15" : Bonus(money).ToString(CultureInfo.InvariantCulture);
    }

    public void AdMenuClosed()
    {
        Menu.SetActive(false);
        Clock.GameSpeed = Game.speed;
    }

    public void UserChoseToWatchAd(int number)
    {
        var game = Game;
        AdHandles.Canvas(this, game).SetActive(false);
        Menu.SetActive(false);
        bool shown = false;
        if (rewardedAd is { } ad && ad.IsLoaded())
        {
            ad.Show();
            shown = true;
        }
        // Paid at the press, before the ad has played.
        if (number == 1) game.AddMoney(Bonus(game.money));
        if (!shown) ResumeWithoutAd();
    }

    /// <summary>
    /// No ad will play (none loaded, or it failed to show): the play display comes back and the pause of the
    /// menu ends at the chosen speed. A fallen castle is continued by <see cref="AfterAd"/> instead.
    /// </summary>
    private void ResumeWithoutAd()
    {
        var game = Game;
        bool standing = game.currentHealth > 0;
        AfterAd();
        if (standing) Clock.GameSpeed = game.speed;
    }

    public void AfterAd() => AdHandles.AfterAd(this, Game);

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) { }

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) => AfterAd();

    public void HandleRewardedAdOpening(object? sender, EventArgs args) { }

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) => ResumeWithoutAd();

    public void HandleUserEarnedReward(object? sender, Reward args) { }

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        rewardedAd?.LoadAd(AdHandles.EmptyRequest());
        AfterAd();
        // The frame loop puts the chosen speed back on the next frame; a close that arrives after a day end
        // leaves the between-days pause alone.
        if (!Game.IsWaitingInMenu) Clock.GameSpeed = 1;
    }
}
