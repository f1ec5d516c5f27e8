using Bowhold.Engine.Storage;
using Bowhold.Game.Rules.Upgrades;

namespace Bowhold.Game.Rules.Control;

/// <summary>The saved progress: 47 keys of the settings store, read at creation and written at every day end.</summary>
public sealed partial class GameManagager
{
    private enum SlotKind { Int, Float, Flag }

    /// <summary>
    /// One saved value: its key, its kind, how to read and write its field, and whether an absent
    /// key keeps the field's value (true) or yields 0 (false). Integers and flags go through the
    /// integer accessors, floats through the float ones, so no value is ever converted.
    /// </summary>
    private sealed record ProgressSlot(
        string Key,
        SlotKind Kind,
        Func<GameManagager, UprageMenu, int>? GetInt,
        Action<GameManagager, UprageMenu, int>? SetInt,
        Func<GameManagager, UprageMenu, float>? GetFloat,
        Action<GameManagager, UprageMenu, float>? SetFloat,
        bool KeepsWhenAbsent = true)
    {
        /// <summary>The value written at a day end, when it differs from the field itself.</summary>
        public Func<GameManagager, UprageMenu, int>? SaveInt { get; init; }

        public Func<GameManagager, UprageMenu, float>? SaveFloat { get; init; }
    }

    private static ProgressSlot I(string key, Func<GameManagager, UprageMenu, int> get, Action<GameManagager, UprageMenu, int> set, bool keeps = true) =>
        new(key, SlotKind.Int, get, set, null, null, keeps);

    private static ProgressSlot F(string key, Func<GameManagager, UprageMenu, float> get, Action<GameManagager, UprageMenu, float> set) =>
        new(key, SlotKind.Float, null, null, get, set);

    // A flag is stored as 1 or 0 and any non-zero value reads as true; an absent key reads as false.
    private static ProgressSlot B(string key, Func<GameManagager, UprageMenu, bool> get, Action<GameManagager, UprageMenu, bool> set) =>
        new(key, SlotKind.Flag, (g, m) => get(g, m) ? 1 : 0, (g, m, v) => set(g, m, v != 0), null, null, KeepsWhenAbsent: false);

