using System.Globalization;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Upgrades;
using static Bowhold.Game.Rules.Upgrades.UprageMenu;

namespace Bowhold.Game.Rules.Control;

/// <summary>The values one saved key may hold: from <see cref="Min"/> to <see cref="Max"/>, the low end left out when <see cref="AboveMin"/>.</summary>
internal readonly record struct SavedLimits(double Min, double Max, bool AboveMin = false)
{
    public bool Holds(double v) => !double.IsNaN(v) && (AboveMin ? v > Min : v >= Min) && v <= Max;

    public override string ToString() => AboveMin
        ? $"above {Show(Min)} and at most {Show(Max)}"
        : $"{Show(Min)} to {Show(Max)}";

    internal static string Show(double v) => v.ToString(Math.Abs(v) >= 1e12 ? "G4" : "0.####", CultureInfo.InvariantCulture);
}

/// <summary>
/// What each of the 47 saved values may be when it is loaded: what play can reach, with a margin. A
/// value outside is treated as absent (the authored start value stays, or 0), logged and shown to the
/// player, so that no save can stall the game, overflow a price or crash a day end. The caps come from
/// the rules' own constants: levels stop where their purchases stop (or where the next price would no
/// longer fit an integer), counts are never negative, the day stays where a wave's spawns still keep to
/// one a frame, and stats are finite and positive where the rules divide by them or buy them down.
/// </summary>
internal static class SavedRanges
{
    /// <summary>A wave spawns at most once a frame; at 60 frames a second a wave planned faster would fall behind its plan.</summary>
    internal const int MaxSpawnsPerSecond = 60;

    /// <summary>The last day whose waves spawn no faster than <see cref="MaxSpawnsPerSecond"/> (their rate grows by 1 a second every 100 days).</summary>
    internal const int MaxDay = (int)WaveSpawner.SpawnRateGrowthDays * MaxSpawnsPerSecond;

    /// <summary>One saved key: the player's name for it (for the message on screen) and its limits, read from the authored values at load.</summary>
    internal sealed record Range(string Label, Func<GameManagager, UprageMenu, SavedLimits> Limits);

    private static Range Fixed(string label, double min, double max, bool aboveMin = false) => new(label, (_, _) => new(min, max, aboveMin));

    private static Range Priced(string label, Func<intClass, int> baseCost, int step) =>
        new(label, (_, m) => new(0, MaxPricedLevel(baseCost(m.intC), step)));

    // Attack-speed purchases only ever take 5 % off a fire rate, so no rate climbs above the one the scene
    // starts with; with no usable start, the cap is where one more purchase would leave the finite floats.
    private static Range FireRate(string label, Func<GameManagager, UprageMenu, float> start) => new(label, (g, m) =>
    {
        float s = start(g, m);
        return new(0, float.IsFinite(s) && s > 0 ? s : float.MaxValue / 5, AboveMin: true);
    });

    private static IEnumerable<(string Key, Range Range)> Towers()
    {
        for (int n = 1; n <= MaxTowers; n++)
        {
            int t = n;
            yield return ($"tower{n}DamageLevelPrefs", Priced($"tower {n} damage level", c => c.damageCost, DamageStep));
            yield return ($"tower{n}attackSpeedLevelPrefs", Priced($"tower {n} attack speed level", c => c.attackSpeedCost, AttackSpeedStep));
            yield return ($"tower{n}FireRateLevelPrefs", FireRate($"tower {n} attack speed", (_, m) => m.TowerFireRate(t)));
            yield return ($"tower{n}ArmorPenLevelPrefs", Fixed($"tower {n} armour pierce level", 0, MaxArmorPenLevel));
            yield return ($"tower{n}CriticalChangeLevelPrefs", Fixed($"tower {n} critical chance level", 0, MaxTowerCriticalLevel));
        }
    }

    private static readonly (string Key, Range Range)[] Table =
    [
        ("fireRatePrefs", FireRate("castle attack speed", (g, _) => g.fireRate)),
        ("armorPenPrefs", Fixed("castle armour pierce", 0, ArmorPenLimit + ArmorPenPerPurchase)),
        // Positive (the health bar divides by it), and no more than the start plus every health level the prices allow.
        ("healthLevelPrefs", new("castle health", (g, m) =>
            new(0, Math.Max(g.Health, 0) + HealthPerPurchase * ((double)MaxPricedLevel(m.intC.healthCost, HealthStep) + 1), AboveMin: true))),
        ("criticalChangePrefs", Fixed("critical chance", 0, CriticalChangeLimit + CriticalChangePerPurchase)),
        // Positive (a hit of 0 kills nothing), and no more than the start plus every damage level the prices allow,
        // which leaves room for the fire arrow's bonus.
        ("damagePrefs", new("castle damage", (g, m) =>
            new(1, Math.Min(int.MaxValue - GameManagager.FireDamageBonus - 1, Math.Max(g.damage, 1) + (double)MaxPricedLevel(m.intC.damageCost, DamageStep) + 1)))),
        ("towerLevelPrefs", Fixed("towers bought", 0, MaxTowers)),
        ("dayPrefs", Fixed("day", 0, MaxDay)),
        ("moneyPrefs", Fixed("gold", 0, int.MaxValue)),
        ("damageLevel", Priced("damage level", c => c.damageCost, DamageStep)),
        ("attackSpeedLevel", Priced("attack speed level", c => c.attackSpeedCost, AttackSpeedStep)),
        ("healthLevel", Priced("castle health level", c => c.healthCost, HealthStep)),
        // Stored and restored, changed by no purchase: at most one level a tower.
        ("towerLevel", Fixed("tower level", 0, MaxTowers)),
        ("armorPenLevel", Fixed("armour pierce level", 0, MaxArmorPenLevel)),
        ("criticalChangeLevel", Fixed("critical chance level", 0, MaxCriticalChangeLevel)),
        .. Towers(),
        // Any non-zero value reads as bought, so every integer is a valid flag.
        ("poisonousArrowPurchasedPrefs", Fixed("poison arrow", int.MinValue, int.MaxValue)),
        ("iceArrowPurchasedPrefs", Fixed("ice arrow", int.MinValue, int.MaxValue)),
        ("fireArrowPurchasedPrefs", Fixed("fire arrow", int.MinValue, int.MaxValue)),
    ];

    private static readonly Dictionary<string, Range> ByKey = Table.ToDictionary(e => e.Key, e => e.Range, StringComparer.Ordinal);

    /// <summary>The keys that have a range, in the table's order.</summary>
    internal static IEnumerable<string> Keys => Table.Select(e => e.Key);

    internal static Range For(string key) =>
        ByKey.TryGetValue(key, out var r) ? r : throw new KeyNotFoundException($"saved key '{key}' has no valid range");

    internal static bool TryGet(string key, out Range range) => ByKey.TryGetValue(key, out range!);
}
