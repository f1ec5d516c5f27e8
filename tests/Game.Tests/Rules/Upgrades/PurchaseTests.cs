/*
 * Checks what the upgrade menu charges, what each purchase changes and when it is refused. Menu
 * starts a field, runs one frame and then sets the money; PricesPaid buys repeatedly and measures
 * the cost as the drop in money, so a refused purchase counts as 0. Castle purchases act on the
 * game record, and those whose names begin with "tower" followed by a stat act on the tower chosen
 * by selectedTower. The last tests follow the levels into the turrets and through a save into a
 * second field.
 */
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Rules.Upgrades;
using Bowhold.Game.Tests.Fixtures;

namespace Bowhold.Game.Tests.Rules.Upgrades;

public class PurchaseTests
{
    /// <summary>A started field with the game paused between days, as the menu is used.</summary>
    private static TestField Menu(int money = 0)
    {
        var f = TestField.Build().Start();
        f.Frame();
        // The money is set after the frame, so the test's sum is what the first purchase sees.
        f.Gm.money = money;
        return f;
    }

    /// <summary>
    /// Buys the same upgrade several times in a row and returns what each attempt took, in order; 0
    /// stands for a refusal.
    /// </summary>
    private static int[] PricesPaid(TestField f, string name, int count)
    {
        var paid = new int[count];
        for (int i = 0; i < count; i++)
        {
            int before = f.Gm.money;
            f.Menu.BuyUpgrade(name);
            paid[i] = before - f.Gm.money;
        }
        return paid;
    }

    /// <summary>
    /// The steps per level are 10 for damage and attack speed, 50 for health, 500 for towers, 25
    /// for armour penetration and 400 for critical chance. The fourth critical purchase, at level
    /// 3, therefore costs 500 + 3 * 400 = 1700.
    /// </summary>
    [Theory]
    // base costs of the field: damage 100, attack speed 100, health 100, tower 1000, armour pen 100, critical 500
    [InlineData("damage", new[] { 100, 110, 120, 130 })]
    [InlineData("attackspeed", new[] { 100, 110, 120, 130 })]
    [InlineData("health", new[] { 100, 150, 200, 250 })]
    [InlineData("tower", new[] { 1000, 1500, 2000, 2500 })]
    [InlineData("armorpen", new[] { 100, 125, 150, 175 })]
    [InlineData("criticalchange", new[] { 500, 900, 1300, 1700 })]
    [InlineData("towerdamage", new[] { 100, 110, 120, 130 })]
    [InlineData("towerattackspeed", new[] { 100, 110, 120, 130 })]
    [InlineData("towerarmorpen", new[] { 100, 125, 150, 175 })]
    [InlineData("towercriticalchange", new[] { 500, 900, 1300, 1700 })]
    public void Each_purchase_costs_the_base_plus_level_times_the_step(string name, int[] prices)
    {
        var f = Menu(money: 1_000_000);
        Assert.Equal(prices, PricesPaid(f, name, prices.Length));
    }

    [Theory]
    [InlineData("damage", 100)]
    [InlineData("health", 100)]
    [InlineData("tower", 1000)]
    [InlineData("armorpen", 100)]
    [InlineData("criticalchange", 500)]
    [InlineData("towerattackspeed", 100)]
    [InlineData("towercriticalchange", 500)]
    public void Exactly_the_price_buys_and_one_less_buys_nothing(string name, int price)
    {
        // The refused attempt must not raise the level, or the second attempt would cost more than
        // the price given here.
        var f = Menu(money: price - 1);
        f.Menu.BuyUpgrade(name);
        Assert.Equal(price - 1, f.Gm.money);
        f.Gm.money = price;
        f.Menu.BuyUpgrade(name);
        Assert.Equal(0, f.Gm.money);
    }

    [Fact]
    public void Castle_purchases_change_the_stats_and_raise_their_levels()
    {
        var f = Menu(money: 1_000_000);
        foreach (var name in new[] { "damage", "attackspeed", "health", "tower", "armorpen", "criticalchange" }) f.Menu.BuyUpgrade(name);
        var c = f.Menu.intC;
        Assert.Equal((11, 0.95f, 110f, 1, 1.25f, 5), (f.Gm.damage, f.Gm.fireRate, f.Gm.Health, f.Gm.tower, f.Gm.armorPen, f.Gm.criticalChange));
        // The tower level stays at 0 after a tower is bought, because the price of the next one
        // follows the number of towers in the game record.
        Assert.Equal((1, 1, 1, 0, 1, 1), (c.damageLevel, c.attackSpeedLevel, c.healthLevel, c.towerLevel, c.armorPenLevel, c.criticalChangeLevel));
    }

