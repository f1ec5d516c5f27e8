using System.Globalization;

namespace Bowhold.Game.Control;

/// <summary>
/// The number formats the game's labels use. Floats show in the general format with seven
/// significant digits: the runtime's plain ToString gives the shortest round-trip text instead,
/// which shows 0.81450623 where the game shows 0.8145062.
/// </summary>
internal static class GameFormat
{
    public static string General(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    public static string Integer(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string F0(float value) => value.ToString("F0", CultureInfo.InvariantCulture);

    public static string F2(float value) => value.ToString("F2", CultureInfo.InvariantCulture);
}
