namespace Bowhold.Engine.Storage;

/// <summary>Where the game keeps its save, settings and log.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "BOWHOLD_DATA_DIR";
    public const string FolderName = "bowhold";

    /// <summary>
    /// The data folder: the <c>--data-dir</c> value if given, else <c>BOWHOLD_DATA_DIR</c>, else
    /// <c>$XDG_DATA_HOME/bowhold</c>, else <c>~/.local/share/bowhold</c>. The folder is created.
    /// </summary>
    /// <param name="dataDirOption">The command line's <c>--data-dir</c> value, or null.</param>
    /// <param name="getEnvironment">Reads an environment variable (tests pass their own); defaults to the process environment.</param>
    /// <exception cref="IOException">The folder cannot be created; the message names it.</exception>
    public static string Resolve(string? dataDirOption = null, Func<string, string?>? getEnvironment = null)
    {
        string folder = Choose(dataDirOption, getEnvironment ?? Environment.GetEnvironmentVariable);
        if (File.Exists(folder) && !Directory.Exists(folder))
            throw new IOException($"data folder '{folder}' is {RegularFile.OddKind(folder) ?? "a file"}, not a folder: pass --data-dir with a folder");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"data folder '{folder}' cannot be created: {ex.Message}", ex);
        }
        return folder;
    }

    /// <summary>The folder <see cref="Resolve"/> would use, without creating it.</summary>
    public static string Choose(string? dataDirOption, Func<string, string?> getEnvironment)
    {
        if (dataDirOption is not null)
        {
            if (string.IsNullOrWhiteSpace(dataDirOption)) throw new ArgumentException("--data-dir needs a folder, not an empty value", nameof(dataDirOption));
            return Path.GetFullPath(dataDirOption);
        }
        string? fromEnv = getEnvironment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);

        // The base-directory convention ignores an empty or relative XDG_DATA_HOME.
        string? xdg = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);

        string? home = getEnvironment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home))
            throw new IOException($"no data folder: pass --data-dir or set {EnvironmentVariable}, XDG_DATA_HOME or HOME");
        return Path.Combine(home, ".local", "share", FolderName);
    }
}
