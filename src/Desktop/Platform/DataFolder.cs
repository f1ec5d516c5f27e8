namespace Bowhold.Desktop.Platform;

/// <summary>Where the game keeps its settings, log and screenshots.</summary>
public static class DataFolder
{
    /// <summary>
    /// The folder asked for on the command line, else <c>BOWHOLD_DATA_DIR</c>, else <c>$XDG_DATA_HOME/bowhold</c>,
    /// else <c>~/.local/share/bowhold</c>. Empty variables count as unset; a relative XDG_DATA_HOME is ignored,
    /// as the XDG rules say.
    /// </summary>
    public static string Resolve(string? commandLine, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return Path.GetFullPath(commandLine);
        var own = environment("BOWHOLD_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(own)) return Path.GetFullPath(own);
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "bowhold");
        return Path.Combine(home, ".local", "share", "bowhold");
    }

    public static string Resolve(string? commandLine) =>
        Resolve(commandLine, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
}
