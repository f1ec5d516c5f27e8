/*
 * Redraws the upgrade menu from current game state and handles its two kinds of tab press. OnFrame
 * drives the refresh: CastleRows and TowerRows work out each price and value, and Row writes them
 * to the labels and colours them by whether the money suffices. SelectTower stores the chosen
 * number in intC.selectedTower, which the next OnFrame reads to decide whose figures fill the
 * tower rows. ActiveTab switches panels at once and stores no choice. The rows only preview a
 * purchase; they take no money and raise no level.
 */
using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.UI;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Rules.Upgrades;

/// <summary>The menu screen: the per-frame refresh of every label, the tower tabs and the tab buttons.</summary>
public sealed partial class UprageMenu
{
    /// <summary>The buttons that call the menu's operations, by the names recordings carry (one part beside each part's operations).</summary>
    public static partial class Buttons
    {
        /// <summary>
        /// The quoted name is separate from the method it calls, so renaming the method is harmless
        /// to recordings, while changing the text would break those that carry it.
        /// </summary>
        public static readonly ButtonOperation<UprageMenu, int> SelectTower = new("UprageMenu.SelectTower", (c, a) => c.SelectTower(a));
        public static readonly ButtonOperation<UprageMenu, int> ActiveTab = new("UprageMenu.ActiveTab", (c, a) => c.ActiveTab(a));
    }

    /// <summary>
    /// Takes the place of the price once a stat has reached its cap.
    /// </summary>
    internal const string MaximumLevel = "Maximum Level";

    /// <summary>
    /// Only the height differs: 0.75 against 0.5 makes the selected tab one and a half times as
    /// tall at the same width.
    /// </summary>
    private static readonly Vector3 SelectedTabScale = new(0.5f, 0.75f, 1f);
    private static readonly Vector3 TabScale = new(0.5f, 0.5f, 1f);

    /// <summary>The refresh: recomputes everything the menu shows, hands the towers their stats and activates the towers owned.</summary>
    public override void OnFrame()
    {
        HandTowersTheirStats();
        ArrowPriceColours();
        ActivateTowersOwned();
        SetText(textClass.selectedTurretName, GameFormat.Integer("Turret ", intC.selectedTower, " Upgrades"));
        CastleRows();
        // With a selection that is not a tower number this call is skipped, so the tower labels
        // keep their last text while the heading above still prints the number.
        if (IsTowerNumber(intC.selectedTower)) TowerRows(intC.selectedTower);
        ArrowLabels();
    }

    private void ActivateTowersOwned()
    {
        int t = Game.tower;
        // Tabs and tower objects 1 to t; nothing is ever deactivated here. The first five rows hold for
        // "at least n" towers, the sixth only for exactly six, so a count above six shows five.
        int last = t == MaxTowers ? MaxTowers : Math.Min(t, MaxTowers - 1);
        // A count of 3 runs n from 1 to 3. A count of zero runs nothing, so this method shows the
        // castle upgrade button only once there is a first tower.
        for (int n = 1; n <= last; n++)
        {
            Show(TowerTab(n));
            if (n == 1)
            {
                Show(imageClass.castleUpgradeButton);
                Show(imageClass.castleUpgradeButtonImage);
            }
            TowerObject(n)?.SetActive(true);
        }
    }

    /// <summary>
    /// Activates the scene object that carries the widget, not the widget itself; a widget that was
    /// not assigned is skipped.
    /// </summary>
    private static void Show(ImageWidget? widget) => widget?.Owner.SetActive(true);

    /// <summary>
    /// Null can mean a number outside 1 to 6 or a tab that was not assigned, so callers have to
    /// handle null even for a valid number.
    /// </summary>
    private ImageWidget? TowerTab(int n) => n switch
    {
        1 => imageClass.towerTab1,
        2 => imageClass.towerTab2,
        3 => imageClass.towerTab3,
        4 => imageClass.towerTab4,
        5 => imageClass.towerTab5,
        6 => imageClass.towerTab6,
        _ => null,
    };

