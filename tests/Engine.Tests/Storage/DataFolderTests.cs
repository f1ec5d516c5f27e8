/*
 * Checks which data folder is picked on Linux, Windows and macOS, whatever system the tests run
 * on. Machine turns two short texts into a made-up environment of variables and existing files,
 * and the Folders table feeds it to DataFolder.Choose. The tests of DataFolder.Resolve use a real
 * temporary folder instead, because they are about creating the folder on disk. A last test covers
 * flushing a directory.
 */
using Bowhold.Engine.Storage;

namespace Bowhold.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    /// <summary>Environment variables as "NAME=value;NAME=value"; files that exist, separated by ';'.</summary>
    private static DataFolderEnvironment Machine(HostSystem system, string variables, string files = "")
    {
        // Splitting at the first "=" only lets a value contain more of them. "HOME=" gives an
        // empty value, while a name left out gives null from the lookup below, so a row can tell
        // the two apart. A pair without "=" or a name given twice throws while the case is being
        // set up.
        var env = variables.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2)).ToDictionary(p => p[0], p => (string?)p[1]);
        // Matching is exact, including case and separators, so a row must spell a file just as
        // DataFolder builds its path.
        var existing = files.Split(';', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
        return new DataFolderEnvironment(system, name => env.GetValueOrDefault(name), existing.Contains);
    }

    /// <summary>
    /// The columns are system, option, variables, existing files and expected folder. Windows rows
    /// expect backslashes even when the tests run on Linux, so paths have to be joined by the
    /// system passed in and not by the host's rules.
    /// </summary>
    public static TheoryData<HostSystem, string?, string, string, string> Folders => new()
    {
        // --data-dir, then BOWHOLD_DATA_DIR, win on every system
        { HostSystem.Linux, "/opt/cli", "BOWHOLD_DATA_DIR=/env/dir;XDG_DATA_HOME=/xdg;HOME=/home/p", "", "/opt/cli" },
        { HostSystem.Windows, "/opt/cli", @"BOWHOLD_DATA_DIR=/env/dir;APPDATA=C:\Users\p\AppData\Roaming", "", "/opt/cli" },
        { HostSystem.MacOS, "/opt/cli", "BOWHOLD_DATA_DIR=/env/dir;HOME=/Users/p", "", "/opt/cli" },
        { HostSystem.Linux, null, "BOWHOLD_DATA_DIR=/env/dir;XDG_DATA_HOME=/xdg;HOME=/home/p", "", "/env/dir" },
        { HostSystem.Windows, null, @"BOWHOLD_DATA_DIR=/env/dir;APPDATA=C:\Users\p\AppData\Roaming", "", "/env/dir" },
        { HostSystem.MacOS, null, "BOWHOLD_DATA_DIR=/env/dir;HOME=/Users/p", "", "/env/dir" },
        // Linux: XDG_DATA_HOME when absolute, else ~/.local/share
        { HostSystem.Linux, null, "BOWHOLD_DATA_DIR=;XDG_DATA_HOME=/xdg;HOME=/home/p", "", "/xdg/bowhold" },
        { HostSystem.Linux, null, "XDG_DATA_HOME=/xdg/;HOME=/home/p", "", "/xdg/bowhold" },
        { HostSystem.Linux, null, "XDG_DATA_HOME=;HOME=/home/p", "", "/home/p/.local/share/bowhold" },
        { HostSystem.Linux, null, "XDG_DATA_HOME=relative/xdg;HOME=/home/p", "", "/home/p/.local/share/bowhold" },
        { HostSystem.Linux, null, "HOME=/home/p", "", "/home/p/.local/share/bowhold" },
        // Linux: a save made by earlier builds under ~/.local/share/bowhold is where the folder still points
        { HostSystem.Linux, null, "HOME=/home/p", "/home/p/.local/share/bowhold/save.json", "/home/p/.local/share/bowhold" },
        // Windows: %APPDATA%\Bowhold, else the profile's roaming folder; XDG_DATA_HOME means nothing there
        { HostSystem.Windows, null, @"APPDATA=C:\Users\p\AppData\Roaming;USERPROFILE=C:\Users\p;XDG_DATA_HOME=/xdg", "", @"C:\Users\p\AppData\Roaming\Bowhold" },
        { HostSystem.Windows, null, @"APPDATA=D:\Roam\;USERPROFILE=C:\Users\p", "", @"D:\Roam\Bowhold" },
        { HostSystem.Windows, null, @"APPDATA=relative;USERPROFILE=C:\Users\p", "", @"C:\Users\p\AppData\Roaming\Bowhold" },
        { HostSystem.Windows, null, @"USERPROFILE=C:\Users\p", "", @"C:\Users\p\AppData\Roaming\Bowhold" },
        // Windows and macOS: a save in the folder earlier builds used there is kept in use until the system's place has one
        { HostSystem.Windows, null, @"APPDATA=C:\Users\p\AppData\Roaming;USERPROFILE=C:\Users\p", @"C:\Users\p\.local\share\bowhold\save.json", @"C:\Users\p\.local\share\bowhold" },
        { HostSystem.Windows, null, @"APPDATA=C:\Users\p\AppData\Roaming;USERPROFILE=C:\Users\p", @"C:\Users\p\.local\share\bowhold\save.json;C:\Users\p\AppData\Roaming\Bowhold\save.json", @"C:\Users\p\AppData\Roaming\Bowhold" },
        { HostSystem.MacOS, null, "HOME=/Users/p", "", "/Users/p/Library/Application Support/Bowhold" },
        { HostSystem.MacOS, null, "HOME=/Users/p;XDG_DATA_HOME=/xdg", "", "/Users/p/Library/Application Support/Bowhold" },
        { HostSystem.MacOS, null, "HOME=/Users/p", "/Users/p/.local/share/bowhold/save.json.bak", "/Users/p/.local/share/bowhold" },
        { HostSystem.MacOS, null, "HOME=/Users/p", "/Users/p/.local/share/bowhold/save.json;/Users/p/Library/Application Support/Bowhold/save.json", "/Users/p/Library/Application Support/Bowhold" },
        // earlier builds honoured XDG_DATA_HOME on every system
        { HostSystem.MacOS, null, "HOME=/Users/p;XDG_DATA_HOME=/xdg", "/xdg/bowhold/save.json", "/xdg/bowhold" },
        { HostSystem.Windows, null, @"APPDATA=C:\Users\p\AppData\Roaming;USERPROFILE=C:\Users\p;XDG_DATA_HOME=D:\xdg", @"D:\xdg\bowhold\save.json", @"D:\xdg\bowhold" },
        // a settings file alone is no progress to follow
        { HostSystem.MacOS, null, "HOME=/Users/p", "/Users/p/.local/share/bowhold/settings.json", "/Users/p/Library/Application Support/Bowhold" },
    };

    /// <summary>
    /// The rows with existing files also settle what counts as a save: save.json.bak alone is
    /// enough to keep the older folder in use.
    /// </summary>
    [Theory]
    [MemberData(nameof(Folders))]
    public void The_folder_is_chosen_by_option_then_environment_then_the_system(HostSystem system, string? option, string variables, string files, string expected)
    {
        Assert.Equal(expected, DataFolder.Choose(option, Machine(system, variables, files)));
    }

    /// <summary>
    /// In each case no variable gives a usable base: a relative path counts as unset, and on macOS
    /// XDG_DATA_HOME can only lead to an older save, which is absent here. The message must
    /// therefore name the variables that would help on that system.
    /// </summary>
    [Theory]
    [InlineData(HostSystem.Linux, "XDG_DATA_HOME=relative", "XDG_DATA_HOME or HOME")]
    [InlineData(HostSystem.Windows, "APPDATA=relative;HOME=", "APPDATA or USERPROFILE")]
    [InlineData(HostSystem.MacOS, "XDG_DATA_HOME=/xdg", "HOME")]
    public void Without_a_home_the_error_names_what_to_set(HostSystem system, string variables, string named)
    {
        var ex = Assert.Throws<IOException>(() => DataFolder.Choose(null, Machine(system, variables)));
        Assert.Contains("--data-dir", ex.Message);
        Assert.Contains(named, ex.Message);
    }

    [Fact]
    public void Resolving_creates_the_folder()
    {
        using var temp = new TempFolder();
        // Two levels are missing, so the parents have to be created as well. The lookup returns
        // null for every variable, which leaves the option alone to decide.
        string wanted = Path.Combine(temp.Path, "x", "y");
        Assert.Equal(wanted, DataFolder.Resolve(wanted, _ => null));
        Assert.True(Directory.Exists(wanted));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_named_in_the_error()
    {
        using var temp = new TempFolder();
        string file = temp.File("plain");
        File.WriteAllText(file, "x");
        // A folder cannot be made beneath a plain file, whatever rights the account has, so this
        // failure needs no change of permissions.
        string wanted = Path.Combine(file, "inside");
        var ex = Assert.Throws<IOException>(() => DataFolder.Resolve(wanted, _ => null));
        Assert.Contains(wanted, ex.Message);
    }

    [Fact]
    public void An_empty_option_is_refused()
    {
        // A blank option is an error of its own and does not fall through to the environment,
        // which would quietly put the data somewhere the user did not ask for.
        var ex = Assert.Throws<ArgumentException>(() => DataFolder.Choose(" ", _ => null));
        Assert.Contains("--data-dir", ex.Message);
    }
}

public sealed class DirectorySyncTests
{
    [Fact]
    public void The_folder_flush_reaches_the_system_on_linux()
    {
        using var temp = new TempFolder();
        // The expected value depends on the host: true on Linux and false elsewhere. A missing
        // folder gives false and no exception.
        Assert.Equal(OperatingSystem.IsLinux(), DirectorySync.TryFlush(temp.Path));
        Assert.False(DirectorySync.TryFlush(temp.File("missing")));
    }
}
