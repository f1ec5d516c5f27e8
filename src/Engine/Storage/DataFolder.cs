namespace Bowhold.Engine.Storage;

/// <summary>The desktop systems the game knows where to keep its data on.</summary>
public enum HostSystem
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>What the data folder's choice reads from the machine: the system, its environment and whether a file exists.</summary>
/// <param name="System">The system whose convention applies.</param>
/// <param name="Variable">Reads an environment variable; null when unset.</param>
/// <param name="FileExists">Whether a file exists at a path (finds a save left in the old folder).</param>
public sealed record DataFolderEnvironment(HostSystem System, Func<string, string?> Variable, Func<string, bool> FileExists)
{
    /// <summary>This process's system and environment. Home and application-data folders the environment lacks come from the system.</summary>
    public static DataFolderEnvironment Current { get; } = new(CurrentSystem, ReadVariable, File.Exists);

    public static HostSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    private static string? ReadVariable(string name)
    {
        string? value = Environment.GetEnvironmentVariable(name);
        if (!string.IsNullOrWhiteSpace(value)) return value;
        // A player started from a desktop menu may have no HOME or APPDATA in the environment; the system still knows them.
        var special = name switch
        {
            "HOME" or "USERPROFILE" => Environment.SpecialFolder.UserProfile,
            "APPDATA" => Environment.SpecialFolder.ApplicationData,
            _ => (Environment.SpecialFolder?)null,
        };
        if (special is null) return value;
        string path = Environment.GetFolderPath(special.Value);
        return path.Length > 0 ? path : value;
    }
}

