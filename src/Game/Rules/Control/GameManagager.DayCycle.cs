using System.Collections;
using System.Numerics;
using Bowhold.Engine.Timing;
using Bowhold.Engine.UI;

namespace Bowhold.Game.Rules.Control;

/// <summary>The day end, the between-days menu, the speed button, defeat and the test hooks.</summary>
public sealed partial class GameManagager
{
    /// <summary>The buttons that call this component's operations, by the names recordings carry.</summary>
    public static class Buttons
    {
        /// <summary>The speed button: 1X → 2X → 3X.</summary>
        public static readonly ButtonBinding<GameManagager> Speed = new("GameManagager.SpeedButton", c => c.SpeedButton());
        /// <summary>The Shop button of the top bar.</summary>
        public static readonly ButtonBinding<GameManagager> OpenShop = new("GameManagager.OpenUpgradeMenu", c => c.OpenUpgradeMenu());
        /// <summary>The next-day button between days.</summary>
        public static readonly ButtonBinding<GameManagager> NextDay = new("GameManagager.NextDayButton", c => c.NextDayButton());
    }

    private const float NextDayBannerSeconds = 2.5f;

    /// <summary>
    /// Runs when the wave spawner reports the day's waves done (and on the first frame). The flag is
    /// cleared last, so a day end that stops part-way (a refused save) runs again in full next frame.
    /// </summary>
    private void DayEnd()
    {
        if (!TrySaveProgress()) return;
        isWaitinginMenu = true;
        Clock.GameSpeed = 0;
        objectC.nextDayButton?.SetActive(true);
        foreach (var enemy in enemies)
            if (enemy is not null) Destroy(enemy);
        day++;
        objectC.marketButton?.SetActive(false);
        objectC.upgradeMenu?.SetActive(false);
        menuOpen = false;
        OpenUpgradeMenu();
        currentHealth = Health;
        StartRoutine(NextDayImageFalse(NextDayBannerSeconds));
        nextDay = false;
    }

    private int _refusedSaves;

    /// <summary>
    /// Saves, or stops the day end where the store refuses a value (a non-finite float): the day end then
    /// runs again in full next frame, since <see cref="nextDay"/> is still set. A refusal is logged (at
    /// doubling counts, so a value that stays bad does not fill the log) and never ends the game.
    /// </summary>
    private bool TrySaveProgress()
    {
        try
        {
            SaveProgress(Context.Settings);
        }
        catch (Engine.Storage.SettingsWriteRefusedException e)
        {
            _refusedSaves++;
            if ((_refusedSaves & (_refusedSaves - 1)) == 0)
                Log.Error($"the day end could not save: {e.Message}; it runs again next frame (refused {_refusedSaves} time(s))");
            return false;
        }
        if (_refusedSaves > 0) Log.Info($"the day end saved after {_refusedSaves} refused attempt(s)");
        _refusedSaves = 0;
        return true;
    }

    /// <summary>Shows the upgrade menu, or hides it when it is open.</summary>
    public void OpenUpgradeMenu()
    {
        var menu = objectC.upgradeMenu;
        if (menuOpen)
        {
            menu?.SetActive(false);
            menuOpen = false;
            return;
        }
        if (menu is not null)
        {
            menu.SetActive(true);
            menu.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0f);
        }
        menuOpen = true;
    }

    /// <summary>Ends the between-days pause: play resumes at the chosen speed.</summary>
    public void NextDayButton()
    {
        Clock.GameSpeed = speed;
        objectC.nextLevelImage?.SetActive(true);
        objectC.marketButton?.SetActive(true);
        OpenUpgradeMenu();
        objectC.nextDayButton?.SetActive(false);
        isWaitinginMenu = false;
    }

    /// <summary>Cycles the chosen speed 1X → 2X → 3X → 1X; the frame loop applies it to the game speed.</summary>
    public void SpeedButton()
    {
        if (speed is < 1 or > 3) return;
        speed = speed == 3 ? 1 : speed + 1;
        if (textC.speedText is { } label) label.Text = SpeedLabel(speed);
    }

    /// <summary>A test hook for the scene's buttons.</summary>
    public void Money() => AddMoney(5000);

    /// <summary>Bound by the scene; it has nothing to do.</summary>
    public void ReklamButton() { }

    private void DefeatStep()
    {
        isDied = true;
        Clock.GameSpeed = 0;
        objectC.canvas?.SetActive(false);
        bool adLoaded = deathAdManager?.rewardedAd?.IsLoaded() == true;
        if (reklam && adLoaded)
        {
            Log.Info("deneme2");
            deathAdManager!.UserChoseToWatchAd(0);
            reklam = false;
        }
        else if (!adLoaded)
        {
            Log.Info("deneme");
            ContinueGame();
            reklam = true;
            objectC.canvas?.SetActive(true);
        }
        // Otherwise the continue advertisement started earlier is still under way: stay fallen.
    }

    private IEnumerator NextDayImageFalse(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        objectC.nextLevelImage?.SetActive(false);
    }

    // Kept for the scene's use; nothing starts it.
    private IEnumerator Wait2(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        nextDay = true;
    }
}
