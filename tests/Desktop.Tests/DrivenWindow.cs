using System.Diagnostics;
using SkiaSharp;

namespace Bowhold.Desktop.Tests;

/// <summary>
/// The game in a real window on a virtual display of its own, driven as a player would: real pointer and key
/// events through the X server (xdotool), pictures of the screen (ImageMagick's import). The display is private
/// to the test, so no other window can be under the pointer.
/// </summary>
internal sealed class DrivenWindow : IDisposable
{
    private static readonly string? Xvfb = Which("Xvfb"), Xdotool = Which("xdotool"), Import = Which("import");

    /// <summary>Why no driven window can run here, or null.</summary>
    public static string? Unavailable =>
        !OperatingSystem.IsLinux() ? "driven windows need X (Linux)"
        : Xvfb is null ? "Xvfb is not installed (apt-get install xvfb)"
        : Xdotool is null ? "xdotool is not installed (apt-get install xdotool)"
        : Import is null ? "ImageMagick's import is not installed (apt-get install imagemagick)"
        : null;

    private readonly Process _server;
    private Process _game;
    private Task<string> _errors;
    private readonly string _display;
    private readonly string _scratch;

    public string Window { get; private set; } = "";

    /// <summary>Starts the game on a display of its own and waits until a picture of it passes <paramref name="ready"/>.</summary>
    public DrivenWindow(string dataDir, Func<SKBitmap, bool> ready, params string[] args)
    {
        _scratch = Path.Combine(Path.GetTempPath(), $"bowhold-driven-{Guid.NewGuid():N}");
        Directory.CreateDirectory(_scratch);
        var server = new ProcessStartInfo(Xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) server.ArgumentList.Add(a);
        _server = Process.Start(server)!;
        _ = _server.StandardError.ReadToEndAsync();
        var number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
            throw new InvalidOperationException("the virtual display did not start");
        _display = ":" + number.Result.Trim();

        _game = StartGame(dataDir, args);
        _errors = _game.StandardError.ReadToEndAsync();
        _ = _game.StandardOutput.ReadToEndAsync();
        Window = FindWindow(TimeSpan.FromSeconds(60)) ?? "";
        if (Window.Length > 0 && WaitFor(ready, TimeSpan.FromSeconds(60))) return;
        string errors = _game.HasExited ? $"exit code {_game.ExitCode}: {Errors()}" : "(still running)";
        Dispose();
        throw new InvalidOperationException($"the game's window did not show its first screen: {errors}");
    }

    private Process StartGame(string dataDir, string[] args)
    {
        var game = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        game.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "bowhold.dll"));
        foreach (var a in args) game.ArgumentList.Add(a);
        game.ArgumentList.Add("--data-dir");
        game.ArgumentList.Add(dataDir);
        game.Environment["DISPLAY"] = _display;
        game.Environment.Remove("WAYLAND_DISPLAY");
        return Process.Start(game)!;
    }

    private string? FindWindow(TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout && !_game.HasExited)
        {
            var start = new ProcessStartInfo(Xdotool!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "search", "--onlyvisible", "--pid", _game.Id.ToString() }) start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = _display;
            using var p = Process.Start(start)!;
            string found = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            if (found.Length > 0) return found.Split('\n')[0];
            Thread.Sleep(200);
        }
        return null;
    }

    public bool HasExited => _game.HasExited;
    public int ExitCode => _game.ExitCode;

    /// <summary>The game's error output so far (all of it once the game has exited).</summary>
    public string Errors() => _game.HasExited ? _errors.Result : "(still running)";

    /// <summary>A key tap: press and release at once, as xdotool sends them.</summary>
    public void Key(string key) => Tool(Xdotool!, TimeSpan.FromSeconds(20), "key", key);

    /// <summary>Moves the pointer to a pixel of the window and clicks at once (press and release back to back).</summary>
    public void ClickAt(int x, int y)
    {
        Tool(Xdotool!, TimeSpan.FromSeconds(20), "mousemove", "--window", Window, x.ToString(), y.ToString());
        Tool(Xdotool!, TimeSpan.FromSeconds(20), "click", "1");
    }

    /// <summary>A picture of the whole display.</summary>
    public SKBitmap Picture()
    {
        string file = Path.Combine(_scratch, "screen.png");
        Tool(Import!, TimeSpan.FromSeconds(30), "-window", "root", file);
        return SKBitmap.Decode(file) ?? throw new InvalidOperationException("the picture of the display could not be read");
    }

    /// <summary>Takes pictures until one passes <paramref name="test"/>; false when none did in time.</summary>
    public bool WaitFor(Func<SKBitmap, bool> test, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout && !_game.HasExited)
        {
            using var picture = Picture();
            if (test(picture)) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    public bool WaitForExit(TimeSpan timeout) => _game.WaitForExit(timeout);

    private string Tool(string tool, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = _display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(tool)} {string.Join(' ', args)} did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(tool)} {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result;
    }

    private static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        try { if (!_game.HasExited) _game.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _game.WaitForExit(10_000);
        _game.Dispose();
        try { if (!_server.HasExited) _server.Kill(); }
        catch (InvalidOperationException) { }
        _server.WaitForExit(10_000);
        _server.Dispose();
        try { Directory.Delete(_scratch, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A test that drives the game's real window on a virtual display; skipped, with the reason, where none can be had.</summary>
public sealed class DrivenWindowFactAttribute : FactAttribute
{
    public DrivenWindowFactAttribute()
    {
        if (DrivenWindow.Unavailable is { } reason) Skip = reason;
    }
}
