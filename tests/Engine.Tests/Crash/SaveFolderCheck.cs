using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Storage;
using Bowhold.SaveStress;

namespace Bowhold.Engine.Tests.Crash;

/// <summary>A data folder that the next start of the game would not accept as it is.</summary>
internal sealed class SaveCheckFailed(string message) : Exception(message);

/// <param name="Saved">The counter of the complete save the store read.</param>
/// <param name="Backup">The counter of the complete save in the backup; null when there is none.</param>
/// <param name="TempWasLeft">A temporary file of an unfinished commit lay in the folder (the store removed it).</param>
internal sealed record FolderState(int Saved, int? Backup, bool TempWasLeft);

/// <summary>Opens a data folder as the game's next start would, and checks that nothing was lost or torn.</summary>
internal static class SaveFolderCheck
{
    private static readonly string[] ExpectedAfterOpen = [FileSettingsStore.DefaultFileName, FileSettingsStore.DefaultFileName + ".bak"];

    /// <param name="scratch">An empty folder of the caller's, where the backup is opened on its own.</param>
    public static FolderState Open(string folder, string scratch)
    {
        bool tempLeft = File.Exists(Path.Combine(folder, FileSettingsStore.DefaultFileName + ".tmp"));
        int saved = OpenOne(folder, "the save");

        var leftovers = Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName).Where(f => !ExpectedAfterOpen.Contains(f)).ToList();
        if (leftovers.Count > 0) throw new SaveCheckFailed($"after opening, the folder still holds {string.Join(", ", leftovers)}");

        int? backup = null;
        string backupPath = Path.Combine(folder, FileSettingsStore.DefaultFileName + ".bak");
        if (File.Exists(backupPath))
        {
            // Read the backup as a save of its own, so a damaged backup is noticed even while the save is fine.
            foreach (var f in Directory.EnumerateFiles(scratch)) File.Delete(f);
            File.Copy(backupPath, Path.Combine(scratch, FileSettingsStore.DefaultFileName));
            backup = OpenOne(scratch, "the backup");
        }
        return new FolderState(saved, backup, tempLeft);
    }

    private static int OpenOne(string folder, string what)
    {
        var log = new Log();
        var store = new FileSettingsStore(folder, log);
        var alarms = log.Lines.Where(l => l.Level != LogLevel.Info).Select(Log.Format).ToList();
        if (alarms.Count > 0) throw new SaveCheckFailed($"opening {what} logged: {string.Join(" | ", alarms)}");
        if (store.LoadOutcome != SettingsLoadOutcome.Loaded) throw new SaveCheckFailed($"opening {what} gave {store.LoadOutcome}, not Loaded");
        if (store.SetAsidePaths.Count > 0) throw new SaveCheckFailed($"opening {what} set aside {string.Join(", ", store.SetAsidePaths)}");
        string? fault = SaveSet.Check(store, out int n);
        if (fault is not null) throw new SaveCheckFailed($"{what} is {fault}");
        if (n == 0) throw new SaveCheckFailed($"{what} holds no keys");
        return n;
    }
}