/// <summary>Where the game keeps its save, settings and log.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "BOWHOLD_DATA_DIR";

    /// <summary>The folder's name under Linux's data home.</summary>
    public const string FolderName = "bowhold";

    /// <summary>The folder's name under the application-data folders of Windows and macOS.</summary>
    public const string SystemFolderName = "Bowhold";

    /// <summary>
    /// The data folder: the <c>--data-dir</c> value if given, else <c>BOWHOLD_DATA_DIR</c>, else the system's place
    /// (see <see cref="Choose(string?, DataFolderEnvironment)"/>). The folder is created.
    /// </summary>
    /// <param name="dataDirOption">The command line's <c>--data-dir</c> value, or null.</param>
    /// <param name="getEnvironment">Reads an environment variable (tests pass their own); defaults to the process environment.</param>
    /// <exception cref="IOException">The folder cannot be created; the message names it.</exception>
    public static string Resolve(string? dataDirOption = null, Func<string, string?>? getEnvironment = null)
    {
        var environment = getEnvironment is null ? DataFolderEnvironment.Current : DataFolderEnvironment.Current with { Variable = getEnvironment };
        string folder = Choose(dataDirOption, environment);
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

    /// <summary>The folder <see cref="Resolve"/> would use on this system, without creating it.</summary>
    public static string Choose(string? dataDirOption, Func<string, string?> getEnvironment) =>
        Choose(dataDirOption, DataFolderEnvironment.Current with { Variable = getEnvironment });

    /// <summary>
    /// The folder for a system and environment, without touching the disk beyond <see cref="DataFolderEnvironment.FileExists"/>:
    /// <c>--data-dir</c>, then <c>BOWHOLD_DATA_DIR</c>, then Windows <c>%APPDATA%\Bowhold</c>, macOS
    /// <c>~/Library/Application Support/Bowhold</c>, Linux <c>$XDG_DATA_HOME/bowhold</c> or <c>~/.local/share/bowhold</c>.
    /// On Windows and macOS a save left by earlier builds in <c>$XDG_DATA_HOME/bowhold</c> or <c>~/.local/share/bowhold</c> keeps that folder in use
    /// while the system's place holds no save, so no progress is stranded.
    /// </summary>
    public static string Choose(string? dataDirOption, DataFolderEnvironment environment)
    {
        if (dataDirOption is not null)
        {
            if (string.IsNullOrWhiteSpace(dataDirOption)) throw new ArgumentException("--data-dir needs a folder, not an empty value", nameof(dataDirOption));
            return Path.GetFullPath(dataDirOption);
        }
        string? fromEnv = environment.Variable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);

        return environment.System switch
        {
            HostSystem.Windows => Windows(environment),
            HostSystem.MacOS => MacOS(environment),
            _ => Linux(environment),
        };
    }

    private static string Linux(DataFolderEnvironment environment)
    {
        // The base-directory convention ignores an empty or relative XDG_DATA_HOME.
        string? xdg = environment.Variable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && xdg.StartsWith('/')) return Join('/', xdg, FolderName);
        return LinuxDefault(environment, '/') ?? throw NoFolder("XDG_DATA_HOME or HOME");
    }

    private static string Windows(DataFolderEnvironment environment)
    {
        string? appData = environment.Variable("APPDATA");
        string? profile = Home(environment, "USERPROFILE");
        string? roaming = IsWindowsRooted(appData) ? appData
            : profile is not null ? Join('\\', profile, "AppData", "Roaming") : null;
        if (roaming is null) throw NoFolder("APPDATA or USERPROFILE");
        return KeepEarlierFolder(Join('\\', roaming, SystemFolderName), EarlierFolder(environment, '\\'), environment);
    }

    private static string MacOS(DataFolderEnvironment environment)
    {
        string home = Home(environment, "HOME") ?? throw NoFolder("HOME");
        return KeepEarlierFolder(Join('/', home, "Library", "Application Support", SystemFolderName), EarlierFolder(environment, '/'), environment);
    }

    /// <summary>The system's place, unless it holds no save and the folder earlier builds used there does.</summary>
    private static string KeepEarlierFolder(string systemPlace, string? earlier, DataFolderEnvironment environment)
    {
        if (earlier is null || HasProgress(systemPlace, environment)) return systemPlace;
        return HasProgress(earlier, environment) ? earlier : systemPlace;
    }

    private static bool HasProgress(string folder, DataFolderEnvironment environment)
    {
        char separator = environment.System == HostSystem.Windows ? '\\' : '/';
        return environment.FileExists(Join(separator, folder, "save.json")) || environment.FileExists(Join(separator, folder, "save.json.bak"));
    }

    /// <summary>Where builds before the system's places kept the data on every system: $XDG_DATA_HOME/bowhold, else ~/.local/share/bowhold.</summary>
    private static string? EarlierFolder(DataFolderEnvironment environment, char separator)
    {
        string? xdg = environment.Variable("XDG_DATA_HOME");
        bool rooted = !string.IsNullOrWhiteSpace(xdg) && (xdg.StartsWith('/') || (separator == '\\' && IsWindowsRooted(xdg)));
        return rooted ? Join(separator, xdg!, FolderName) : LinuxDefault(environment, separator);
    }

    /// <summary>~/.local/share/bowhold: Linux's default.</summary>
    private static string? LinuxDefault(DataFolderEnvironment environment, char separator)
    {
        string? home = environment.System == HostSystem.Windows ? Home(environment, "HOME") ?? Home(environment, "USERPROFILE") : Home(environment, "HOME");
        return home is null ? null : Join(separator, home, ".local", "share", FolderName);
    }

    private static string? Home(DataFolderEnvironment environment, string variable)
    {
        string? home = environment.Variable(variable);
        return string.IsNullOrWhiteSpace(home) ? null : home;
    }

    private static bool IsWindowsRooted(string? path) =>
        !string.IsNullOrWhiteSpace(path) && ((path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/') || path.StartsWith(@"\\", StringComparison.Ordinal));

    /// <summary>Joins with the given system's separator (the choice is made for any system, whatever runs it).</summary>
    private static string Join(char separator, string first, params string[] rest)
    {
        string path = first.TrimEnd('/', '\\');
        if (path.Length == 0) path = first; // the root itself
        foreach (string part in rest) path = path.EndsWith(separator) ? path + part : path + separator + part;
        return path;
    }

    private static IOException NoFolder(string variables) =>
        new($"no data folder: pass --data-dir or set {EnvironmentVariable}, {variables}");
}
