using System.Diagnostics;
using Bowhold.Desktop.Cli;
using Bowhold.Backend.Platform;
using SkiaSharp;

namespace Bowhold.Desktop.Tests;

/// <summary>How this machine can show a window: its own display, a virtual one through xvfb-run, or none.</summary>
internal static class Display
{
    public static readonly string? XvfbRun = FindOnPath("xvfb-run");

    /// <summary>Why no window test can run here, or null.</summary>
    public static string? Unavailable =>
        GameWindow.MissingDisplayReason(Environment.GetEnvironmentVariable) is null || XvfbRun is not null
            ? null
            : "no display: DISPLAY is not set (or not reachable) and xvfb-run is not installed (apt-get install xvfb)";

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);
}

/// <summary>A test that opens a real window; skipped, with the reason, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.Unavailable is { } reason) Skip = reason;
    }
}

/// <summary>
/// Window tests run one at a time: a second X server starting beside a window that is opening has been seen
/// to take the window library down (a segmentation fault inside its set-up).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "windows";
}

[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"bowhold-window-test-{Guid.NewGuid():N}");

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>Runs the built game with <paramref name="args"/>, under xvfb-run when there is no display of our own.</summary>
    private (int Code, string Errors) RunGame(bool allowDisplay, params string[] args) => Run("bowhold.dll", allowDisplay, args);

    /// <summary>Runs the game's window showing the renderer's demo scenes instead of the game.</summary>
    private (int Code, string Errors) RunDemo(bool allowDisplay, params string[] args) => Run("RendererDemo.dll", allowDisplay, args);

    private (int Code, string Errors) Run(string program, bool allowDisplay, string[] args)
    {
        string game = Path.Combine(AppContext.BaseDirectory, program);
        var start = new ProcessStartInfo { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        bool own = GameWindow.MissingDisplayReason(Environment.GetEnvironmentVariable) is null;
        if (allowDisplay && !own)
        {
            start.FileName = Display.XvfbRun!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", game }) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = "dotnet";
            start.ArgumentList.Add(game);
        }
        if (!allowDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(_folder);
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not exit within two minutes");
        }
        return (p.ExitCode, stderr.Result);
    }

    private static void Near((byte R, byte G, byte B) expected, SKColor actual, string what, int tolerance = 14)
    {
        bool ok = Math.Abs(expected.R - actual.Red) <= tolerance && Math.Abs(expected.G - actual.Green) <= tolerance && Math.Abs(expected.B - actual.Blue) <= tolerance;
        Assert.True(ok, $"{what}: expected about {expected}, found ({actual.Red}, {actual.Green}, {actual.Blue})");
    }

    /// <summary>The window pixel of a world point in the demo (camera at the origin, size 5, 1280×720).</summary>
    private static (int X, int Y) Px(float x, float y) => ((int)MathF.Round(640 + 72 * x), (int)MathF.Round(360 - 72 * y));

    [WindowFact]
    public void The_demo_draws_sprites_by_their_pivots_mirrored_and_tinted_under_its_ui()
    {
        string shot = Path.Combine(_folder, "demo.png");
        var (code, errors) = RunDemo(true, "--fixed-step", "--frames", "30", "--seed", "3", "--screenshot", shot);
        Assert.True(code == 0, errors);
        using var image = SKBitmap.Decode(shot) ?? throw new InvalidDataException(
            $"{shot} is {(File.Exists(shot) ? $"{new FileInfo(shot).Length} bytes that are not a PNG" : "missing")}; the log:\n{File.ReadAllText(Path.Combine(_folder, "bowhold.log"))}");
        Assert.Equal((1280, 720), (image.Width, image.Height));
        SKColor At((int X, int Y) p) => image.GetPixel(p.X, p.Y);

        var ink = ((byte)0x26, (byte)0x46, (byte)0x53);
        var card = ((byte)0xf4, (byte)0xef, (byte)0xe1);
        // the upright letter standing on the ground at x = -7: its stem on the left of its middle
        Near(ink, At(Px(-7.18f, -2.3f)), "stem of the upright letter");
        Near(card, At(Px(-6.7f, -2.3f)), "card right of the upright letter's stem");
        // mirrored by a negative scale at x = -1 and by a half turn about y at x = 0.5: the stem is on the right
        Near(ink, At(Px(-1f + 0.18f, -2.3f)), "stem of the letter mirrored by scale");
        Near(card, At(Px(-1f - 0.3f, -2.3f)), "card left of the mirrored stem");
        Near(ink, At(Px(0.5f + 0.18f, -2.3f)), "stem of the letter turned half about y");
        // flipped upside down at x = -2.5: the top bar is now at the bottom
        Near(ink, At(Px(-2.5f + 0.1f, -3f + 0.25f)), "bar of the letter flipped in y");
        Near(card, At(Px(-2.5f + 0.1f, -3f + 1.15f)), "card where the flipped letter's bar was");
        // tinted red, and a tint above full intensity clamped to the plain look
        Near((244, 84, 79), At(Px(2.3f, -2.3f)), "red-tinted card");
        Near(card, At(Px(3.8f, -2.3f)), "over-bright card");
        // the ground below the letters, the placeholder frame of the sprite without art
        Near((0x6a, 0x99, 0x4e), At(Px(0, -4f)), "ground");
        Near((255, 0, 255), At((1147, 202)), "frame of the placeholder");
        // the UI panel anchored top-left darkens the sky behind it
        var panel = At((400, 380));
        Assert.True(panel.Red + panel.Green + panel.Blue < 200, $"panel pixel ({panel.Red}, {panel.Green}, {panel.Blue}) is not dark");

        var log = File.ReadAllText(Path.Combine(_folder, "bowhold.log"));
        Assert.Contains("sprite 'demo_missing' has no SVG", log);
        Assert.Contains("sprite 'demo_broken' has an SVG that cannot be read", log);
    }

    [WindowFact]
    public void An_error_in_a_frame_is_logged_with_its_stack_and_ends_the_game_with_a_failure()
    {
        var (code, errors) = RunDemo(true, "--fixed-step", "--frames", "200", "--fail-at", "20");
        Assert.Equal(DesktopApp.Failure, code);
        Assert.Contains("stopped on an error in frame 20", errors);
        var log = File.ReadAllText(Path.Combine(_folder, "bowhold.log"));
        Assert.Contains("frame 20 failed: System.InvalidOperationException", log);
        Assert.Contains("DemoFailure.OnFrame", log);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_fails()
    {
        var (code, errors) = RunGame(false, "--frames", "5");
        Assert.Equal(BowholdCli.UsageError, code);
        Assert.Contains("no display", errors);
    }

    public static TheoryData<string, string> BrokenCatalogues => new()
    {
        { "not json", "not valid JSON" },
        { """{ "spawnPoints": [], "enemies": [] }""", "holds no spawn point" },
        { """{ "spawnPoints": [ {"x": -10, "y": -2} ], "enemies": [ { "id": "a" } ] }""", "enemy 'a': field \"enemyName\" is missing" },
        { BuiltIn().Replace("\"rig\": \"orc\"", "\"rig\": \"orcc\""), "enemy 'orc': field \"rig\" is \"orcc\"; no rig of that name" },
        { BuiltIn().Replace("\"speed\": 1.0,", "\"speed\": -1.0,"), "enemy 'goblin': field \"speed\" is -1" },
    };

    private static string BuiltIn() => CheckCommandTests.BuiltIn();

    [Theory]
    [MemberData(nameof(BrokenCatalogues))]
    public void A_broken_catalogue_stops_the_game_before_any_window_with_exit_code_2(string content, string expected)
    {
        Directory.CreateDirectory(_folder);
        string file = Path.Combine(_folder, "broken-enemies.json");
        File.WriteAllText(file, content);
        var (code, errors) = RunGame(false, "--catalogue", file, "--frames", "5");
        Assert.Equal(2, code);
        Assert.Contains("broken-enemies.json", errors);
        Assert.Contains(expected, errors);
    }
}