    /// <summary>
    /// Fills the castle rows from the live stats in Game and the levels in intC. Where a stat has a
    /// cap, the last argument to Row is false at the cap, so the maximum text stays white even when
    /// money is below the computed price.
    /// </summary>
    private void CastleRows()
    {
        var g = Game;
        var c = intC;
        var t = textClass;
        var img = imageClass;
        int money = g.money;

        // This one local is reused by the rows below, so each must assign its own price before its
        // Row call; otherwise it would show and compare the previous row's price.
        int price = DamagePrice(c.damageLevel);
        Row(t.damageCostText, GameFormat.Integer(price), t.damageBackText, GameFormat.Integer(g.damage),
            t.damageNextText, GameFormat.Integer(g.damage + 1), t.damageLevelText, c.damageLevel,
            img.damageCostBase, money < price);

        price = AttackSpeedPrice(c.attackSpeedLevel);
        // The label shows the reciprocal of the rate: 0.5 is displayed as 2, and lowering the rate
        // raises the number shown. The next value inverts the result of FasterFireRate; inverting
        // first and then stepping would give a different figure.
        Row(t.attackSpeedCostText, GameFormat.Integer(price), t.attackSpeedBackText, GameFormat.F2(1f / g.fireRate),
            t.attackSpeedNextText, GameFormat.F2(1f / FasterFireRate(g.fireRate)), t.attackSpeedLevelText, c.attackSpeedLevel,
            img.attackSpeedCostBase, money < price);

        price = HealthPrice;
        Row(t.healthCostText, GameFormat.Integer(price), t.healthBackText, GameFormat.General(g.Health),
            t.healthNextText, GameFormat.General(g.Health + 10f), t.healthLevelText, c.healthLevel,
            img.healthCostBase, money < price);

        price = TowerPrice;
        Row(t.towerCostText, g.tower == MaxTowers ? MaximumLevel : GameFormat.Integer(price), t.towerBackText, GameFormat.Integer(g.tower),
            t.towerNextText, GameFormat.Integer(g.tower + 1), t.towerLevelText, g.tower,
            img.towerCostBase, g.tower <= MaxTowers - 1 && money < price);

        price = ArmorPenPrice(c.armorPenLevel);
        // Exact comparison works for steps of 1.25, because that number and its multiples up to
        // 100 are exact in a float: counting from 0, eighty steps land on 100 precisely. A step
        // such as 0.1 would need a tolerance.
        bool penAtMax = g.armorPen == 100f;
        Row(t.armorPenCostText, penAtMax ? MaximumLevel : GameFormat.Integer(price), t.armorPenBackText, GameFormat.General(g.armorPen),
            t.armorPenNextText, GameFormat.General(penAtMax ? g.armorPen : g.armorPen + 1.25f), t.armorPenLevelText, c.armorPenLevel,
            img.armorPenCostBase, money < price && g.armorPen < 100f);

        price = CriticalChangePrice(c.criticalChangeLevel);
        // At 95 the next value reads 100; at 100 both columns read 100 and the price gives way to
        // the maximum text.
        bool critAtMax = g.criticalChange == 100;
        Row(t.criticalChangeCostText, critAtMax ? MaximumLevel : GameFormat.Integer(price), t.criticalChangeBackText, GameFormat.Integer(g.criticalChange),
            t.criticalChangeNextText, GameFormat.Integer(critAtMax ? g.criticalChange : g.criticalChange + 5), t.criticalChangeLevelText, c.criticalChangeLevel,
            img.criticalChangeCostBase, money < price && g.criticalChange < 100);
    }

