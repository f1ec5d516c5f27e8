/*
 * Pins the text that button bindings are written with, and checks that the battlefield scene has
 * no button without a binding. The table pairs a binding with its expected name, and the theory
 * compares the two row by row. The second test builds a battlefield and scans its buttons instead
 * of using the table. The two do not feed each other, so a newly bound button satisfies the scan
 * without its name being pinned until a row is added by hand.
 */
using Bowhold.Engine.UI;
using Bowhold.Game.Feedback;
using Bowhold.Game.Rules.Ads;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Rules.Presentation;
using Bowhold.Game.Rules.Upgrades;
using Bowhold.Game.Screens;
using Bowhold.Game.Screens.BetweenDays;

namespace Bowhold.Game.Tests.Replay;

/// <summary>
/// Recordings name each press by its button's binding. The bindings are constants in code, but the names are
/// on disk in every recording made so far: a constant renamed in code must keep the name it is written with.
/// </summary>
public class ButtonNameTests
{
    /// <summary>
    /// The right column is literal text, not nameof, so a rename in code moves only the left column
    /// and a changed name shows up as a failure. Odd spellings such as "GameManagager" and
    /// "criticalchange" are part of the data and must stay as they are. A binding that takes an
    /// argument carries it in brackets: With(2) on ActiveTab gives "UprageMenu.ActiveTab(2)", and
    /// an Upgrade value appears as a lower-case word, so Damage gives "(damage)".
    /// </summary>
    public static TheoryData<ButtonBinding, string> Written => new()
    {
        { GameManagager.Buttons.Speed, "GameManagager.SpeedButton" },
        { GameManagager.Buttons.OpenShop, "GameManagager.OpenUpgradeMenu" },
        { GameManagager.Buttons.NextDay, "GameManagager.NextDayButton" },
        { UprageMenu.Buttons.ActiveTab.With(2), "UprageMenu.ActiveTab(2)" },
        { UprageMenu.Buttons.SelectTower.With(6), "UprageMenu.SelectTower(6)" },
        { UprageMenu.Buttons.BuyArrow.With(3), "UprageMenu.BuyArrow(3)" },
        { UprageMenu.Buttons.BuyUpgrade.With(UprageMenu.Upgrade.Damage), "UprageMenu.BuyUpgrade(damage)" },
        { UprageMenu.Buttons.BuyUpgrade.With(UprageMenu.Upgrade.AttackSpeed), "UprageMenu.BuyUpgrade(attackspeed)" },
        { UprageMenu.Buttons.BuyUpgrade.With(UprageMenu.Upgrade.Health), "UprageMenu.BuyUpgrade(health)" },
        { UprageMenu.Buttons.BuyUpgrade.With(UprageMenu.Upgrade.Tower), "UprageMenu.BuyUpgrade(tower)" },
        { UprageMenu.Buttons.BuyUpgrade.With(UprageMenu.Upgrade.ArmorPen), "UprageMenu.BuyUpgrade(armorpen)" },
        { UprageMenu.Buttons.BuyUpgrade.With(UprageMenu.Upgrade.CriticalChange), "UprageMenu.BuyUpgrade(criticalchange)" },
        { UprageMenu.Buttons.BuyUpgrade.With(UprageMenu.Upgrade.TowerDamage), "UprageMenu.BuyUpgrade(towerdamage)" },
        { UprageMenu.Buttons.BuyUpgrade.With(UprageMenu.Upgrade.TowerAttackSpeed), "UprageMenu.BuyUpgrade(towerattackspeed)" },
        { UprageMenu.Buttons.BuyUpgrade.With(UprageMenu.Upgrade.TowerArmorPen), "UprageMenu.BuyUpgrade(towerarmorpen)" },
        { UprageMenu.Buttons.BuyUpgrade.With(UprageMenu.Upgrade.TowerCriticalChange), "UprageMenu.BuyUpgrade(towercriticalchange)" },
        { BonusAdScript.Buttons.OpenMenu, "BonusAdScript.AdMenuOpened" },
        { BonusAdScript.Buttons.CloseMenu, "BonusAdScript.AdMenuClosed" },
        { BonusAdScript.Buttons.Watch.With(1), "BonusAdScript.UserChoseToWatchAd(1)" },
        { intersial.Buttons.ShowAd, "intersial.ShowInterstitialAd" },
        { sound.Buttons.Mute, "sound.NoSound" },
        { sound.Buttons.Low, "sound.LowSound" },
        { PauseMenu.Buttons.OpenPause, "PauseMenu.OpenPause" },
        { PauseMenu.Buttons.Resume, "PauseMenu.Resume" },
        { PauseMenu.Buttons.OpenSettings, "PauseMenu.OpenSettings" },
        { PauseMenu.Buttons.OpenHowToPlay, "PauseMenu.OpenHowToPlay" },
        { PauseMenu.Buttons.OpenControls, "PauseMenu.OpenControls" },
        { PauseMenu.Buttons.AskReset, "PauseMenu.AskReset" },
        { PauseMenu.Buttons.ConfirmReset, "PauseMenu.ConfirmReset" },
        { PauseMenu.Buttons.Back, "PauseMenu.Back" },
        { PauseMenu.Buttons.Quit, "PauseMenu.Quit" },
        { PauseMenu.Buttons.Escape, "PauseMenu.Escape" },
        { SettingsScreen.Buttons.SetFullScreen.With(1), "SettingsScreen.SetFullScreen(1)" },
        { SettingsScreen.Buttons.SetUiScale.With(150), "SettingsScreen.SetUiScale(150)" },
        { SettingsScreen.Buttons.SetDamageNumbers.With(0), "SettingsScreen.SetDamageNumbers(0)" },
        { SettingsScreen.Buttons.SetScreenShake.With(0), "SettingsScreen.SetScreenShake(0)" },
        { SettingsScreen.Buttons.SetShooting.With(1), "SettingsScreen.SetShooting(1)" },
        { ControlsScreen.Buttons.Rebind.With(5), "ControlsScreen.Rebind(5)" },
        { ControlsScreen.Buttons.ResetToDefaults, "ControlsScreen.ResetToDefaults" },
        { StartNotice.Buttons.Dismiss, "StartNotice.Dismiss" },
        { FirstRunHints.Buttons.SkipAll, "FirstRunHints.SkipAll" },
        { EnemyCodex.Buttons.Open, "EnemyCodex.Open" },
        { EnemyCodex.Buttons.Close, "EnemyCodex.Close" },
        { BetweenDaysReport.Buttons.ShowTab.With(2), "BetweenDaysReport.ShowTab(2)" },
    };

    /// <summary>
    /// Runs once per row. The comparison is exact and case-sensitive, so a change in letter case,
    /// brackets or argument text fails too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Written))]
    public void A_press_is_written_with_the_name_recordings_have_always_carried(ButtonBinding binding, string name) =>
        Assert.Equal(name, binding.Name);

    [Fact]
    public void Every_button_of_the_battlefield_is_bound_through_a_binding_constant()
    {
        var b = new Comfort.ComfortField();
        var buttons = b.Scene.FindComponents<Button>();
        // Collects the names of the owning objects rather than a count, so that a failure lists
        // which buttons lack a binding.
        var unbound = buttons.Where(x => x.Binding is null).Select(x => x.Owner.Name).ToList();
        // Guards the check below: a scan that found no buttons would also give an empty list and
        // pass. At least 41 buttons are needed, so a scene that drops to 40 fails here with its
        // count in the message.
        Assert.True(buttons.Count > 40, $"{buttons.Count} buttons");
        Assert.Empty(unbound);
    }
}
