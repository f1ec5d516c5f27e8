using System.Globalization;
using Bowhold.Game.Content;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Screens.BetweenDays;

/// <summary>One line of the day summary: what it counts, its icon and its value as shown.</summary>
public readonly record struct SummaryLine(string Label, string Icon, string Value);

/// <summary>The day summary shown between days, from the ledger's record of the day.</summary>
public static class DaySummary
{
    public const string Killed = "Enemies killed";
    public const string Earned = "Gold earned";
    public const string Damage = "Damage taken";
    public const string Criticals = "Critical hits";
    public const string Towers = "Towers' kills";

    public static SummaryLine[] Lines(DayRecord day)
    {
        ArgumentNullException.ThrowIfNull(day);
        return
        [
            new(Killed, "ui_skull", day.Killed.ToString(CultureInfo.InvariantCulture)),
            new(Earned, "ui_coin", "+" + day.MoneyEarned.ToString(CultureInfo.InvariantCulture)),
            new(Damage, "ui_heart", Amounts.Of(day.DamageTaken)),
            new(Criticals, "icon_critical", day.Criticals.ToString(CultureInfo.InvariantCulture)),
            new(Towers, "icon_tower", TowerShare(day.TowerKills, day.Killed)),
        ];
    }

    /// <summary>The towers' kills and their share of all kills, e.g. "7 (29%)".</summary>
    public static string TowerShare(int towerKills, int killed)
    {
        int percent = killed > 0 ? (int)MathF.Round(100f * towerKills / killed, MidpointRounding.AwayFromZero) : 0;
        return string.Create(CultureInfo.InvariantCulture, $"{towerKills} ({percent}%)");
    }
}
