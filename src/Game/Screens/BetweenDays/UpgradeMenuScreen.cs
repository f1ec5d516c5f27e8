/*
 * Builds the widget tree of the upgrade menu once and hands its parts to the components that run
 * it. Build creates the root and its UprageMenu, then has a helper fill each of the three tab
 * panels and another make the enemy column. The helpers store the labels and images that change
 * later in the menu's textClass, imageClass and objectC, or in the GameManagager's fields, so
 * nothing is kept here. The menu component must exist before any helper runs, and the tabs must be
 * built before the price plates are collected and the spare tabs hidden.
 */
using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Content;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Rules.Upgrades;
using static Bowhold.Game.Content.UiKit;

namespace Bowhold.Game.Screens.BetweenDays;

/// <summary>
/// The between-days upgrade menu. Its root opens at scale 0.5, so everything below it is authored
/// at twice its size on screen; the tower tabs carry their own 0.5 scale and are authored at four times.
/// </summary>
/// <summary>The between-days upgrade menu as built: its rule component, its root, the enemy information column and the price plates.</summary>
internal sealed record UpgradeMenuWidgets(UprageMenu Menu, SceneObject Root, SceneObject Intel, Feedback.PricePlates Plates);

internal static class UpgradeMenuScreen
{
    private const float K = 2f;          // authoring units per screen pixel below the menu root
    /// <summary>
    /// The same measures as EnemyCodex.Width and Height, whose page lies over this one; change them
    /// together or the menu's edges show around the codex.
    /// </summary>
    public const float Width = 1500, Height = 820;

    /// <summary>
    /// Takes positions and sizes in screen pixels. Font sizes, corners and outlines don't pass
    /// through here, so each call multiplies those by K itself.
    /// </summary>
    private static Vector2 V(float x, float y) => new(x * K, y * K);

    public static UpgradeMenuWidgets Build(UiKit ui, SceneObject menuCanvas, GameManagager gm)
    {
        // 3000 by 1640 units, which the 0.5 scale set next brings back to 1500 by 820 on screen.
        var root = ui.Rect("UpgradeMenu", menuCanvas, Center, new Vector2(0, 0), new Vector2(Width * K, Height * K));
        root.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0f);
        var menu = root.AddComponent<UprageMenu>();
        menu.gm = gm;
        gm.uprageMenu = menu;
        // EnemyCodex watches this object every frame and closes itself when it is no longer active
        // in the scene, so it has to be the menu's root and not one of its panels.
        gm.objectC.upgradeMenu = root;

        var frame = ui.Fill("Frame", root);
        var frameImage = ui.Image(frame, "ui_panel");
        frameImage.BlocksPointer = true;

        var tc = menu.textClass;
        // Starts as STATS to agree with the one tab panel that is left active at the end of Build.
        tc.tabName = ui.Text("TabName", root, TopCenter, V(0, -38), V(700, 70), "STATS", 46 * K, Cream, TextAlign.Center, outline: 3 * K);

        // Tab buttons
        var tabs = ui.Rect("Tabs", root, TopLeft, V(60, -98), V(1000, 80));
        TabButton(ui, tabs, "StatsTab", 0, "STATS", menu, 1);
        TabButton(ui, tabs, "ArrowsTab", 330, "ARROWS", menu, 2);
        // The only tab button kept, because the menu needs its image and icon and because it
        // starts hidden.
        var towerTabButton = TabButton(ui, tabs, "TowersTab", 660, "TOWERS", menu, 3);
        menu.imageClass.castleUpgradeButton = towerTabButton.GetComponent<ImageWidget>();
        var towerIcon = ui.Image("TowersTabIcon", towerTabButton.Owner, Left, V(18, 0), V(52, 52), "icon_tower");
        menu.imageClass.castleUpgradeButtonImage = towerIcon;
        towerTabButton.Owner.SetActive(false);
        // The icon is a child of the button hidden just above, so its own flag shows nothing yet;
        // it makes the icon appear together with the button once that is activated.
        towerIcon.Owner.SetActive(true);

