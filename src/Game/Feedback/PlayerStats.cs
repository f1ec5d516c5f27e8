using System.Globalization;
using Bowhold.Engine.Storage;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Feedback;

/// <summary>How a day went, as the day report marks it.</summary>
public enum DayGrade
{
    None = 0,

    /// <summary>The castle fell at least once.</summary>
    Fell = 1,

    /// <summary>No fall, but the castle dropped below three quarters of its health.</summary>
    Held = 2,

    /// <summary>No fall, and at least 75 % of the castle's health kept all day.</summary>
    HeldFirm = 3,
}

public static class DayGrades
{
    /// <summary>The share of full health a day must keep throughout for the top grade.</summary>
    public const float FirmShare = 0.75f;

    public static DayGrade For(DayRecord day)
    {
        ArgumentNullException.ThrowIfNull(day);
        if (day.Defeats > 0 || day.CastleHealthMin <= 0) return DayGrade.Fell;
        return day.CastleHealthFull > 0 && day.CastleHealthMin >= FirmShare * day.CastleHealthFull ? DayGrade.HeldFirm : DayGrade.Held;
    }

    /// <summary>Three marks, filled as far as the grade goes: "★★★", "★★☆", "★☆☆".</summary>
    public static string Marks(DayGrade grade) => grade switch
    {
        DayGrade.HeldFirm => "★★★",
        DayGrade.Held => "★★☆",
        DayGrade.Fell => "★☆☆",
        _ => "☆☆☆",
    };

    public static string Words(DayGrade grade) => grade switch
    {
        DayGrade.HeldFirm => "Held firm",
        DayGrade.Held => "Held",
        DayGrade.Fell => "The castle fell",
        _ => "",
    };
}

/// <summary>
/// The player's record across runs: the best day reached and each day's best grade, kept in its own file
/// (<see cref="FileName"/>) beside the settings — never among the saved progress, so it survives a reset of
/// progress and never changes a saved game.
/// </summary>
public sealed class PlayerStats(SettingsStore store)
{
    public const string FileName = "stats.json";
    public const string BestDayKey = "bestDay";
    public const string GradePrefix = "grade.";

    public SettingsStore Store { get; } = store ?? throw new ArgumentNullException(nameof(store));

    public static PlayerStats InMemory() => new(new MemorySettingsStore());

    /// <summary>The highest day completed (0 before the first).</summary>
    public int BestDay => Math.Max(0, Store.GetInt(BestDayKey, 0));

    /// <summary>The best grade reached on a day, or <see cref="DayGrade.None"/>.</summary>
    public DayGrade BestGrade(int day) => Store.GetInt(GradeKey(day), 0) is var g && g is >= 1 and <= 3 ? (DayGrade)g : DayGrade.None;

    /// <summary>Notes a finished day; writes the file at once when anything improved.</summary>
    public void Record(int day, DayGrade grade)
    {
        if (day < 1 || grade == DayGrade.None) return;
        if (day > BestDay) Store.SetInt(BestDayKey, day);
        if (grade > BestGrade(day)) Store.SetInt(GradeKey(day), (int)grade);
        Store.CommitIfDirty();
    }

    private static string GradeKey(int day) => GradePrefix + day.ToString(CultureInfo.InvariantCulture);
}
