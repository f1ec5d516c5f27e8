/*
 * Sells the castle's and the towers' upgrades and turns bought tower levels into turret stats. A
 * buy button reaches BuyUpgrade with an upgrade name: castle upgrades change the game manager's
 * stats directly, tower upgrades apply to the selected tower. Prices start at a base cost in intC
 * and rise by a fixed step per level or tower already counted, so a purchase has to pay before it
 * raises the count. Tower purchases write only levels and fire rates, reached by reference through
 * TowerLevel and TowerFireRate; HandTowersTheirStats then copies them onto the turrets.
 */
using Bowhold.Engine.UI;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Rules.Upgrades;

/// <summary>The upgrade rules: prices, conditions and effects of every purchase, and the towers' stats.</summary>
public sealed partial class UprageMenu
{
    /// <summary>The buttons that call the menu's operations, by the names recordings carry (one part beside each part's operations).</summary>
    public static partial class Buttons
    {
        public static readonly ButtonOperation<UprageMenu, string> BuyUpgrade = new("UprageMenu.BuyUpgrade", (c, a) => c.BuyUpgrade(a));
    }

    /// <summary>
    /// Gold added to a price for each level already held; for TowerStep, for each tower already
    /// counted in Game.tower.
    /// </summary>
    internal const int DamageStep = 10, AttackSpeedStep = 10, HealthStep = 50, TowerStep = 500, ArmorPenStep = 25, CriticalChangeStep = 400;
    /// <summary>
    /// Raising this also needs new cases in TowerLevel, TowerFireRate and TowerObject, which spell
    /// out each tower: the first two throw for a number they do not list.
    /// </summary>
    internal const int MaxTowers = 6;
    /// <summary>
    /// Level 20 at CriticalChangePerPurchase = 5 gives a chance of 100, the same ceiling the castle
    /// has.
    /// </summary>
    internal const int MaxTowerCriticalLevel = 20;
    internal const float HealthPerPurchase = 10f;
    /// <summary>
    /// 100 / 1.25 gives 80 purchases from zero. Multiples of 1.25 up to 100 are exact in single
    /// precision, so the comparison with the limit meets no rounding error.
    /// </summary>
    internal const float ArmorPenPerPurchase = 1.25f, ArmorPenLimit = 100f;
    internal const int CriticalChangePerPurchase = 5, CriticalChangeLimit = 100;

    /// <summary>The highest armour-penetration level, castle or tower: purchases stop once the points reach the limit.</summary>
    internal static readonly int MaxArmorPenLevel = (int)MathF.Ceiling(ArmorPenLimit / ArmorPenPerPurchase);

    /// <summary>The highest castle critical-chance level, from a start of 0: purchases stop once the chance reaches the limit.</summary>
    internal const int MaxCriticalChangeLevel = (CriticalChangeLimit + CriticalChangePerPurchase - 1) / CriticalChangePerPurchase;

    /// <summary>
    /// The highest level whose next price still fits a 32-bit integer; beyond it the price would wrap round
    /// to a negative amount that any purse could pay. No play reaches it.
    /// </summary>
    internal static int MaxPricedLevel(int baseCost, int step) => (int.MaxValue - Math.Max(0, baseCost)) / step;

    /// <summary>The per-tower stats that have a level.</summary>
    internal enum TowerStat { Damage, AttackSpeed, ArmorPen, CriticalChange }

    public override void OnFirstFrame()
    {
        // These three belong to the menu itself; BuyArrow sets the members of the same names on
        // the game manager.
        arrow2Buff = true;
        arrow3Buff = true;
        arrow4Buff = true;
    }

    private GameManagager Game =>
        Authored.Require(this, gm, nameof(gm));

    /// <summary>One attack-speed purchase: takes 5 % off the seconds between shots, in single precision.</summary>
    internal static float FasterFireRate(float rate) => rate + (rate * -5f) / 100f;

    /// <summary>
    /// Guards the selected tower before TowerLevel and TowerFireRate, which throw outside 1 to 6.
    /// </summary>
    internal static bool IsTowerNumber(int n) => n is >= 1 and <= MaxTowers;

    /// <summary>
    /// Castle and towers share this formula and base cost; only the level passed in differs. At
    /// level 3 the next purchase costs damageCost + 30.
    /// </summary>
    internal int DamagePrice(int level) => intC.damageCost + level * DamageStep;
    internal int AttackSpeedPrice(int level) => intC.attackSpeedCost + level * AttackSpeedStep;
    internal int HealthPrice => intC.healthCost + intC.healthLevel * HealthStep;
    /// <summary>
    /// Depends on the number of towers standing in the game manager, not on a level in intC: with
    /// two towers the next costs towerCost + 1000.
    /// </summary>
    internal int TowerPrice => intC.towerCost + Game.tower * TowerStep;
    internal int ArmorPenPrice(int level) => intC.armorPenCost + level * ArmorPenStep;
    internal int CriticalChangePrice(int level) => intC.criticalChangeCost + level * CriticalChangeStep;