    // The order of this table is the order of reading and of writing.
    private static readonly ProgressSlot[] Slots =
    [
        F("fireRatePrefs", (g, _) => g.fireRate, (g, _, v) => g.fireRate = v),
        F("armorPenPrefs", (g, _) => g.armorPen, (g, _, v) => g.armorPen = v) with { SaveFloat = (g, _) => g.SavedArmorPen },
        F("healthLevelPrefs", (g, _) => g.Health, (g, _, v) => g.Health = v),
        I("criticalChangePrefs", (g, _) => g.criticalChange, (g, _, v) => g.criticalChange = v),
        I("damagePrefs", (g, _) => g.damage, (g, _, v) => g.damage = v) with { SaveInt = (g, _) => g.SavedDamage },
        I("towerLevelPrefs", (g, _) => g.tower, (g, _, v) => g.tower = v),
        I("dayPrefs", (g, _) => g.day, (g, _, v) => g.day = v),
        I("moneyPrefs", (g, _) => g.money, (g, _, v) => g.money = v),
        I("damageLevel", (_, m) => m.intC.damageLevel, (_, m, v) => m.intC.damageLevel = v),
        I("attackSpeedLevel", (_, m) => m.intC.attackSpeedLevel, (_, m, v) => m.intC.attackSpeedLevel = v),
        I("healthLevel", (_, m) => m.intC.healthLevel, (_, m, v) => m.intC.healthLevel = v),
        I("towerLevel", (_, m) => m.intC.towerLevel, (_, m, v) => m.intC.towerLevel = v),
        I("armorPenLevel", (_, m) => m.intC.armorPenLevel, (_, m, v) => m.intC.armorPenLevel = v),
        I("criticalChangeLevel", (_, m) => m.intC.criticalChangeLevel, (_, m, v) => m.intC.criticalChangeLevel = v),
        I("tower1DamageLevelPrefs", (_, m) => m.intC.tower1DamageLevel, (_, m, v) => m.intC.tower1DamageLevel = v, keeps: false),
        I("tower2DamageLevelPrefs", (_, m) => m.intC.tower2DamageLevel, (_, m, v) => m.intC.tower2DamageLevel = v),
        I("tower3DamageLevelPrefs", (_, m) => m.intC.tower3DamageLevel, (_, m, v) => m.intC.tower3DamageLevel = v),
        I("tower4DamageLevelPrefs", (_, m) => m.intC.tower4DamageLevel, (_, m, v) => m.intC.tower4DamageLevel = v),
        I("tower5DamageLevelPrefs", (_, m) => m.intC.tower5DamageLevel, (_, m, v) => m.intC.tower5DamageLevel = v),
        I("tower6DamageLevelPrefs", (_, m) => m.intC.tower6DamageLevel, (_, m, v) => m.intC.tower6DamageLevel = v),
        I("tower1attackSpeedLevelPrefs", (_, m) => m.intC.tower1attackSpeedLevel, (_, m, v) => m.intC.tower1attackSpeedLevel = v),
        I("tower2attackSpeedLevelPrefs", (_, m) => m.intC.tower2attackSpeedLevel, (_, m, v) => m.intC.tower2attackSpeedLevel = v),
        I("tower3attackSpeedLevelPrefs", (_, m) => m.intC.tower3attackSpeedLevel, (_, m, v) => m.intC.tower3attackSpeedLevel = v),
        I("tower4attackSpeedLevelPrefs", (_, m) => m.intC.tower4attackSpeedLevel, (_, m, v) => m.intC.tower4attackSpeedLevel = v),
        I("tower5attackSpeedLevelPrefs", (_, m) => m.intC.tower5attackSpeedLevel, (_, m, v) => m.intC.tower5attackSpeedLevel = v),
        I("tower6attackSpeedLevelPrefs", (_, m) => m.intC.tower6attackSpeedLevel, (_, m, v) => m.intC.tower6attackSpeedLevel = v),
        F("tower1FireRateLevelPrefs", (_, m) => m.tower1FireRate, (_, m, v) => m.tower1FireRate = v),
        F("tower2FireRateLevelPrefs", (_, m) => m.tower2FireRate, (_, m, v) => m.tower2FireRate = v),
        F("tower3FireRateLevelPrefs", (_, m) => m.tower3FireRate, (_, m, v) => m.tower3FireRate = v),
        F("tower4FireRateLevelPrefs", (_, m) => m.tower4FireRate, (_, m, v) => m.tower4FireRate = v),
        F("tower5FireRateLevelPrefs", (_, m) => m.tower5FireRate, (_, m, v) => m.tower5FireRate = v),
        F("tower6FireRateLevelPrefs", (_, m) => m.tower6FireRate, (_, m, v) => m.tower6FireRate = v),
        I("tower1ArmorPenLevelPrefs", (_, m) => m.intC.tower1ArmorPenLevel, (_, m, v) => m.intC.tower1ArmorPenLevel = v),
        I("tower2ArmorPenLevelPrefs", (_, m) => m.intC.tower2ArmorPenLevel, (_, m, v) => m.intC.tower2ArmorPenLevel = v),
        I("tower3ArmorPenLevelPrefs", (_, m) => m.intC.tower3ArmorPenLevel, (_, m, v) => m.intC.tower3ArmorPenLevel = v),
        I("tower4ArmorPenLevelPrefs", (_, m) => m.intC.tower4ArmorPenLevel, (_, m, v) => m.intC.tower4ArmorPenLevel = v),
        I("tower5ArmorPenLevelPrefs", (_, m) => m.intC.tower5ArmorPenLevel, (_, m, v) => m.intC.tower5ArmorPenLevel = v),
        I("tower6ArmorPenLevelPrefs", (_, m) => m.intC.tower6ArmorPenLevel, (_, m, v) => m.intC.tower6ArmorPenLevel = v),
        I("tower1CriticalChangeLevelPrefs", (_, m) => m.intC.tower1CriticalChangeLevel, (_, m, v) => m.intC.tower1CriticalChangeLevel = v),
        I("tower2CriticalChangeLevelPrefs", (_, m) => m.intC.tower2CriticalChangeLevel, (_, m, v) => m.intC.tower2CriticalChangeLevel = v),
        I("tower3CriticalChangeLevelPrefs", (_, m) => m.intC.tower3CriticalChangeLevel, (_, m, v) => m.intC.tower3CriticalChangeLevel = v),
        I("tower4CriticalChangeLevelPrefs", (_, m) => m.intC.tower4CriticalChangeLevel, (_, m, v) => m.intC.tower4CriticalChangeLevel = v),
        I("tower5CriticalChangeLevelPrefs", (_, m) => m.intC.tower5CriticalChangeLevel, (_, m, v) => m.intC.tower5CriticalChangeLevel = v),
        I("tower6CriticalChangeLevelPrefs", (_, m) => m.intC.tower6CriticalChangeLevel, (_, m, v) => m.intC.tower6CriticalChangeLevel = v),
        B("poisonousArrowPurchasedPrefs", (_, m) => m.poisonousArrowPurchased, (_, m, v) => m.poisonousArrowPurchased = v),
        B("iceArrowPurchasedPrefs", (_, m) => m.iceArrowPurchased, (_, m, v) => m.iceArrowPurchased = v),
        B("fireArrowPurchasedPrefs", (_, m) => m.fireArrowPurchased, (_, m, v) => m.fireArrowPurchased = v),
    ];

    /// <summary>The keys of the saved progress, in the order they are read and written.</summary>
    internal static IReadOnlyList<string> ProgressKeys { get; } = Array.ConvertAll(Slots, s => s.Key);

