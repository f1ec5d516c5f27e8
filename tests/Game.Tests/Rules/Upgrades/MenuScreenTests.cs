/*
 * Checks what the upgrade menu shows and does for arrows, towers, tabs and the price rows.
 * OpenMenu builds a started field, applies a test's set-up and runs two frames, after which the
 * tests call the menu's own methods and read its labels, images and the game record. Purchases,
 * tab switches and tab highlights take effect within the call, but row texts and price colours are
 * rewritten by the refresh, so a test that changes state later must run another frame before it
 * reads them.
 */
using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.UI;
using Bowhold.Game.Rules.Upgrades;
using Bowhold.Game.Tests.Fixtures;

namespace Bowhold.Game.Tests.Rules.Upgrades;

public class MenuScreenTests
{
    /// <summary>A field between days with the menu open and refreshing.</summary>
    private static TestField OpenMenu(Action<TestField>? afterLoad = null)
    {
        // The set-up runs after the start, so it overrides the values the field begins with, and
        // before the frames, so the first texts a test reads already reflect it.
        var f = TestField.Build().Start();
        afterLoad?.Invoke(f);
        f.Frame(2);
        return f;
    }

    private static UprageMenu.TextClass T(TestField f) => f.Menu.textClass;

    // ---- the arrow shop ----

    [Fact]
    public void Buying_the_fire_arrow_with_exactly_its_price_equips_it()
    {
        var f = OpenMenu();
        f.Gm.money = 2500;
        f.Menu.BuyArrow(2);
        // Money, ownership, buff and selection change inside BuyArrow, so they are read before the
        // next frame; the labels below need that frame.
        Assert.Equal((0, true, true, 2), (f.Gm.money, f.Menu.fireArrowPurchased, f.Gm.arrow2Buff, f.Menu.selectedArrow));
        f.Frame();
        Assert.Equal(("Equipped", Color.White, "Equip"), (T(f).fireArrowCostText!.Text, T(f).fireArrowCostText!.Color, T(f).woodenArrowCostText!.Text));
    }

    [Fact]
    public void One_short_of_the_fire_arrow_buys_nothing_and_its_label_stays_red_with_its_price()
    {
        var f = OpenMenu();
        f.Gm.money = 2499;
        f.Menu.BuyArrow(2);
        f.Frame();
        // A refused purchase leaves the wooden arrow, number 1, selected.
        Assert.Equal((2499, false, false, 1), (f.Gm.money, f.Menu.fireArrowPurchased, f.Gm.arrow2Buff, f.Menu.selectedArrow));
        Assert.Equal(("2500", Color.Red), (T(f).fireArrowCostText!.Text, T(f).fireArrowCostText!.Color));
        // The click sounds for a refused purchase too.
        Assert.Equal(1, f.Sound.CountOf("click"));
    }