    /// <summary>The upgrades a buy button names (its argument, so part of the press's recorded name).</summary>
    public static class Upgrade
    {
        /// <summary>
        /// These strings are both the button arguments and the case labels of BuyUpgrade, so
        /// changing one also changes the recorded name of its press.
        /// </summary>
        public const string Damage = "damage";
        public const string AttackSpeed = "attackspeed";
        public const string Health = "health";
        public const string Tower = "tower";
        public const string ArmorPen = "armorpen";
        public const string CriticalChange = "criticalchange";
        public const string TowerDamage = "towerdamage";
        public const string TowerAttackSpeed = "towerattackspeed";
        public const string TowerArmorPen = "towerarmorpen";
        public const string TowerCriticalChange = "towercriticalchange";
    }

    /// <summary>Buys the upgrade named by a buy button; refused purchases change nothing but the click still sounds.</summary>
    public void BuyUpgrade(string updatename)
    {
        audio?.Play();
        var g = Game;
        var c = intC;
        // Every castle case returns, paid or not, so only other names go on to the tower switch
        // below.
        switch (updatename)
        {
            case Upgrade.Damage:
                // The price is worked out from the level before it rises; a refused payment leaves
                // stat and level alone.
                if (TryPay(DamagePrice(c.damageLevel)))
                {
                    g.damage += 1;
                    c.damageLevel++;
                }
                return;
            case Upgrade.AttackSpeed:
                if (TryPay(AttackSpeedPrice(c.attackSpeedLevel)))
                {
                    // The cut compounds on the current rate: 1 second becomes 0.95, then 0.9025.
                    g.fireRate = FasterFireRate(g.fireRate);
                    c.attackSpeedLevel++;
                }
                return;
            case Upgrade.Health:
                if (TryPay(HealthPrice))
                {
                    g.Health += HealthPerPurchase;
                    c.healthLevel++;
                }
                return;
            case Upgrade.Tower:
                // The count is tested first because TryPay takes the gold as soon as it succeeds;
                // the other order would charge for a seventh tower.
                if (g.tower <= MaxTowers - 1 && TryPay(TowerPrice)) g.tower += 1;
                return;
            case Upgrade.ArmorPen:
                // The limit is tested on the stat itself, before paying: at 98.75 one more
                // purchase is allowed and reaches 100, after which the upgrade is refused.
                if (g.money >= ArmorPenPrice(c.armorPenLevel) && g.armorPen < ArmorPenLimit)
                {
                    // Must come before the level rises, or the next level's price would be taken.
                    Pay(ArmorPenPrice(c.armorPenLevel));
                    g.armorPen += ArmorPenPerPurchase;
                    c.armorPenLevel++;
                }
                return;
            case Upgrade.CriticalChange:
                if (g.money >= CriticalChangePrice(c.criticalChangeLevel) && g.criticalChange < CriticalChangeLimit)
                {
                    Pay(CriticalChangePrice(c.criticalChangeLevel));
                    g.criticalChange += CriticalChangePerPurchase;
                    c.criticalChangeLevel++;
                }
                return;
        }

        // With no valid tower selected, a tower upgrade ends here with no gold spent.
        int n = c.selectedTower;
        if (!IsTowerNumber(n)) return;
        switch (updatename)
        {
            case Upgrade.TowerDamage:
            {
                // A reference to the counter inside intC, so level++ below changes the stored
                // level; a plain local would lose the purchase.
                ref int level = ref TowerLevel(n, TowerStat.Damage);
                if (TryPay(DamagePrice(level))) level++;
                return;
            }
            case Upgrade.TowerAttackSpeed:
            {
                ref int level = ref TowerLevel(n, TowerStat.AttackSpeed);
                if (TryPay(AttackSpeedPrice(level)))
                {
                    // The rate is stored and changed in place, not derived from the level, which
                    // only sets the price. Both must move together.
                    ref float rate = ref TowerFireRate(n);
                    rate = FasterFireRate(rate);
                    level++;
                }
                return;
            }
            case Upgrade.TowerArmorPen:
            {
                ref int level = ref TowerLevel(n, TowerStat.ArmorPen);
                // Here the points come from the level: level 79 gives 98.75 and may still buy,
                // level 80 gives 100 and is refused.
                if (g.money >= ArmorPenPrice(level) && TowerArmorPen(level) < ArmorPenLimit)
                {
                    Pay(ArmorPenPrice(level));
                    level++;
                }
                return;
            }
            case Upgrade.TowerCriticalChange:
            {
                ref int level = ref TowerLevel(n, TowerStat.CriticalChange);
                // The cap comes first so that a tower at level 20 is not charged.
                if (level < MaxTowerCriticalLevel && TryPay(CriticalChangePrice(level))) level++;
                return;
            }
        }
    }

    /// <summary>
    /// Takes the price only when the purse covers it, an exact match included; on false the gold is
    /// untouched. The arrow shop pays through it too.
    /// </summary>
    private bool TryPay(int price)
    {
        if (Game.money < price) return false;
        Pay(price);
        return true;
    }

