using System.Diagnostics;
using System.Net.Sockets;
using Bowhold.Desktop.Cli;
using Bowhold.Backend.Platform;

namespace Bowhold.Desktop.Tests;

/// <summary>
/// An X display of the test's own, on an abstract socket under a free display number: nothing behind it, a server
/// that turns every connection away, or one that passes connections on to the real display and, as an X server
/// resetting itself does, drops the connection that arrives after its last client left.
/// </summary>
public sealed class StandInDisplay : IDisposable
{
    public enum Kind { Absent, ClosesEveryConnection, ResetsWhenEmpty }

    private sealed class Client(Socket socket, Socket server)
    {
        public readonly Socket Socket = socket, Server = server;
        public volatile bool Gone;
    }

    private readonly Socket? _listener;
    private readonly string? _server;
    private readonly List<Client> _clients = [];
    private bool _hadClient;
    private int _dropped;

    public int Number { get; }

    /// <summary>Connections dropped because they came while the stand-in was resetting.</summary>
    public int Dropped { get { lock (_clients) return _dropped; } }

    /// <summary>The real display's socket when DISPLAY names a local one the stand-in can pass on to, else null.</summary>
    public static string? RealServer()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (display is null || !display.StartsWith(':') || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XAUTHORITY"))) return null;
        string number = display[1..].Split('.')[0];
        return number.All(char.IsAsciiDigit) && number.Length > 0 ? $"/tmp/.X11-unix/X{number}" : null;
    }

    public StandInDisplay(Kind kind)
    {
        if (kind == Kind.ResetsWhenEmpty) _server = RealServer() ?? throw new InvalidOperationException("no local display to pass connections on to");
        for (int n = 3000 + Environment.ProcessId % 3000; ; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                listener.Bind(Abstract(n));
            }
            catch (SocketException)
            {
                listener.Dispose();
                continue;
            }
            Number = n;
            if (kind == Kind.Absent)
            {
                listener.Dispose();
                return;
            }
            _listener = listener;
            break;
        }
        _listener.Listen(16);
        new Thread(() => Accept(kind)) { IsBackground = true }.Start();
    }

    private static UnixDomainSocketEndPoint Abstract(int number) => new($"\0/tmp/.X11-unix/X{number}");

    private void Accept(Kind kind)
    {
        while (true)
        {
            Socket socket;
            try { socket = _listener!.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            if (kind == Kind.ClosesEveryConnection || ArrivesDuringReset())
            {
                socket.Dispose();
                continue;
            }
            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                server.Connect(new UnixDomainSocketEndPoint(_server!));
            }
            catch (SocketException)
            {
                // the real server turned it away: so does the stand-in
                server.Dispose();
                socket.Dispose();
                continue;
            }
            var client = new Client(socket, server);
            lock (_clients) _clients.Add(client);
            new Thread(() => Pump(client, socket, server)) { IsBackground = true }.Start();
            new Thread(() => Pump(client, server, socket)) { IsBackground = true }.Start();
        }
    }

    /// <summary>True for the first connection after the last client left; a client that has closed its end counts as left.</summary>
    private bool ArrivesDuringReset()
    {
        lock (_clients)
        {
            foreach (var c in _clients.Where(c => !c.Gone))
                if (c.Socket.Poll(0, SelectMode.SelectRead) && c.Socket.Available == 0) c.Gone = true;
            if (_hadClient && _clients.All(c => c.Gone))
            {
                _hadClient = false;
                _dropped++;
                return true;
            }
            _hadClient = true;
            return false;
        }
    }

    private static void Pump(Client client, Socket from, Socket to)
    {
        var buffer = new byte[65536];
        try
        {
            int n;
            while ((n = from.Receive(buffer)) > 0) to.Send(buffer.AsSpan(0, n));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        client.Gone = true;
        try { to.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _listener?.Dispose();
        lock (_clients)
            foreach (var c in _clients)
            {
                c.Socket.Dispose();
                c.Server.Dispose();
            }
    }
}

/// <summary>A test that needs a local display of its own to stand in front of; skipped, with the reason, elsewhere.</summary>
public sealed class StandInDisplayFactAttribute : FactAttribute
{
    public StandInDisplayFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "X displays are a Linux matter here";
        else if (StandInDisplay.RealServer() is null || GameWindow.MissingDisplayReason(Environment.GetEnvironmentVariable) is not null)
            Skip = "no local X display without an authority file to pass connections on to";
    }
}

/// <summary>Starting the window game on displays that refuse it: a clear message and exit code 2, never a crash.</summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"bowhold-window-start-{Guid.NewGuid():N}");

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private (int Code, string Errors) RunGame(int display, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "bowhold.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var a in new[] { "--data-dir", Path.Combine(_folder, "data") }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = $":{display}";
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove("XAUTHORITY");
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not exit within two minutes");
        }
        return (p.ExitCode, stderr.Result + stdout.Result);
    }

    [Theory]
    [InlineData(StandInDisplay.Kind.Absent)]
    [InlineData(StandInDisplay.Kind.ClosesEveryConnection)]
    public void A_display_that_cannot_be_opened_ends_the_game_with_a_message_and_exit_code_2(StandInDisplay.Kind kind)
    {
        if (!OperatingSystem.IsLinux()) return; // X displays only exist to refuse on Linux
        using var display = new StandInDisplay(kind);
        var (code, errors) = RunGame(display.Number, "--autoplay", "--fixed-step", "--skip-loading", "--frames", "5");
        Assert.True(code == BowholdCli.UsageError, $"exit code {code}: {errors}");
        Assert.Contains($"no window could be opened: the X display :{display.Number} cannot be reached", errors);
        Assert.Contains($"the X display :{display.Number} cannot be reached", File.ReadAllText(Path.Combine(_folder, "data", "bowhold.log")));
    }

    [StandInDisplayFact]
    public void The_window_opens_on_a_server_that_drops_the_connections_arriving_while_it_resets()
    {
        using var display = new StandInDisplay(StandInDisplay.Kind.ResetsWhenEmpty);
        string shot = Path.Combine(_folder, "shot.png");
        var (code, errors) = RunGame(display.Number, "--autoplay", "--fixed-step", "--skip-loading", "--seed", "4", "--frames", "30", "--screenshot", shot);
        // The game's check of the display must not leave the server empty before the window's own connection.
        Assert.True(code == 0, $"exit code {code}: {errors}");
        Assert.Equal(0, display.Dropped);
        Assert.True(File.Exists(shot), errors);
    }
}