    [Fact]
    public void A_bought_arrow_is_equipped_free_and_switching_to_ice_pays_and_undoes_fire()
    {
        // Fire is marked as bought but not selected, and the money stays at 0, so equipping it can
        // succeed only if ownership makes it free.
        var f = OpenMenu(f => f.Menu.fireArrowPurchased = true);
        f.Menu.BuyArrow(2);
        f.Frame();
        // The castle's damage starts at 10, and the fire arrow raises it by 15 once a frame has
        // applied it.
        Assert.Equal((0, 25), (f.Gm.money, f.Gm.damage));

        f.Gm.money = 1500;
        f.Menu.BuyArrow(3);
        // BuyArrow sets the new buff without clearing the old one, so both are on until the next
        // frame. That frame takes the fire bonus back, from 25 to 10, and turns on the slowing of
        // the ice arrow.
        Assert.True(f.Gm.arrow3Buff && f.Gm.arrow2Buff);
        Assert.Equal(0, f.Gm.money);
        f.Frame();
        Assert.Equal((10, true), (f.Gm.damage, f.Gm.slow));
        Assert.Equal(("Equip", "Equipped"), (T(f).fireArrowCostText!.Text, T(f).iceArrowCostText!.Text));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-2)]
    public void An_arrow_number_outside_1_to_4_only_clicks(int number)
    {
        // With 10,000 gold any of the arrows could be paid for, so an unchanged sum shows that the
        // number was refused and not the price.
        var f = OpenMenu(f => f.Gm.money = 10_000);
        f.Menu.BuyArrow(number);
        Assert.Equal((10_000, 1, false), (f.Gm.money, f.Menu.selectedArrow, f.Gm.arrow2Buff || f.Gm.arrow3Buff || f.Gm.arrow4Buff));
        Assert.Equal(1, f.Sound.CountOf("click"));
    }

    [Fact]
    public void With_no_arrow_selected_nothing_reads_equipped()
    {
        var f = OpenMenu(f =>
        {
            // Selection 0 matches no arrow: the owned wooden and fire arrows offer to be equipped,
            // while the ice arrow, not bought, keeps its price.
            f.Menu.selectedArrow = 0;
            f.Menu.fireArrowPurchased = true;
        });
        Assert.Equal(("Equip", "Equip", "1500"), (T(f).woodenArrowCostText!.Text, T(f).fireArrowCostText!.Text, T(f).iceArrowCostText!.Text));
    }

    /// <summary>
    /// The prices are 2500 for fire, 1500 for ice and 2000 for poison, so 1999 gold leaves only ice
    /// white. In the last row the money is 0, and ownership alone keeps fire and poison white.
    /// </summary>
    [Theory]
    // money, bought (fire, ice, poison) → fire, ice, poison label colours (W white, R red)
    [InlineData(2500, false, false, false, "WWW")]
    [InlineData(2499, false, false, false, "RWW")]
    [InlineData(2000, false, false, false, "RWW")]
    [InlineData(1999, false, false, false, "RWR")]
    [InlineData(1500, false, false, false, "RWR")]
    [InlineData(1499, false, false, false, "RRR")]
    [InlineData(0, true, false, true, "WRW")]
    public void Arrow_price_colours_follow_money_or_ownership(int money, bool fire, bool ice, bool poison, string colours)
    {
        var f = OpenMenu(f =>
        {
            (f.Menu.fireArrowPurchased, f.Menu.iceArrowPurchased, f.Menu.poisonousArrowPurchased) = (fire, ice, poison);
            f.Gm.money = money;
        });
        // Any other colour becomes a question mark, so it fails the comparison and shows up in the
        // message.
        string C(TextLabel l) => l.Color == Color.White ? "W" : l.Color == Color.Red ? "R" : "?";
        Assert.Equal(colours, C(T(f).fireArrowCostText!) + C(T(f).iceArrowCostText!) + C(T(f).posionArrowCostText!));
    }

    // ---- towers owned, tabs, titles ----

    // The sixth tab and tower come only with exactly six towers: a count above six (an edited save)
    // meets the "at least" rows of the first five and not the "exactly six" row.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(5, 5)]
    [InlineData(6, 6)]
    [InlineData(7, 5)]
    [InlineData(int.MaxValue, 5)]
    public void The_refresh_activates_the_tabs_and_towers_owned(int towers, int shown)
    {
        var f = OpenMenu(f => f.Gm.tower = towers);
        // The tabs are listed by tower number, so tower n sits at index n - 1.
        var tabs = new[] { f.Menu.imageClass.towerTab1, f.Menu.imageClass.towerTab2, f.Menu.imageClass.towerTab3, f.Menu.imageClass.towerTab4, f.Menu.imageClass.towerTab5, f.Menu.imageClass.towerTab6 };
        for (int n = 1; n <= 6; n++)
        {
            Assert.Equal(n <= shown, tabs[n - 1]!.Owner.ActiveSelf);
            Assert.Equal(n <= shown, f.Menu.TowerObject(n)!.ActiveSelf);
        }
        // The castle upgrade button depends only on having at least one tower, so it stays visible
        // with seven although the sixth tab does not.
        Assert.Equal(towers >= 1, f.Menu.imageClass.castleUpgradeButton!.Owner.ActiveSelf);
        Assert.Equal(towers >= 1, f.Menu.imageClass.castleUpgradeButtonImage!.Owner.ActiveSelf);
    }

    [Fact]
    public void Selecting_a_tower_highlights_its_tab_and_an_unknown_number_freezes_the_tower_rows()
    {
        var f = OpenMenu();
        f.Menu.SelectTower(3);
        var tabs = new[] { f.Menu.imageClass.towerTab1, f.Menu.imageClass.towerTab2, f.Menu.imageClass.towerTab3, f.Menu.imageClass.towerTab4, f.Menu.imageClass.towerTab5, f.Menu.imageClass.towerTab6 };
        // The highlight is applied by SelectTower itself, so colour and scale are checked before a
        // frame runs. The selected tab is red and stretched in height from 0.5 to 0.75.
        Assert.Equal([Color.White, Color.White, Color.Red, Color.White, Color.White, Color.White], tabs.Select(t => t!.Color));
        Assert.Equal(new Vector3(0.5f, 0.75f, 1f), tabs[2]!.Owner.Transform.LocalScale);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), tabs[0]!.Owner.Transform.LocalScale);
        f.Frame();
        Assert.Equal(("Turret 3 Upgrades", "1"), (T(f).selectedTurretName!.Text, T(f).towerDamageBackText!.Text));

        // Tower 7 does not exist. The title still follows the number, but the rows keep the last
        // texts of tower 3, the purchase takes no money and the tab of tower 3 stays highlighted.
        f.Menu.SelectTower(7);
        f.Gm.money = 1000;
        f.Menu.BuyUpgrade("towerdamage");
        // A refresh of tower 3 would now show a damage of 6, that is 1 plus level 5, so the text
        // "1" below proves that the rows are no longer rewritten.
        f.Menu.intC.tower3DamageLevel = 5;
        f.Frame();
        Assert.Equal(("Turret 7 Upgrades", "1", 1000), (T(f).selectedTurretName!.Text, T(f).towerDamageBackText!.Text, f.Gm.money));
        Assert.Equal(Color.Red, tabs[2]!.Color);
        Assert.Equal(new Vector3(0.5f, 0.75f, 1f), tabs[2]!.Owner.Transform.LocalScale);
        // Two selections and one refused purchase make three clicks.
        Assert.Equal(3, f.Sound.CountOf("click"));
    }

    [Fact]
    public void With_tower_0_selected_the_tower_rows_keep_their_authored_texts()
    {
        var f = OpenMenu(f =>
        {
            f.Menu.intC.selectedTower = 0;
            // The marker is written before the first refresh, so it survives only if the refresh
            // skips the tower rows; the title is rewritten all the same.
            f.Menu.textClass.towerDamageCostText!.Text = "authored";
        });
        Assert.Equal(("Turret 0 Upgrades", "authored"), (T(f).selectedTurretName!.Text, T(f).towerDamageCostText!.Text));
    }

    [Theory]
    [InlineData(1, "STATS", true, false, false)]
    [InlineData(2, "Arrow Upgrades", false, true, false)]
    [InlineData(3, "Tower Upgrades", false, false, true)]
    [InlineData(4, "before", true, false, false)]
    public void Tabs_switch_panels_and_name_them(int number, string name, bool p1, bool p2, bool p3)
    {
        var f = OpenMenu();
        // The marker shows whether ActiveTab wrote a name. Number 4 matches no tab, so both the
        // marker and the first panel, open from the start, remain.
        T(f).tabName!.Text = "before";
        f.Menu.ActiveTab(number);
        var o = f.Menu.objectC;
        Assert.Equal((name, p1, p2, p3), (T(f).tabName!.Text, o.activeTab1!.ActiveSelf, o.activeTab2!.ActiveSelf, o.activeTab3!.ActiveSelf));
        Assert.Equal(1, f.Sound.CountOf("click"));
    }

    // ---- the rows ----

    public static TheoryData<string, Action<TestField>, string[], string> CastleRows => new()
    {
        // row, set-up → price, current, next, level texts; price colours (W white, G/R gray plate and red price)
        { "damage", f => f.Gm.money = 99, ["100", "10", "11", "0"], "GR" },
        { "damage", f => f.Gm.money = 100, ["100", "10", "11", "0"], "WW" },
        { "attackSpeed", f => f.Gm.fireRate = 0.5f, ["100", "2.00", "2.11", "0"], "GR" },
        { "attackSpeed", f => f.Gm.fireRate = 1f, ["100", "1.00", "1.05", "0"], "GR" },
        { "health", f => (f.Gm.Health, f.Menu.intC.healthLevel, f.Gm.money) = (72.5f, 2, 200), ["200", "72.5", "82.5", "2"], "WW" },
        { "tower", f => f.Gm.tower = 2, ["2000", "2", "3", "2"], "GR" },
        { "tower", f => f.Gm.tower = 6, ["Maximum Level", "6", "7", "6"], "WW" },
        { "armorPen", f => (f.Gm.armorPen, f.Menu.intC.armorPenLevel) = (12.5f, 10), ["350", "12.5", "13.75", "10"], "GR" },
        { "armorPen", f => f.Gm.armorPen = 100f, ["Maximum Level", "100", "100", "0"], "WW" },
        { "armorPen", f => f.Gm.armorPen = 110f, ["100", "110", "111.25", "0"], "WW" },
        { "criticalChange", f => f.Gm.criticalChange = 95, ["500", "95", "100", "0"], "GR" },
        { "criticalChange", f => f.Gm.criticalChange = 100, ["Maximum Level", "100", "100", "0"], "WW" },
    };

    /// <summary>
    /// A price is the base plus level times step: health at level 2 costs 100 + 2 * 50 = 200, and
    /// armour penetration at level 10 costs 100 + 10 * 25 = 350. Attack speed is shown as one
    /// divided by the fire rate, so 0.5 reads 2.00 and the next step, 0.5 * 0.95, reads 2.11. The
    /// tower row takes its level from the number of towers. Rows that set no money run with 0 gold,
    /// yet a row at its maximum is white.
    /// </summary>
    [Theory]
    [MemberData(nameof(CastleRows))]
    public void Castle_rows_show_price_values_level_and_colours(string row, Action<TestField> setUp, string[] texts, string colours)
    {
        var f = OpenMenu(setUp);
        AssertRow(f, row, row, texts, colours);
    }

    /// <summary>
    /// Set-ups for tower 2, whose values follow from its levels: damage is 1 plus the level, armour
    /// penetration 1.25 per level and critical chance 5 per level, so levels 80 and 20 give 100.
    /// The fire rate is stored apart from its level, which is why level 1 raises the price to 110
    /// while the speed still reads 0.50.
    /// </summary>
    public static TheoryData<string, Action<UprageMenu.intClass>, string[], string> TowerRows => new()
    {
        { "towerDamage", c => c.tower2DamageLevel = 3, ["130", "4", "5", "3"], "GR" },
        { "towerattackSpeed", c => c.tower2attackSpeedLevel = 1, ["110", "0.50", "0.53", "1"], "GR" },
        { "towerArmorPen", c => c.tower2ArmorPenLevel = 9, ["325", "11.25", "12.5", "9"], "GR" },
        { "towerArmorPen", c => c.tower2ArmorPenLevel = 80, ["Maximum Level", "100", "100", "80"], "WW" },
        { "towerCriticalChange", c => c.tower2CriticalChangeLevel = 19, ["8100", "95", "100", "19"], "GR" },
        { "towerCriticalChange", c => c.tower2CriticalChangeLevel = 20, ["Maximum Level", "100", "100", "20"], "WW" },
    };

    [Theory]
    [MemberData(nameof(TowerRows))]
    public void Tower_rows_show_the_selected_towers_price_values_level_and_colours(string row, Action<UprageMenu.intClass> setUp, string[] texts, string colours)
    {
        var f = OpenMenu(f =>
        {
            // The tower is selected before the case's set-up, since the rows show only the
            // selected tower and the cases change the levels of tower 2.
            f.Menu.intC.selectedTower = 2;
            setUp(f.Menu.intC);
        });
        // the back label of the attack-speed row and its price label are spelled with a small "a"
        string levelRow = row == "towerattackSpeed" ? "towerAttackSpeed" : row;
        AssertRow(f, row, levelRow, texts, colours);
    }

    /// <summary>
    /// Finds the row's labels and price plate by field name through reflection, so renaming a field
    /// of TextClass or ImageClass breaks these tests at run time, not when they are compiled. The
    /// second name exists because one row spells its fields in two ways.
    /// </summary>
    private static void AssertRow(TestField f, string row, string nextAndLevelRow, string[] texts, string colours)
    {
        TextLabel Label(string name) => (TextLabel)typeof(UprageMenu.TextClass).GetField(name)!.GetValue(f.Menu.textClass)!;
        var price = Label(row + "CostText");
        // The order must match the expected texts: price, current value, next value, level.
        var shown = new[] { price.Text, Label(row + "BackText").Text, Label(nextAndLevelRow + "NextText").Text, Label(nextAndLevelRow + "LevelText").Text };
        Assert.Equal(texts, shown);
        var plate = (ImageWidget)typeof(UprageMenu.ImageClass).GetField(row + "CostBase")!.GetValue(f.Menu.imageClass)!;
        // The first letter is the plate and the second the price text, so "GR" means a gray plate
        // with a red price.
        string got = (plate.Color == Color.White ? "W" : plate.Color == Color.Gray ? "G" : "?") + (price.Color == Color.White ? "W" : price.Color == Color.Red ? "R" : "?");
        Assert.Equal(colours, got);
    }
}
