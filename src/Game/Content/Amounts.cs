using System.Globalization;

namespace Bowhold.Game.Content;

/// <summary>How the game writes amounts of health and damage, on the field and between days alike.</summary>
public static class Amounts
{
    /// <summary>Whole when whole, else to one decimal.</summary>
    public static string Of(float value)
    {
        float r = MathF.Round(value * 10f) / 10f;
        return MathF.Abs(r - MathF.Round(r)) < 0.001f
            ? MathF.Round(r).ToString("0", CultureInfo.InvariantCulture)
            : r.ToString("0.0", CultureInfo.InvariantCulture);
    }
}
