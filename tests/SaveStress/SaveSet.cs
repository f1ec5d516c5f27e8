using Bowhold.Engine.Storage;

namespace Bowhold.SaveStress;

/// <summary>
/// One complete save as the game writes it at a day end: the game's 47 keys, each holding a value
/// derived from one save counter n ("dayPrefs" holds n itself). A store whose keys do not all derive
/// from the same n holds a mix of two saves. Compiled into both the stress program and the crash test.
/// </summary>
internal static class SaveSet
{
    public enum Kind { Int, Float, Flag }

    /// <param name="Factor">Ints hold n × Factor, floats n × Factor / 4, flags bit Factor of n.</param>
    public readonly record struct Entry(string Key, Kind Kind, int Factor);

    public const string CounterKey = "dayPrefs";

    /// <summary>Float values stay exact (n × Factor below 2^24) up to this counter.</summary>
    public const int MaxCounter = (1 << 24) / 48;

    public static readonly IReadOnlyList<Entry> Entries = BuildEntries();

    private static Entry[] BuildEntries()
    {
        var list = new List<Entry>
        {
            new("fireRatePrefs", Kind.Float, 2), // n × 0.5
            new("armorPenPrefs", Kind.Float, 3),
            new("healthLevelPrefs", Kind.Float, 4),
            new("criticalChangePrefs", Kind.Int, 4),
            new("damagePrefs", Kind.Int, 5),
            new("towerLevelPrefs", Kind.Int, 6),
            new(CounterKey, Kind.Int, 1),
            new("moneyPrefs", Kind.Int, 7),
            new("damageLevel", Kind.Int, 9),
            new("attackSpeedLevel", Kind.Int, 10),
            new("healthLevel", Kind.Int, 11),
            new("towerLevel", Kind.Int, 12),
            new("armorPenLevel", Kind.Int, 13),
            new("criticalChangeLevel", Kind.Int, 14),
        };
        for (int t = 1; t <= 6; t++) list.Add(new($"tower{t}DamageLevelPrefs", Kind.Int, 14 + t));
        for (int t = 1; t <= 6; t++) list.Add(new($"tower{t}attackSpeedLevelPrefs", Kind.Int, 20 + t));
        for (int t = 1; t <= 6; t++) list.Add(new($"tower{t}FireRateLevelPrefs", Kind.Float, 26 + t));
        for (int t = 1; t <= 6; t++) list.Add(new($"tower{t}ArmorPenLevelPrefs", Kind.Int, 32 + t));
        for (int t = 1; t <= 6; t++) list.Add(new($"tower{t}CriticalChangeLevelPrefs", Kind.Int, 38 + t));
        list.Add(new("poisonousArrowPurchasedPrefs", Kind.Flag, 0));
        list.Add(new("iceArrowPurchasedPrefs", Kind.Flag, 1));
        list.Add(new("fireArrowPurchasedPrefs", Kind.Flag, 2));
        return [.. list];
    }

    public static int ExpectedInt(Entry e, int n) => e.Kind == Kind.Flag ? (n >> e.Factor) & 1 : n * e.Factor;

    public static float ExpectedFloat(Entry e, int n) => (n * e.Factor) * 0.25f;

    /// <summary>Writes the whole set for counter n, in the game's order.</summary>
    public static void Write(SettingsStore store, int n)
    {
        if (n < 0 || n > MaxCounter) throw new ArgumentOutOfRangeException(nameof(n), n, $"the save counter must lie in 0..{MaxCounter}");
        foreach (var e in Entries)
        {
            if (e.Kind == Kind.Float) store.SetFloat(e.Key, ExpectedFloat(e, n));
            else store.SetInt(e.Key, ExpectedInt(e, n));
        }
    }

    /// <summary>
    /// Reads the counter of a complete set. Returns null when the store holds exactly the set for n
    /// (or nothing at all, n = 0), otherwise a description of what is wrong.
    /// </summary>
    public static string? Check(SettingsStore store, out int n)
    {
        n = 0;
        if (store.Keys.Count == 0) return null;

        // An integer read with two different defaults agrees only when the key holds an integer.
        n = store.GetInt(CounterKey, int.MinValue);
        if (n != store.GetInt(CounterKey, int.MaxValue)) return $"\"{CounterKey}\" is missing or not an integer";

        var faults = new List<string>();
        foreach (var e in Entries)
        {
            if (e.Kind == Kind.Float)
            {
                float v = store.GetFloat(e.Key, float.NaN);
                float expected = ExpectedFloat(e, n);
                if (float.IsNaN(v)) faults.Add($"\"{e.Key}\" is missing or not a float");
                else if (BitConverter.SingleToInt32Bits(v) != BitConverter.SingleToInt32Bits(expected))
                    faults.Add($"\"{e.Key}\" holds {v} (the save of n = {v / (e.Factor * 0.25f)}), not {expected}");
            }
            else
            {
                int v = store.GetInt(e.Key, int.MinValue);
                int expected = ExpectedInt(e, n);
                if (v != store.GetInt(e.Key, int.MaxValue)) faults.Add($"\"{e.Key}\" is missing or not an integer");
                else if (v != expected)
                    faults.Add(e.Kind == Kind.Flag
                        ? $"\"{e.Key}\" holds {v}, not {expected}"
                        : $"\"{e.Key}\" holds {v} (the save of n = {(double)v / e.Factor}), not {expected}");
            }
        }
        var known = Entries.Select(e => e.Key).ToHashSet(StringComparer.Ordinal);
        foreach (var key in store.Keys.Order(StringComparer.Ordinal))
            if (!known.Contains(key)) faults.Add($"\"{key}\" is not a key of the save");

        return faults.Count == 0 ? null : $"not one complete save of n = {n}: {string.Join("; ", faults.Take(6))}{(faults.Count > 6 ? $" (and {faults.Count - 6} more)" : "")}";
    }
}