    [Fact]
    public void Attack_speed_takes_five_percent_off_in_single_precision()
    {
        var f = Menu(money: 1_000_000);
        var shown = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            f.Menu.BuyUpgrade("attackspeed");
            shown.Add(GameFormat.General(f.Gm.fireRate));
        }
        // Each purchase multiplies the rate already stored by 0.95, so the rounding of single
        // precision carries over from step to step and shows in the last digits.
        Assert.Equal(["0.95", "0.9025", "0.857375", "0.8145062", "0.7737809"], shown);
    }

    /// <summary>
    /// The cap is tested before the purchase and the result is not cut back to it. Armour
    /// penetration of 99.5 is below 100, so one more step of 1.25 is sold and ends at 100.75; from
    /// 90.5, seven steps reach 99.25 and the eighth ends at 100.5.
    /// </summary>
    [Theory]
    // name, stat set up before, purchases allowed until refused, value after them
    [InlineData("tower", 5f, 1, 6f)]
    [InlineData("tower", 6f, 0, 6f)]
    [InlineData("armorpen", 98.75f, 1, 100f)]
    [InlineData("armorpen", 100f, 0, 100f)]
    [InlineData("armorpen", 99.5f, 1, 100.75f)]
    [InlineData("armorpen", 90.5f, 8, 100.5f)]
    [InlineData("criticalchange", 95f, 1, 100f)]
    [InlineData("criticalchange", 100f, 0, 100f)]
    public void Castle_caps(string name, float start, int allowed, float end)
    {
        var f = Menu(money: 1_000_000);
        // The cases hold every stat as a float, so the two whole-number stats are converted when
        // set and widened again when read.
        Action<float> set = name switch
        {
            "tower" => v => f.Gm.tower = (int)v,
            "armorpen" => v => f.Gm.armorPen = v,
            _ => v => f.Gm.criticalChange = (int)v,
        };
        Func<float> get = name switch
        {
            "tower" => () => f.Gm.tower,
            "armorpen" => () => f.Gm.armorPen,
            _ => () => f.Gm.criticalChange,
        };
        set(start);
        int bought = 0;
        // Twelve attempts are more than the eight that the longest case allows, so each case runs
        // into its refusal.
        for (int i = 0; i < 12; i++)
        {
            int before = f.Gm.money;
            f.Menu.BuyUpgrade(name);
            if (f.Gm.money != before) bought++;
        }
        Assert.Equal((allowed, end), (bought, get()));
    }

    [Fact]
    public void The_sixth_tower_costs_base_plus_2500_and_a_seventh_is_refused_whatever_the_money()
    {
        var f = Menu(money: int.MaxValue);
        f.Gm.tower = 5;
        // The sixth tower is priced with five owned, 1000 + 5 * 500 = 3500, and the 0 after it is
        // the refusal.
        Assert.Equal([1000 + 2500, 0], PricesPaid(f, "tower", 2));
        Assert.Equal(6, f.Gm.tower);
    }

    [Fact]
    public void The_poison_bonus_counts_toward_the_armour_penetration_cap()
    {
        var f = Menu(money: 1_000_000);
        f.Gm.armorPen = 90;
        f.Menu.poisonousArrowPurchased = true;
        // Buying only selects the arrow, here free because it is owned; its bonus reaches the stat
        // in the frame below.
        f.Menu.BuyArrow(4);
        f.Gm.NextDayButton();
        f.Frame(); // the switch applies +10: 100
        Assert.Equal(100f, f.Gm.armorPen);
        // The 90 of the castle and the 10 of the poison arrow together reach the cap, so nothing
        // is sold.
        Assert.Equal([0], PricesPaid(f, "armorpen", 1));
    }

    [Theory]
    // level before → purchases allowed until refused
    [InlineData("towerarmorpen", 78, 2)]
    [InlineData("towerarmorpen", 80, 0)]
    [InlineData("towercriticalchange", 18, 2)]
    [InlineData("towercriticalchange", 20, 0)]
    public void Tower_caps_are_level_80_armour_and_level_20_critical(string name, int level, int allowed)
    {
        var f = Menu(money: 1_000_000);
        f.Menu.intC.selectedTower = 4;
        // The reference points at the stored level itself, so the assignment below changes the
        // menu's own data.
        ref int l = ref f.Menu.TowerLevel(4, name == "towerarmorpen" ? UprageMenu.TowerStat.ArmorPen : UprageMenu.TowerStat.CriticalChange);
        l = level;
        // Five attempts go past the two that are allowed, and only those that took money are
        // counted.
        int paid = PricesPaid(f, name, 5).Count(p => p > 0);
        Assert.Equal((allowed, level + allowed), (paid, f.Menu.TowerLevel(4, name == "towerarmorpen" ? UprageMenu.TowerStat.ArmorPen : UprageMenu.TowerStat.CriticalChange)));
    }

    /// <summary>
    /// Names must match exactly, including case and spaces, and a tower upgrade also needs a
    /// selected tower from 1 to 6.
    /// </summary>
    [Theory]
    [InlineData("Damage", 1)]
    [InlineData("damage ", 1)]
    [InlineData("shield", 1)]
    [InlineData("", 1)]
    [InlineData("towerdamage", 0)]
    [InlineData("towerdamage", 7)]
    [InlineData("towerattackspeed", -1)]
    public void Names_that_match_no_rule_buy_nothing_but_the_click_still_sounds(string name, int selectedTower)
    {
        var f = Menu(money: 1_000_000);
        f.Menu.intC.selectedTower = selectedTower;
        // Counted beforehand so that only the click of this purchase is measured.
        int clicks = f.Sound.CountOf("click");
        f.Menu.BuyUpgrade(name);
        Assert.Equal(1_000_000, f.Gm.money);
        Assert.Equal(clicks + 1, f.Sound.CountOf("click"));
    }

    [Fact]
    public void A_per_tower_purchase_touches_only_the_selected_tower_even_one_not_owned()
    {
        var f = Menu(money: 1000);
        f.Menu.intC.selectedTower = 3;
        f.Menu.BuyUpgrade("towerattackspeed");
        f.Menu.BuyUpgrade("towerdamage");
        // Both upgrades cost their base of 100, since buying one stat does not raise the price of
        // another.
        Assert.Equal(1000 - 100 - 100, f.Gm.money);
        Assert.Equal(0, f.Gm.tower);
        // Only tower 3 goes from a fire rate of 2 to 2 * 0.95 = 1.9, although no tower is owned.
        Assert.Equal([2f, 2f, 1.9f, 2f, 2f, 2f], Enumerable.Range(1, 6).Select(n => f.Menu.TowerFireRate(n)));
        Assert.Equal([0, 0, 1, 0, 0, 0], Enumerable.Range(1, 6).Select(n => f.Menu.TowerLevel(n, UprageMenu.TowerStat.Damage)));
    }

    [Fact]
    public void Every_refresh_hands_each_tower_the_stats_of_its_own_levels()
    {
        var f = Menu();
        var c = f.Menu.intC;
        (c.tower2DamageLevel, c.tower2ArmorPenLevel, c.tower2CriticalChangeLevel) = (2, 80, 20);
        // The fire rate is set directly because it is a stored value and is not worked out from
        // the attack-speed level.
        f.Menu.tower2FireRate = 1.5f;
        f.Gm.damage = 99; // castle stats never reach the towers
        f.Frame(); // the menu was opened by the day end: it refreshes from this frame on
        var t1 = f.Menu.objectC.tower1!.GetComponent<TurretScrpit>()!;
        var t2 = f.Menu.objectC.tower2!.GetComponent<TurretScrpit>()!;
        Assert.Equal((1, 2f, 0f, 0), (t1.damage, t1.fireRate, t1.armorPen, t1.criticalChange));
        // Damage is 1 + 2 = 3, armour penetration 80 * 1.25 = 100 and critical chance 20 * 5 =
        // 100. Tower 1, with no levels, keeps the starting values.
        Assert.Equal((3, 1.5f, 100f, 100), (t2.damage, t2.fireRate, t2.armorPen, t2.criticalChange));
    }

    [Fact]
    public void Health_bought_after_a_restart_costs_the_saved_level_and_adds_to_the_saved_health()
    {
        var f = Menu(money: 1000);
        f.Menu.BuyUpgrade("health");
        // The day change must be processed by a frame before the second field is built, since that
        // is what puts the new level and health into the shared store.
        f.Gm.nextDay = true;
        f.Frame();
        var again = TestField.Build(f.Store).Start();
        again.Frame();
        // Exactly the price at the saved level 1, 100 + 50 = 150. Health goes from the saved 110
        // to 120; had the level been lost, the purchase would cost 100 and leave 50 gold.
        again.Gm.money = 150;
        again.Menu.BuyUpgrade("health");
        Assert.Equal((0, 120f, 2), (again.Gm.money, again.Gm.Health, again.Menu.intC.healthLevel));
    }
}
