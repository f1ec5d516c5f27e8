using SkiaSharp;

namespace Bowhold.Desktop.Tests;

/// <summary>The real window driven through the X server: taps and quick clicks as a touchpad or a fast hand gives them.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"bowhold-window-input-{Guid.NewGuid():N}");
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private static bool Near(SKBitmap picture, int x, int y, (int R, int G, int B) colour, int tolerance = 20)
    {
        var c = picture.GetPixel(x, y);
        return Math.Abs(c.Red - colour.R) <= tolerance && Math.Abs(c.Green - colour.G) <= tolerance && Math.Abs(c.Blue - colour.B) <= tolerance;
    }

    // The between-days menu's STATS tab, and the pause panel where the menu shows its rows, at 1280×720.
    private static bool MenuShown(SKBitmap p) => Near(p, 250, 178, (148, 99, 52));
    private static bool PauseShown(SKBitmap p) => Near(p, 700, 460, (247, 234, 204));

    [DrivenWindowFact]
    public void A_key_tap_and_a_quick_click_in_the_real_window_are_not_lost()
    {
        string recording = Path.Combine(_folder, "run.jsonl");
        using var game = new DrivenWindow(_folder, MenuShown, "--skip-loading", "--seed", "1", "--record", recording);

        game.Key("Escape");
        Assert.True(game.WaitFor(PauseShown, Patience), "a tap of Esc did not open the pause menu");

        // "Quit — progress since the last day end is lost", clicked with no time between press and release
        game.ClickAt(640, 516);
        Assert.True(game.WaitForExit(Patience), "a quick click on Quit did not quit");
        Assert.True(game.ExitCode == 0, game.Errors());

        // The recording holds what the game saw: the click held for one frame, released at the next.
        var lines = File.ReadAllLines(recording);
        int press = Array.FindIndex(lines, l => l.Contains("\"b\":3", StringComparison.Ordinal));
        Assert.True(press > 0, "no frame saw the press");
        Assert.Contains("\"b\":4", lines[press + 1], StringComparison.Ordinal);
        Assert.Contains(lines, l => l.Contains("\"k\":[\"Escape\"]", StringComparison.Ordinal));
    }

    [DrivenWindowFact]
    public void Between_days_a_tap_of_U_leaves_the_upgrade_menu_open()
    {
        using var game = new DrivenWindow(_folder, MenuShown, "--skip-loading", "--seed", "1");

        game.Key("u");
        game.Key("Escape"); // a later tap shows that the first one has been seen
        Assert.True(game.WaitFor(PauseShown, Patience), "a tap of Esc did not open the pause menu");
        game.Key("Escape");
        Assert.False(game.WaitFor(p => !PauseShown(p) && !MenuShown(p), TimeSpan.FromSeconds(3)), "the upgrade menu closed between days");
        using var picture = game.Picture();
        Assert.True(MenuShown(picture), "the upgrade menu is not on screen");
    }
}
