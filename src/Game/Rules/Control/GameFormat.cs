using System.Globalization;

namespace Bowhold.Game.Rules.Control;

/// <summary>
/// The number formats the game's labels use. Floats show in the general format with seven
/// significant digits: the runtime's plain ToString gives the shortest round-trip text instead,
/// which shows 0.81450623 where the game shows 0.8145062.
/// </summary>
/// <remarks>
/// The HUD and the menu write every label every frame, mostly with the value of the frame before:
/// each format remembers the texts it made lately (per thread, keyed by the exact value), so an
/// unchanged value gives back the same string instead of a new one.
/// </remarks>
internal static class GameFormat
{
    public static string General(float value) => Cached(ref t_general, Bits(value), null, static (k, _, _) => Float(k).ToString("G7", CultureInfo.InvariantCulture));

    public static string Integer(int value) => Cached(ref t_integer, value, null, static (k, _, _) => k.ToString(CultureInfo.InvariantCulture));

    public static string F0(float value) => Cached(ref t_f0, Bits(value), null, static (k, _, _) => Float(k).ToString("F0", CultureInfo.InvariantCulture));

    public static string F2(float value) => Cached(ref t_f2, Bits(value), null, static (k, _, _) => Float(k).ToString("F2", CultureInfo.InvariantCulture));

    /// <summary>The integer between two texts, e.g. "Day : 12" or "Turret 3 Upgrades".</summary>
    public static string Integer(string prefix, int value, string suffix = "") =>
        Cached(ref t_framed, value, prefix, static (k, p, s) => p + k.ToString(CultureInfo.InvariantCulture) + s, suffix);

    private static int Bits(float value) => BitConverter.SingleToInt32Bits(value);

    private static float Float(int bits) => BitConverter.Int32BitsToSingle(bits);

    // A screen shows a few dozen numbers: 256 slots searched four at a time hold them all without two of them
    // taking turns at one slot (which would make a new string every frame).
    private const int Slots = 256;
    private const int Probes = 4;

    [ThreadStatic] private static TextCache? t_general;
    [ThreadStatic] private static TextCache? t_integer;
    [ThreadStatic] private static TextCache? t_f0;
    [ThreadStatic] private static TextCache? t_f2;
    [ThreadStatic] private static TextCache? t_framed;

    /// <summary>Recent texts of one format, a slot chosen by the value's bits, the next few tried after it.</summary>
    private sealed class TextCache
    {
        public readonly int[] Keys = new int[Slots];
        public readonly string?[] Prefixes = new string?[Slots];
        public readonly string?[] Suffixes = new string?[Slots];
        public readonly string?[] Texts = new string?[Slots];
        public int Victim;
    }

    /// <summary>The text for <paramref name="key"/> (an integer, or a float's bits) after <paramref name="prefix"/>, made by <paramref name="format"/> when not remembered.</summary>
    private static string Cached(ref TextCache? cache, int key, string? prefix, Func<int, string, string, string> format, string? suffix = null)
    {
        var c = cache ??= new TextCache();
        // The texts around the number are the callers' literals: compared by reference, a different one only costs a miss.
        int home = (int)(((uint)key * 0x9E3779B1u) >> 24); // the top 8 bits: one of 256 slots
        int free = -1;
        for (int p = 0; p < Probes; p++)
        {
            int i = (home + p) & (Slots - 1);
            var text = c.Texts[i];
            if (text is null)
            {
                if (free < 0) free = i;
                continue;
            }
            if (c.Keys[i] == key && ReferenceEquals(c.Prefixes[i], prefix) && ReferenceEquals(c.Suffixes[i], suffix)) return text;
        }
        int slot = free >= 0 ? free : (home + (c.Victim++ & (Probes - 1))) & (Slots - 1);
        var made = format(key, prefix ?? "", suffix ?? "");
        c.Keys[slot] = key;
        c.Prefixes[slot] = prefix;
        c.Suffixes[slot] = suffix;
        c.Texts[slot] = made;
        return made;
    }
}