        // Starts 12 below the tab buttons, which end at 178, and ends at 1060 across, 14 short of
        // the enemy column's left edge at 1074 (1500 - 46 - 380).
        var content = ui.Rect("Content", root, TopLeft, V(50, -190), V(1010, 580));
        BuildStatsTab(ui, content, menu);
        BuildArrowTab(ui, content, menu);
        BuildTowerTab(ui, content, menu);

        var intel = BuildIntelPanel(ui, root, gm);

        // After the menu itself, so the plates' looks follow the texts its refresh has just written.
        var plates = root.AddComponent<Feedback.PricePlates>();
        // Called with the whole tree in place, so that the price plates of the stats and tower
        // rows are already under the root.
        plates.Collect(root);

        // Relies on BuildArrowTab and BuildTowerTab having set these two fields. Only the stats
        // panel stays active.
        menu.objectC.activeTab2!.SetActive(false);
        menu.objectC.activeTab3!.SetActive(false);
        return new UpgradeMenuWidgets(menu, root, intel, plates);
    }

    /// <summary>
    /// The number is the argument the click passes to the menu's ActiveTab: 1 stats, 2 arrows, 3
    /// towers.
    /// </summary>
    private static Button TabButton(UiKit ui, SceneObject parent, string name, float x, string caption, UprageMenu menu, int number)
    {
        var b = ui.Button(name, parent, new ButtonLook(Left, V(x, 0), V(310, 80), "ui_tab") { Caption = caption, FontSize = 32 * K, CaptionColor = Ink }, menu, UprageMenu.Buttons.ActiveTab.With(number));
        return b;
    }

    /// <summary>
    /// The order of the fields is a contract: each Keep action unpacks a Row by position into the
    /// menu's fields. The first four have the same type, so swapping two of them here would still
    /// compile and put, say, the cost where the level belongs.
    /// </summary>
    private readonly record struct Row(TextLabel Back, TextLabel Next, TextLabel Cost, TextLabel Level, ImageWidget Plate);

    /// <summary>One upgrade row of a tab: its object name, icon, caption, the upgrade its buy button asks for, and where the menu keeps its widgets.</summary>
    private readonly record struct RowSpec(string Name, string Icon, string Caption, string Upgrade, Action<Row> Keep);

    /// <summary>The rows of a tab, top to bottom.</summary>
    private static void UpgradeRows(UiKit ui, SceneObject parent, UprageMenu menu, RowSpec[] rows)
    {
        // Each row is handed over as soon as it is built, and its index alone decides its height
        // on the tab, so reordering the array reorders the screen.
        for (int i = 0; i < rows.Length; i++)
            rows[i].Keep(UpgradeRow(ui, parent, i, rows[i].Name, rows[i].Icon, rows[i].Caption, menu, rows[i].Upgrade));
    }

    /// <summary>
    /// Back, next, cost and level start empty; the returned Row is how the caller passes them to
    /// the menu, which writes them.
    /// </summary>
    private static Row UpgradeRow(UiKit ui, SceneObject parent, int index, string name, string icon, string title, UprageMenu menu, string upgrade)
    {
        // Rows are 88 tall at a step of 96, which leaves a gap of 8. The sixth row (index 5) runs
        // from 480 to 568 and still fits the 580 of the content area; a seventh would not.
        float y = -index * 96;
        var row = ui.Rect(name, parent, TopLeft, V(0, y), V(1010, 88), new Vector2(0, 1));
        ui.Image(row, null, new Color(0.24f, 0.16f, 0.09f, 0.55f), corner: 18 * K);
        ui.Image("Icon", row, Left, V(14, 0), V(78, 78), icon);
        var titleLabel = ui.Text("Title", row, Left, V(108, 0), V(270, 60), title, 30 * K, Cream, TextAlign.Left, outline: 2 * K);
        var back = ui.Text("Back", row, Left, V(390, 0), V(140, 60), "", 34 * K, Color.White, TextAlign.Center, outline: 2 * K);
        ui.Image("ArrowIcon", row, Left, V(540, 0), V(46, 32), "ui_arrow_right");
        var next = ui.Text("Next", row, Left, V(596, 0), V(140, 60), "", 34 * K, Gold, TextAlign.Center, outline: 2 * K);
        var level = ui.Text("Level", row, Left, V(730, -8), V(100, 44), "", 26 * K, Cream, TextAlign.Center, outline: 2 * K);
        // Positive y is upwards, so this small caption sits above the level number, which is moved
        // down by 8 to make room.
        ui.Text("LevelCaption", row, Left, V(730, 22), V(100, 24), "LEVEL", 15 * K, new Color(1f, 0.95f, 0.85f, 0.75f), TextAlign.Center);

        // The upgrade string is what tells the menu which row was bought; the row's object name
        // plays no part in it.
        var buy = ui.Button("Buy", row, new ButtonLook(Right, V(-12, 0), V(180, 78), "ui_button"), menu, UprageMenu.Buttons.BuyUpgrade.With(upgrade));
        var plate = ui.Image("PricePlate", buy.Owner, Center, V(0, 0), V(150, 50), "ui_price_plate");
        ui.Image("Coin", plate.Owner, Left, V(6, 0), V(36, 36), "ui_coin");
        // Moved 16 right of the plate's middle to clear the coin: on a plate 150 wide the coin
        // covers 6 to 42, and the price is centred at 91.
        var cost = ui.Text(ui.Rect("Price", plate.Owner, Center, V(16, 0), V(110, 46)), "", 26 * K, Color.White, TextAlign.Center, outline: 2 * K);
        return new Row(back, next, cost, level, plate);
    }

    private static void BuildStatsTab(UiKit ui, SceneObject content, UprageMenu menu)
    {
        var tab = ui.Fill("StatsPanel", content);
        menu.objectC.activeTab1 = tab;
        var tc = menu.textClass;
        var ic = menu.imageClass;
        // The left side of each action lists the menu's fields in Row's order: back, next, cost,
        // level, plate. A new row needs all five, or its widgets are built but never written.
        UpgradeRows(ui, tab, menu,
        [
            new("DamageRow", "icon_damage", "Damage", UprageMenu.Upgrade.Damage,
                r => (tc.damageBackText, tc.damageNextText, tc.damageCostText, tc.damageLevelText, ic.damageCostBase) = r),
            new("AttackSpeedRow", "icon_attackspeed", "Attack Speed", UprageMenu.Upgrade.AttackSpeed,
                r => (tc.attackSpeedBackText, tc.attackSpeedNextText, tc.attackSpeedCostText, tc.attackSpeedLevelText, ic.attackSpeedCostBase) = r),
            new("HealthRow", "icon_health", "Castle Health", UprageMenu.Upgrade.Health,
                r => (tc.healthBackText, tc.healthNextText, tc.healthCostText, tc.healthLevelText, ic.healthCostBase) = r),
            new("TowerRow", "icon_tower", "Towers", UprageMenu.Upgrade.Tower,
                r => (tc.towerBackText, tc.towerNextText, tc.towerCostText, tc.towerLevelText, ic.towerCostBase) = r),
            new("ArmorPenRow", "icon_armorpen", "Armour Pierce", UprageMenu.Upgrade.ArmorPen,
                r => (tc.armorPenBackText, tc.armorPenNextText, tc.armorPenCostText, tc.armorPenLevelText, ic.armorPenCostBase) = r),
            new("CriticalRow", "icon_critical", "Critical Chance", UprageMenu.Upgrade.CriticalChange,
                r => (tc.criticalChangeBackText, tc.criticalChangeNextText, tc.criticalChangeCostText, tc.criticalChangeLevelText, ic.criticalChangeCostBase) = r),
        ]);
    }

    /// <summary>
    /// Unlike the upgrade rows, the arrow cards come from the ArrowKinds.All table, and only the
    /// price label of each is kept for the menu.
    /// </summary>
    private static void BuildArrowTab(UiKit ui, SceneObject content, UprageMenu menu)
    {
        var tab = ui.Fill("ArrowPanel", content);
        menu.objectC.activeTab2 = tab;
        var tc = menu.textClass;
        var arrows = ArrowKinds.All;
        for (int i = 0; i < arrows.Count; i++)
        {
            var a = arrows[i];
            // Cards are 236 wide at a step of 252. Four of them end at 3 * 252 + 236 = 992, inside
            // the width of 1010; a fifth would start at 1008 and run off it.
            var card = ui.Rect(a.Title + "Card", tab, TopLeft, V(i * 252, 0), V(236, 600), new Vector2(0, 1));
            ui.Image(card, null, new Color(0.24f, 0.16f, 0.09f, 0.6f), corner: 22 * K);
            ui.Image("Icon", card, TopCenter, V(0, -30), V(170, 170), a.Icon);
            ui.Text("Name", card, TopCenter, V(0, -220), V(220, 60), a.Title, 36 * K, Cream, TextAlign.Center, outline: 2 * K);
            ui.Text("Effect", card, TopCenter, V(0, -290), V(220, 90), a.Effect, 24 * K, Color.White, TextAlign.Center, outline: 2 * K);
            // An arrow with price 0 gets the plain button and a priced one the gold. The arrow's
            // number serves both as the hint and as the argument of BuyArrow.
            var buy = ui.Button("Buy", card, new ButtonLook(BottomCenter, V(0, 30), V(204, 86), a.Price == 0 ? "ui_button" : "ui_button_gold") { Hint = a.Number.ToString(System.Globalization.CultureInfo.InvariantCulture) }, menu, UprageMenu.Buttons.BuyArrow.With(a.Number));
            var label = ui.Text(ui.Fill("Label", buy.Owner, 6 * K), a.PriceText, 30 * K, Color.White, TextAlign.Center, outline: 2 * K);
            // The last case takes every kind not named above, so a new ArrowKind needs its own
            // case or its label would replace the one kept in posionArrowCostText.
            switch (a.Kind)
            {
                case ArrowKind.Wood: tc.woodenArrowCostText = label; break;
                case ArrowKind.Fire: tc.fireArrowCostText = label; break;
                case ArrowKind.Ice: tc.iceArrowCostText = label; break;
                default: tc.posionArrowCostText = label; break;
            }
        }
    }

    private static void BuildTowerTab(UiKit ui, SceneObject content, UprageMenu menu)
    {
        var tab = ui.Fill("TowerPanel", content);
        menu.objectC.activeTab3 = tab;
        var tc = menu.textClass;
        var ic = menu.imageClass;
        // The pivot is the bottom left corner, so an offset of -86 with a height of 86 fills the
        // strip from the panel's top edge down, and the buttons stand on its lower edge.
        var tabs = ui.Rect("TowerTabs", tab, TopLeft, V(0, -86), V(1010, 86), new Vector2(0, 0));
        for (int n = 1; n <= 6; n++)
        {
            // Drawn at its own 0.5 scale (0.75 tall when selected), so authored at twice the menu's units.
            var b = ui.Button($"TowerTab{n}", tabs, new ButtonLook(BottomLeft, V((n - 1) * 160 + 70, 0), V(300, 150), "ui_tab") { Pivot = new Vector2(0.5f, 0) }, menu, UprageMenu.Buttons.SelectTower.With(n));
            // Tower 1 starts with the selected look, taller and red, to match the heading "Turret
            // 1 Upgrades". The button's pivot is at its bottom centre, so the extra height grows
            // upwards: 150 becomes 112.5 instead of 75. The width becomes 150, which leaves 10
            // between buttons placed 160 apart.
            b.Owner.Transform.LocalScale = new Vector3(0.5f, n == 1 ? 0.75f : 0.5f, 1f);
            var img = b.Owner.GetComponent<ImageWidget>()!;
            img.Color = n == 1 ? Color.Red : Color.White;
            // The button's own scale halves this text too, so 64 looks like 32 elsewhere in the
            // menu.
            ui.Text(ui.Fill("Number", b.Owner), n.ToString(System.Globalization.CultureInfo.InvariantCulture), 64 * K, Cream, TextAlign.Center, outline: 5 * K);
            // All six start hidden, the first included; its selected look is only prepared here.
            b.Owner.SetActive(false);
            // The menu has one field per tower tab, so the loop's limit of 6 and these cases must
            // change together; a seventh button would overwrite towerTab6.
            switch (n)
            {
                case 1: ic.towerTab1 = img; break;
                case 2: ic.towerTab2 = img; break;
                case 3: ic.towerTab3 = img; break;
                case 4: ic.towerTab4 = img; break;
                case 5: ic.towerTab5 = img; break;
                default: ic.towerTab6 = img; break;
            }
        }
        tc.selectedTurretName = ui.Text("SelectedTurretName", tab, TopLeft, V(0, -96), V(1010, 64), "Turret 1 Upgrades", 36 * K, Gold, TextAlign.Center, outline: 2 * K);
        var rows = ui.Rect("Rows", tab, TopLeft, V(0, -170), V(1010, 430), new Vector2(0, 1));
        // One set of four rows serves all six towers: the upgrade strings carry no tower number,
        // which reaches the menu separately through SelectTower.
        UpgradeRows(ui, rows, menu,
        [
            new("TowerDamageRow", "icon_damage", "Damage", UprageMenu.Upgrade.TowerDamage,
                r => (tc.towerDamageBackText, tc.towerDamageNextText, tc.towerDamageCostText, tc.towerDamageLevelText, ic.towerDamageCostBase) = r),
            new("TowerAttackSpeedRow", "icon_attackspeed", "Attack Speed", UprageMenu.Upgrade.TowerAttackSpeed,
                r => (tc.towerattackSpeedBackText, tc.towerAttackSpeedNextText, tc.towerattackSpeedCostText, tc.towerAttackSpeedLevelText, ic.towerattackSpeedCostBase) = r),
            new("TowerArmorPenRow", "icon_armorpen", "Armour Pierce", UprageMenu.Upgrade.TowerArmorPen,
                r => (tc.towerArmorPenBackText, tc.towerArmorPenNextText, tc.towerArmorPenCostText, tc.towerArmorPenLevelText, ic.towerArmorPenCostBase) = r),
            new("TowerCriticalRow", "icon_critical", "Critical Chance", UprageMenu.Upgrade.TowerCriticalChange,
                r => (tc.towerCriticalChangeBackText, tc.towerCriticalChangeNextText, tc.towerCriticalChangeCostText, tc.towerCriticalChangeLevelText, ic.towerCriticalChangeCostBase) = r),
        ]);
    }

    /// <summary>The enemy information panel on the right of the menu.</summary>
    private static SceneObject BuildIntelPanel(UiKit ui, SceneObject root, GameManagager gm)
    {
        // The same place and size as the DayReport page of BetweenDaysReport, which receives this
        // panel through the Intel field and shows one or the other.
        var panel = ui.Rect("EnemyIntel", root, TopRight, V(-46, -110), V(380, 660), new Vector2(1, 1));
        ui.Image(panel, null, new Color(0.18f, 0.12f, 0.07f, 0.7f), corner: 24 * K);
        ui.Text("Caption", panel, TopCenter, V(0, -20), V(360, 50), "ENEMY INTEL", 28 * K, Gold, TextAlign.Center, outline: 2 * K);
        var image = ui.Rect("EnemyImage", panel, TopCenter, V(0, -80), V(180, 180));
        ui.Image(image, null);
        // The game manager is given the scene object, not the image widget on it, so whoever sets
        // the picture has to fetch the widget first.
        gm.objectC.enemyImage = image;
        var t = gm.textC;
        t.enemyNameText = ui.Text("EnemyName", panel, TopCenter, V(0, -270), V(360, 56), "", 34 * K, Cream, TextAlign.Center, outline: 2 * K);
        // The first information line is 80 tall, against 44 for the others, which leaves it room
        // for a second line of text.
        t.enemyInfoText = ui.Text("EnemyInfo", panel, TopCenter, V(0, -332), V(350, 80), "", 22 * K, Color.White, TextAlign.Center, outline: 2 * K);
        t.enemyInfoText1 = ui.Text("EnemyInfo1", panel, TopCenter, V(0, -420), V(350, 44), "", 22 * K, Color.White, TextAlign.Center, outline: 2 * K);
        t.enemyInfoText2 = ui.Text("EnemyInfo2", panel, TopCenter, V(0, -466), V(350, 44), "", 22 * K, Color.White, TextAlign.Center, outline: 2 * K);
        // Gold like the fourth line of a codex card, which shows the same enemyInfo3 of a kind.
        t.enemyInfoText3 = ui.Text("EnemyInfo3", panel, TopCenter, V(0, -512), V(350, 44), "", 22 * K, Gold, TextAlign.Center, outline: 2 * K);
        return panel;
    }
}
