using System.Diagnostics;
using Bowhold.Desktop.Cli;
using Bowhold.Backend.Platform;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Storage;

using Bowhold.Tools.Cli;
using Bowhold.Tools.Replay;
using Bowhold.Tools.Simulate;

namespace Bowhold.Desktop.Tests;

/// <summary>The real game as a process: killed, stopped by signals, started twice on one folder, saving into a folder that refuses it.</summary>
public sealed class ReliabilityTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"bowhold-reliability-{Guid.NewGuid():N}");
    private readonly List<Process> _started = [];

    public ReliabilityTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        foreach (var p in _started)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        Immutable(_folder, false);
        foreach (var dir in Directory.EnumerateDirectories(_folder)) Immutable(dir, false);
        try { Directory.Delete(_folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private static string Game => Path.Combine(AppContext.BaseDirectory, "bowhold.dll");

    /// <summary>Starts the built game; stderr and stdout are collected as it goes.</summary>
    private (Process Process, Func<string> Errors) Start(bool display, params string[] args) => StartOn(display, null, args);

    /// <summary>As <see cref="Start(bool, string[])"/>, on the X display <paramref name="x11"/> when given.</summary>
    private (Process Process, Func<string> Errors) StartOn(bool display, string? x11, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Game);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (!display || x11 is not null)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        if (x11 is not null) start.Environment["DISPLAY"] = x11;
        var p = Process.Start(start)!;
        _started.Add(p);
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return (p, () => { lock (errors) return errors.ToString(); });
    }

    private static int Exit(Process p, int seconds = 120)
    {
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit within {seconds} s");
        }
        p.WaitForExit();
        return p.ExitCode;
    }

    private static void WaitFor(Func<bool> condition, string what, int seconds = 120)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail($"waited {seconds} s for {what}");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// What the file holds so far, or "" while it is not there. The game probes its recording path by creating
    /// the file and deleting it again, so a file seen a moment ago may be gone when it is opened.
    /// </summary>
    private static string ReadShared(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return "";
        }
    }

    private static void Signal(Process p, string signal) => Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();

    [Fact]
    public void A_second_game_on_a_held_folder_stops_at_once_naming_the_folder_and_the_holder()
    {
        string data = Path.Combine(_folder, "data");
        var (first, _) = Start(false, "simulate", "--days", "100000", "--data-dir", data);
        // The first day end's save comes after the lock.
        WaitFor(() => File.Exists(Path.Combine(data, "save.json")), "the first game to save");

        var output = new StringWriter();
        var error = new StringWriter();
        var watch = Stopwatch.StartNew();
        int code = SimulateCommand.Run(new SimulateCommand.SimulateSettings { Days = 1, DataDir = data }, output, error, redirected: true);
        Assert.Equal(BowholdCli.UsageError, code);
        Assert.Contains($"'{data}' is in use by another Bowhold (process {first.Id})", error.ToString());
        Assert.True(watch.Elapsed.TotalSeconds < 5, $"the second game took {watch.Elapsed.TotalSeconds:0.0} s to stop");
        // The window checks the same lock before anything else.
        Assert.Null(DataFolders.Take(data, error));

        // A headless run that keeps its progress in memory is not held up.
        Assert.Equal(0, SimulateCommand.Run(new SimulateCommand.SimulateSettings { Days = 1 }, new StringWriter(), new StringWriter(), redirected: true));

        // The system lets the folder go when the holder dies, however it dies.
        first.Kill();
        first.WaitForExit();
        using var taken = DataFolderLock.Take(data);
        Assert.True(taken.IsHeld);
    }

    [Fact]
    public void One_process_cannot_take_a_folder_twice_and_the_lock_is_released_on_dispose()
    {
        var held = DataFolderLock.Take(_folder);
        var e = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Take(_folder));
        Assert.Equal(Environment.ProcessId, e.ProcessId);
        Assert.Equal(_folder, e.Folder);
        held.Dispose();
        using var again = DataFolderLock.Take(_folder);
        Assert.True(again.IsHeld);
    }

    /// <summary>A folder nothing can be written into, even by root (immutable), or false where that cannot be had.</summary>
    private static bool Immutable(string dir, bool on)
    {
        if (!Directory.Exists(dir)) return false;
        if (Environment.UserName != "root" && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(dir, on ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return true;
        }
        try
        {
            using var chattr = Process.Start(new ProcessStartInfo("chattr", [on ? "+i" : "-i", dir]) { RedirectStandardError = true, UseShellExecute = false })!;
            chattr.WaitForExit();
            return chattr.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [Fact]
    public void Simulate_exits_with_3_and_says_so_when_the_last_commit_failed()
    {
        string data = Path.Combine(_folder, "refusing");
        Directory.CreateDirectory(data);
        bool refusing = Immutable(data, true);
        try
        {
            File.WriteAllText(Path.Combine(data, "probe"), "");
            refusing = false;
        }
        catch (UnauthorizedAccessException) { }
        catch (IOException) { }
        Assert.True(refusing, "this machine gave no folder that refuses writes (neither chattr as root nor a read-only mode)");

        var error = new StringWriter();
        int code = SimulateCommand.Run(new SimulateCommand.SimulateSettings { Days = 1, DataDir = data }, new StringWriter(), error, redirected: true);
        Immutable(data, false);

        Assert.Equal(SimulateCommand.NotSaved, code);
        Assert.Contains($"the progress could not be saved in {data}", error.ToString());
        Assert.False(File.Exists(Path.Combine(data, "save.json")));
    }

    [Fact]
    public void Simulate_with_a_folder_that_takes_the_save_exits_0()
    {
        string data = Path.Combine(_folder, "fine");
        int code = SimulateCommand.Run(new SimulateCommand.SimulateSettings { Days = 1, DataDir = data }, new StringWriter(), new StringWriter(), redirected: true);
        Assert.Equal(0, code);
        Assert.True(File.Exists(Path.Combine(data, "save.json")));
    }

    [Fact]
    public void A_window_run_with_a_recording_that_cannot_be_written_stops_before_the_window_with_exit_code_2()
    {
        // No display either: the recording must be refused first, not the window.
        string record = Path.Combine(_folder, "no-such-folder", "run.rec");
        var (p, errors) = Start(false, "--record", record, "--frames", "5", "--data-dir", Path.Combine(_folder, "data"));
        Assert.Equal(BowholdCli.UsageError, Exit(p));
        Assert.Contains($"the recording '{record}' cannot be written", errors());
        Assert.DoesNotContain("   at ", errors());
    }

    [Fact]
    public void The_terminal_gets_warnings_and_errors_and_the_log_file_everything()
    {
        var terminal = new StringWriter();
        var log = DesktopApp.CreateLog(_folder, terminal);
        log.Info("bowhold starting");
        log.Warning("settings file could not be written");
        log.Error("frame 3 failed");

        Assert.Equal(["warning: settings file could not be written", "error: frame 3 failed"],
            terminal.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["bowhold starting", "warning: settings file could not be written", "error: frame 3 failed"],
            ReadShared(Path.Combine(_folder, "bowhold.log")).Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_recording_of_a_killed_run_replays_up_to_the_kill()
    {
        string record = Path.Combine(_folder, "killed.rec");
        var (p, _) = Start(false, "simulate", "--days", "100000", "--record", record);
        // Written at every day end: the first day's line is in the file long before any write buffer fills.
        WaitFor(() => ReadShared(record).Contains("\"day\":{\"n\":2", StringComparison.Ordinal), "the second day end in the recording");
        p.Kill();
        p.WaitForExit();

        var output = new StringWriter();
        var error = new StringWriter();
        int code = ReplayCommand.Run(record, output, error);
        Assert.True(code == 0, error.ToString());
        Assert.Contains("the recorded run was cut short; replayed as far as it goes", error.ToString());
        Assert.Contains("the replay follows the recording", output.ToString());
    }

    /// <summary>Starts the window game and waits until it has recorded some frames.</summary>
    private (Process Process, Func<string> Errors) StartWindow(string? x11, string record, params string[] args)
    {
        var (p, errors) = StartOn(true, x11, args);
        WaitFor(() => ReadShared(record).Split('\n').Length > 20 || p.HasExited, "the window game to play some frames");
        if (!p.HasExited) return (p, errors);
        p.WaitForExit();
        Assert.Fail($"the window game exited with {p.ExitCode} before playing some frames: {errors()}");
        return default;
    }

    /// <summary>A window of our own (DISPLAY set and reachable), so the game's own process gets the signals.</summary>
    private static bool OwnDisplay => GameWindow.MissingDisplayReason(Environment.GetEnvironmentVariable) is null;

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_quit_signal_ends_the_window_game_as_the_pause_menu_quit_does(string signal)
    {
        if (!OwnDisplay) return; // CI and the development machine have a display; elsewhere there is no window to signal
        string data = Path.Combine(_folder, "data");
        string record = Path.Combine(_folder, "window.rec");
        var (p, errors) = StartWindow(null, record, "--autoplay", "--fixed-step", "--skip-loading", "--seed", "4", "--record", record, "--data-dir", data);
        string log = Path.Combine(data, "bowhold.log");
        string savedBefore = ReadShared(Path.Combine(data, "save.json"));
        Signal(p, signal);

        Assert.True(Exit(p) == 0, errors());
        Assert.Contains($"SIG{signal} received: the game ends as a quit from the pause menu does", ReadShared(log));
        Assert.Matches("""\{"end":\d+\}\n$""", ReadShared(record));
        // No save outside a day end: the save is what the first frame's day end wrote.
        Assert.NotEqual("", savedBefore);
        Assert.Equal(savedBefore, ReadShared(Path.Combine(data, "save.json")));
    }

    /// <summary>The display number an X server started with <c>-displayfd 1</c> reports once it accepts connections; null if it does not in time.</summary>
    private static string? ReportedDisplay(Process xvfb, TimeSpan timeout)
    {
        _ = xvfb.StandardError.ReadToEndAsync();
        var line = xvfb.StandardOutput.ReadLineAsync();
        return line.Wait(timeout) && !string.IsNullOrWhiteSpace(line.Result) ? line.Result.Trim() : null;
    }

    [Fact]
    public void Losing_the_display_ends_the_window_game_as_a_quit_does()
    {
        if (!File.Exists("/usr/bin/Xvfb")) return; // no X server to take away
        // A display of the test's own, so it can be taken away. The server picks a free number and reports it
        // once it accepts connections: a number chosen here could be another run's server, which this test
        // would then fail to take away.
        var xvfb = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
            { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
        _started.Add(xvfb);
        string? number = ReportedDisplay(xvfb, TimeSpan.FromSeconds(60));
        Assert.True(number is not null, "the test's X server did not start");

        string data = Path.Combine(_folder, "data");
        string record = Path.Combine(_folder, "window.rec");
        var (p, errors) = StartWindow($":{number}", record, "--autoplay", "--fixed-step", "--skip-loading", "--record", record, "--data-dir", data);
        xvfb.Kill();

        Assert.Equal(DesktopApp.Failure, Exit(p));
        Assert.Contains("the display was lost", errors());
        Assert.Contains("the display was lost (the connection to the X server broke)", ReadShared(Path.Combine(data, "bowhold.log")));
        Assert.Matches("""\{"end":\d+\}\n$""", ReadShared(record));
    }
}
