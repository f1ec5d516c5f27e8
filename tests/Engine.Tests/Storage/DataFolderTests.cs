using Bowhold.Engine.Storage;

namespace Bowhold.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    [Theory]
    [InlineData("/opt/cli", "/env/dir", "/xdg", "/home/p", "/opt/cli")]
    [InlineData(null, "/env/dir", "/xdg", "/home/p", "/env/dir")]
    [InlineData(null, "", "/xdg", "/home/p", "/xdg/bowhold")]
    [InlineData(null, null, "/xdg", "/home/p", "/xdg/bowhold")]
    [InlineData(null, null, "", "/home/p", "/home/p/.local/share/bowhold")]
    [InlineData(null, null, "relative/xdg", "/home/p", "/home/p/.local/share/bowhold")]
    [InlineData(null, null, null, "/home/p", "/home/p/.local/share/bowhold")]
    public void The_folder_is_chosen_by_option_then_environment(string? option, string? bowholdDir, string? xdg, string? home, string expected)
    {
        var env = new Dictionary<string, string?> { ["BOWHOLD_DATA_DIR"] = bowholdDir, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolder.Choose(option, name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void Resolving_creates_the_folder()
    {
        using var temp = new TempFolder();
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
        string wanted = Path.Combine(file, "inside");
        var ex = Assert.Throws<IOException>(() => DataFolder.Resolve(wanted, _ => null));
        Assert.Contains(wanted, ex.Message);
    }

    [Fact]
    public void An_empty_option_is_refused()
    {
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
        Assert.Equal(OperatingSystem.IsLinux(), DirectorySync.TryFlush(temp.Path));
        Assert.False(DirectorySync.TryFlush(temp.File("missing")));
    }
}
