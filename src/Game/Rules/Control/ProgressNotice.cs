using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Storage;

namespace Bowhold.Game.Rules.Control;

/// <summary>
/// The words the player reads between days when the save (or the settings) was not found as it was
/// left: values reset, a file set aside, a start from the backup, one sentence a line. The same
/// text goes to the log, with the full names of the files kept aside.
/// </summary>
internal static class ProgressNotice
{
    /// <summary>The notice for the saved progress, or null when the save was read as it was written.</summary>
    public static string? Compose(SettingsStore store, IReadOnlyList<GameManagager.ResetValue> reset, int day, Log log)
    {
        var report = store.TakeLoadReport();
        var parts = new List<string>();
        if (report is { Outcome: SettingsLoadOutcome.RestoredFromBackup })
        {
            bool setAside = report.SetAside.Any(p => Path.GetFileName(p).StartsWith(Path.GetFileName(report.FilePath) + ".damaged-", StringComparison.Ordinal)
                && !p.Equals(report.EvidencePath, StringComparison.Ordinal));
            parts.Add(setAside ? $"The save could not be read; started from the backup of day {day}." : $"The save was missing; started from the backup of day {day}.");
        }
        else if (report is { Outcome: SettingsLoadOutcome.StartedEmpty })
            parts.Add("The save could not be read and no backup was usable; a new game has started.");

        var labels = reset.Select(r => r.Label).Distinct(StringComparer.Ordinal).ToList();
        if (labels.Count > 0) parts.Add($"Saved progress had damaged values; these were reset: {string.Join(", ", labels)}.");
        if (parts.Count == 0) return null;
        return Finish(parts, report, log);
    }

    /// <summary>The notice for the player's settings file, or null when it was read as written.</summary>
    public static string? ComposeSettings(SettingsStore store, Log log)
    {
        var report = store.TakeLoadReport();
        if (report is null) return null;
        var parts = new List<string>();
        if (report.Outcome is SettingsLoadOutcome.StartedEmpty) parts.Add("Your settings could not be read; the defaults are used.");
        else if (report.Outcome is SettingsLoadOutcome.RestoredFromBackup) parts.Add("Your settings could not be read; their backup is used.");
        else if (report.DamagedValues.Count > 0) parts.Add($"Some settings were damaged and are back to their defaults: {string.Join(", ", report.DamagedValues.Select(d => d.Key))}.");
        if (parts.Count == 0) return null;
        return Finish(parts, report, log);
    }

    private static string Finish(List<string> parts, SettingsLoadReport? report, Log log)
    {
        string said = string.Join(" ", parts);
        if (report is { SetAside.Count: > 0 } r)
        {
            string folder = Path.GetDirectoryName(r.FilePath) ?? "";
            var names = r.SetAside.Select(Path.GetFileName).ToList();
            parts.Add(names.Count == 1
                ? $"The damaged file is kept as {names[0]} in {folder}."
                : $"The damaged files are kept as {string.Join(", ", names)} in {folder}.");
            said += $" Kept aside: {string.Join(", ", r.SetAside)}.";
        }
        log.Warning($"told the player: {said}");
        return string.Join("\n", parts);
    }
}