    /// <summary>
    /// The stats are saved without the special arrow's bonus: the arrow selection is not saved, so a
    /// bonus baked into the saved value would stay for good after the next start.
    /// </summary>
    private int SavedDamage => FireInForce ? damage - FireDamageBonus : damage;

    private float SavedArmorPen => PoisonInForce ? armorPen - PoisonArmorPenBonus : armorPen;

    public override void OnCreate()
    {
        var store = Context.Settings;
        if (deletesave) store.DeleteAll();
        var reset = LoadProgress(store);
        StartNotice = ProgressNotice.Compose(store, reset, day, Log);
    }

    /// <summary>What the player is told once, between days, about the save as it was found at start-up; null when all was well.</summary>
    public string? StartNotice { get; private set; }

    /// <summary>A saved value that was not used, the player's name for it, and why.</summary>
    internal readonly record struct ResetValue(string Key, string Label, string Fault);

    /// <summary>Erases every saved key. The fields in memory stay, so the next day end writes them all again.</summary>
    public void DeleteSave() => Context.Settings.DeleteAll();

    // The saved progress holds the upgrade state, so the upgrade menu must be referenced.
    private UprageMenu ProgressMenu =>
        Authored.Require(this, uprageMenu, nameof(uprageMenu));

    /// <summary>
    /// Reads the 47 keys into their fields. A value that is damaged in the file (the store left it out), of
    /// the other kind and not exactly convertible, or outside its range (<see cref="SavedRanges"/>) is
    /// treated as absent: the field keeps its authored value, or becomes 0 where an absent key yields 0.
    /// Each one is logged, and the file is kept aside as evidence. Returns the values so reset.
    /// </summary>
    private List<ResetValue> LoadProgress(SettingsStore store)
    {
        var menu = ProgressMenu;
        var reset = new List<ResetValue>();
        var damagedInFile = store.DamagedValues.ToDictionary(d => d.Key, d => d.Fault, StringComparer.Ordinal);
        foreach (var slot in Slots)
        {
            var range = SavedRanges.For(slot.Key);
            // Limits that follow authored values (base costs, start fire rates) are read before the field changes.
            var limits = range.Limits(this, menu);
            string? fault = damagedInFile.GetValueOrDefault(slot.Key);
            if (store.HasKey(slot.Key))
            {
                if (ReadSaved(store, slot, out double value, out string? kindFault) && limits.Holds(value))
                {
                    if (slot.Kind == SlotKind.Float) slot.SetFloat!(this, menu, (float)value);
                    else slot.SetInt!(this, menu, (int)value);
                    continue;
                }
                fault = kindFault ?? $"holds {SavedLimits.Show(value)}, outside {limits}";
            }
            // Absent (or unusable): the field keeps its authored value, or becomes 0 where the key has no default.
            if (!slot.KeepsWhenAbsent) slot.SetInt!(this, menu, 0);
            if (fault is null) continue;
            reset.Add(new(slot.Key, range.Label, fault));
            string now = slot.Kind == SlotKind.Float ? SavedLimits.Show(slot.GetFloat!(this, menu)) : SavedLimits.Show(slot.GetInt!(this, menu));
            Log.Warning($"saved value '{slot.Key}' ({range.Label}): {fault}; reset as if it were absent, to {now}");
        }
        if (reset.Count > 0) store.KeepAsEvidence($"{reset.Count} damaged value(s): {string.Join(", ", reset.Select(r => r.Key))}");
        return reset;
    }

    /// <summary>
    /// A key's value as its slot's kind. A value stored under the other kind is used when it converts
    /// exactly (an integer among the floats, a whole float among the integers); otherwise false with why.
    /// </summary>
    private static bool ReadSaved(SettingsStore store, ProgressSlot slot, out double value, out string? fault)
    {
        fault = null;
        float asFloat = store.GetFloat(slot.Key, float.NaN);
        bool heldAsFloat = !float.IsNaN(asFloat); // the store holds finite floats only
        if (slot.Kind == SlotKind.Float)
        {
            value = heldAsFloat ? asFloat : (double)store.GetInt(slot.Key);
            if (!heldAsFloat && (float)value != value) fault = $"holds the integer {SavedLimits.Show(value)}, which is no exact float";
            return fault is null;
        }
        value = heldAsFloat ? asFloat : (double)store.GetInt(slot.Key);
        if (heldAsFloat && (Math.Floor(value) != value || value is < int.MinValue or > int.MaxValue))
            fault = $"holds the float {SavedLimits.Show(value)}, not a whole number";
        return fault is null;
    }

    private void SaveProgress(SettingsStore store)
    {
        var menu = ProgressMenu;
        foreach (var slot in Slots)
        {
            if (slot.Kind == SlotKind.Float) store.SetFloat(slot.Key, (slot.SaveFloat ?? slot.GetFloat!)(this, menu));
            else store.SetInt(slot.Key, (slot.SaveInt ?? slot.GetInt!)(this, menu));
        }
    }
}
