namespace Bowhold.Engine.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, removed (permissions restored first) at the end.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bowhold-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories).Prepend(Path))
                if (!OperatingSystem.IsWindows()) System.IO.File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Whether file permissions bind this process. They do not for root (which CI is), so tests that
/// need a read-only folder or an unreadable file are skipped there; the root-proof faults still run.
/// </summary>
public static class Permissions
{
    public static readonly bool AreEnforced = Probe();

    public const UnixFileMode ReadOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserExecute;
    public const UnixFileMode WritableFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static void Set(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    private static bool Probe()
    {
        if (OperatingSystem.IsWindows()) return false;
        using var folder = new TempFolder();
        File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            File.WriteAllText(folder.File("probe"), "x");
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
        catch (IOException)
        {
            return true;
        }
    }
}

public sealed class NeedsPermissionsFactAttribute : FactAttribute
{
    public NeedsPermissionsFactAttribute()
    {
        if (!Permissions.AreEnforced) Skip = "file permissions do not bind this process (root or not a Unix system)";
    }
}
