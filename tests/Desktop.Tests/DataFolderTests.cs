/*
 * Checks which folder `DataFolder.Resolve` picks, using a fake variable lookup and a fixed home so
 * that the machine's own environment plays no part.
 */
using Bowhold.Desktop.Platform;

namespace Bowhold.Desktop.Tests;

public class DataFolderTests
{
    /// <summary>
    /// An empty variable counts as unset, and a relative XDG path is passed over.
    /// </summary>
    [Theory]
    [InlineData("/flag", "/own", "/xdg", "/flag")]
    [InlineData(null, "/own", "/xdg", "/own")]
    [InlineData(null, "", "/xdg", "/xdg/bowhold")]
    [InlineData(null, null, "/xdg", "/xdg/bowhold")]
    [InlineData(null, null, "relative/xdg", "/home/p/.local/share/bowhold")]
    [InlineData(null, null, "", "/home/p/.local/share/bowhold")]
    [InlineData(null, null, null, "/home/p/.local/share/bowhold")]
    public void The_data_folder_follows_flag_then_own_variable_then_xdg_then_home(string? flag, string? own, string? xdg, string expected)
    {
        string? Env(string name) => name switch { "BOWHOLD_DATA_DIR" => own, "XDG_DATA_HOME" => xdg, _ => null };
        Assert.Equal(expected, DataFolder.Resolve(flag, Env, "/home/p"));
    }
}