    /// <summary>
    /// Checks nothing: the caller must already have compared the price with the money.
    /// </summary>
    private void Pay(int price) => Game.money -= price;

    internal static float TowerArmorPen(int level) => level * ArmorPenPerPurchase;

    /// <summary>Writes every tower's stats from its own levels (bought or not): the step that opens each refresh.</summary>
    private void HandTowersTheirStats()
    {
        for (int n = 1; n <= MaxTowers; n++)
        {
            var turret = TowerObject(n)?.GetComponent<TurretScrpit>();
            // A tower without an object or a turret component is skipped; its levels stay stored
            // for a later call.
            if (turret is null) continue;
            // Level 0 still deals 1 damage. The turret's values are overwritten on each call, so a
            // lasting change belongs in the levels or fire rates.
            turret.damage = TowerLevel(n, TowerStat.Damage) + 1;
            turret.fireRate = TowerFireRate(n);
            turret.armorPen = TowerArmorPen(TowerLevel(n, TowerStat.ArmorPen));
            // Level 3 gives a chance of 15.
            turret.criticalChange = TowerLevel(n, TowerStat.CriticalChange) * CriticalChangePerPurchase;
        }
    }

    /// <summary>The level of one stat of tower <paramref name="n"/> (1 to 6).</summary>
    internal ref int TowerLevel(int n, TowerStat stat)
    {
        // The returned references point into this shared object, so writing through one changes
        // the level that prices and stats read.
        var c = intC;
        switch (n, stat)
        {
            case (1, TowerStat.Damage): return ref c.tower1DamageLevel;
            case (1, TowerStat.AttackSpeed): return ref c.tower1attackSpeedLevel;
            case (1, TowerStat.ArmorPen): return ref c.tower1ArmorPenLevel;
            case (1, TowerStat.CriticalChange): return ref c.tower1CriticalChangeLevel;
            case (2, TowerStat.Damage): return ref c.tower2DamageLevel;
            case (2, TowerStat.AttackSpeed): return ref c.tower2attackSpeedLevel;
            case (2, TowerStat.ArmorPen): return ref c.tower2ArmorPenLevel;
            case (2, TowerStat.CriticalChange): return ref c.tower2CriticalChangeLevel;
            case (3, TowerStat.Damage): return ref c.tower3DamageLevel;
            case (3, TowerStat.AttackSpeed): return ref c.tower3attackSpeedLevel;
            case (3, TowerStat.ArmorPen): return ref c.tower3ArmorPenLevel;
            case (3, TowerStat.CriticalChange): return ref c.tower3CriticalChangeLevel;
            case (4, TowerStat.Damage): return ref c.tower4DamageLevel;
            case (4, TowerStat.AttackSpeed): return ref c.tower4attackSpeedLevel;
            case (4, TowerStat.ArmorPen): return ref c.tower4ArmorPenLevel;
            case (4, TowerStat.CriticalChange): return ref c.tower4CriticalChangeLevel;
            case (5, TowerStat.Damage): return ref c.tower5DamageLevel;
            case (5, TowerStat.AttackSpeed): return ref c.tower5attackSpeedLevel;
            case (5, TowerStat.ArmorPen): return ref c.tower5ArmorPenLevel;
            case (5, TowerStat.CriticalChange): return ref c.tower5CriticalChangeLevel;
            case (6, TowerStat.Damage): return ref c.tower6DamageLevel;
            case (6, TowerStat.AttackSpeed): return ref c.tower6attackSpeedLevel;
            case (6, TowerStat.ArmorPen): return ref c.tower6ArmorPenLevel;
            case (6, TowerStat.CriticalChange): return ref c.tower6CriticalChangeLevel;
            default: throw new ArgumentOutOfRangeException(nameof(n), n, "a tower is numbered 1 to 6");
        }
    }

    /// <summary>Seconds between two shots of tower <paramref name="n"/> (1 to 6).</summary>
    internal ref float TowerFireRate(int n)
    {
        // Fire rates are held on the menu itself, unlike the levels, which are in intC.
        switch (n)
        {
            case 1: return ref tower1FireRate;
            case 2: return ref tower2FireRate;
            case 3: return ref tower3FireRate;
            case 4: return ref tower4FireRate;
            case 5: return ref tower5FireRate;
            case 6: return ref tower6FireRate;
            default: throw new ArgumentOutOfRangeException(nameof(n), n, "a tower is numbered 1 to 6");
        }
    }

    /// <summary>
    /// An unknown number gives null here instead of throwing, which the stats loop treats like an
    /// absent tower.
    /// </summary>
    internal Bowhold.Engine.Scenes.SceneObject? TowerObject(int n) => n switch
    {
        1 => objectC.tower1,
        2 => objectC.tower2,
        3 => objectC.tower3,
        4 => objectC.tower4,
        5 => objectC.tower5,
        6 => objectC.tower6,
        _ => null,
    };
}
