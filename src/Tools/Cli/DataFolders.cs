using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Storage;

namespace Bowhold.Tools.Cli;

/// <summary>The data folder as the window and the tools that save (simulate) use it.</summary>
public static class DataFolders
{
    /// <summary>The data folder's lock, or null (after saying so) when another game holds the folder.</summary>
    public static DataFolderLock? Take(string dataDir, TextWriter stderr)
    {
        try
        {
            return DataFolderLock.Take(dataDir);
        }
        catch (DataFolderInUseException e)
        {
            stderr.WriteLine($"bowhold: {e.Message}");
            return null;
        }
    }

    /// <summary>The saved progress: save.json in the data folder.</summary>
    public static SettingsStore SaveStore(string dataDir, Log log) => new FileSettingsStore(dataDir, FileSettingsStore.DefaultFileName, log);
}