    /// <summary>
    /// Expects a valid tower number, which OnFrame checks first. All towers share one set of
    /// labels, so the same rows show different figures as the selection changes.
    /// </summary>
    private void TowerRows(int n)
    {
        var t = textClass;
        var img = imageClass;
        int money = Game.money;

        int level = TowerLevel(n, TowerStat.Damage);
        int price = DamagePrice(level);
        // Damage is derived from the level: level 0 shows 1 now and 2 next, level 4 shows 5 and 6.
        Row(t.towerDamageCostText, GameFormat.Integer(price), t.towerDamageBackText, GameFormat.Integer(level + 1),
            t.towerDamageNextText, GameFormat.Integer(level + 2), t.towerDamageLevelText, level,
            img.towerDamageCostBase, money < price);

        level = TowerLevel(n, TowerStat.AttackSpeed);
        price = AttackSpeedPrice(level);
        // Unlike the other tower figures, the rate is looked up by tower number and not worked out
        // from the level.
        float rate = TowerFireRate(n);
        Row(t.towerattackSpeedCostText, GameFormat.Integer(price), t.towerattackSpeedBackText, GameFormat.F2(1f / rate),
            t.towerAttackSpeedNextText, GameFormat.F2(1f / FasterFireRate(rate)), t.towerAttackSpeedLevelText, level,
            img.towerattackSpeedCostBase, money < price);

        level = TowerLevel(n, TowerStat.ArmorPen);
        price = ArmorPenPrice(level);
        // The level decides the penetration, and the cap is then tested on the resulting value,
        // not on the level.
        float pen = TowerArmorPen(level);
        bool penAtMax = pen == 100f;
        Row(t.towerArmorPenCostText, penAtMax ? MaximumLevel : GameFormat.Integer(price), t.towerArmorPenBackText, GameFormat.General(pen),
            t.towerArmorPenNextText, GameFormat.General(penAtMax ? pen : pen + 1.25f), t.towerArmorPenLevelText, level,
            img.towerArmorPenCostBase, money < price && pen < 100f);

        level = TowerLevel(n, TowerStat.CriticalChange);
        price = CriticalChangePrice(level);
        bool critAtMax = level == MaxTowerCriticalLevel;
        // Each level counts for 5, so level 3 shows 15 now and 20 next. At the maximum level both
        // columns show the same value.
        Row(t.towerCriticalChangeCostText, critAtMax ? MaximumLevel : GameFormat.Integer(price), t.towerCriticalChangeBackText, GameFormat.Integer(level * 5),
            t.towerCriticalChangeNextText, GameFormat.Integer(critAtMax ? level * 5 : level * 5 + 5), t.towerCriticalChangeLevelText, level,
            img.towerCriticalChangeCostBase, level < MaxTowerCriticalLevel && money < price);
    }

    /// <summary>One upgrade row: price, current value, next value, level, then the price colours.</summary>
    private static void Row(TextLabel? priceLabel, string priceText, TextLabel? current, string currentText,
        TextLabel? next, string nextText, TextLabel? levelLabel, int level, ImageWidget? plate, bool unaffordable)
    {
        // The texts are written on each call, whether or not they changed, so callers need not
        // track what a label last showed.
        SetText(priceLabel, priceText);
        SetText(current, currentText);
        SetText(next, nextText);
        SetText(levelLabel, GameFormat.Integer(level));
        // White is set explicitly as well as grey, because a widget keeps its colour between
        // frames and would otherwise stay grey after the money became sufficient. Plate and price
        // label are tested separately, so a row may have either without the other.
        if (plate is not null) plate.Color = unaffordable ? Color.Gray : Color.White;
        if (priceLabel is not null) priceLabel.Color = unaffordable ? Color.Red : Color.White;
    }

    /// <summary>A tower tab: shows that tower's upgrades in the tower tab, highlighted red and drawn taller.</summary>
    public void SelectTower(int number)
    {
        audio?.Play();
        // Stored before the range check, so a number that is no tower still becomes the selection;
        // the tabs then keep their earlier highlight.
        intC.selectedTower = number;
        if (!IsTowerNumber(number)) return;
        // Goes through all the tabs, not just the chosen one, so that the tab selected before
        // returns to white and normal height. Going from 2 to 4 resets 2 in the same pass that
        // highlights 4.
        for (int n = 1; n <= MaxTowers; n++)
        {
            var tab = TowerTab(n);
            if (tab is null) continue;
            bool selected = n == number;
            tab.Color = selected ? Color.Red : Color.White;
            tab.Owner.Transform.LocalScale = selected ? SelectedTabScale : TabScale;
        }
    }

    /// <summary>The tab buttons: 1 castle stats, 2 arrows, 3 towers.</summary>
    public void ActiveTab(int number)
    {
        audio?.Play();
        var o = objectC;
        // Each case sets all three panels, so the outcome does not depend on which was open
        // before. A number outside 1 to 3 plays the sound but leaves panels and heading as they
        // are.
        switch (number)
        {
            case 1:
                o.activeTab1?.SetActive(true);
                o.activeTab2?.SetActive(false);
                o.activeTab3?.SetActive(false);
                SetText(textClass.tabName, "STATS");
                break;
            case 2:
                o.activeTab2?.SetActive(true);
                o.activeTab3?.SetActive(false);
                o.activeTab1?.SetActive(false);
                SetText(textClass.tabName, "Arrow Upgrades");
                break;
            case 3:
                o.activeTab3?.SetActive(true);
                o.activeTab2?.SetActive(false);
                o.activeTab1?.SetActive(false);
                SetText(textClass.tabName, "Tower Upgrades");
                break;
        }
    }
}
