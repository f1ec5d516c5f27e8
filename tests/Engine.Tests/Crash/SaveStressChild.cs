using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Bowhold.Engine.Tests.Crash;

/// <summary>One run of the save stress program on a data folder; its stdout lines are read as they come.</summary>
internal sealed class SaveStressChild : IDisposable
{
    /// <summary>The build copies the program beside the tests.</summary>
    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "SaveStress", "SaveStress.dll");

    private readonly Process _process;
    private readonly Thread _reader;
    private readonly List<string> _lines = [];
    private readonly object _gate = new();
    private bool _ended;
    private readonly Task<string> _stderr;

    private SaveStressChild(Process process)
    {
        _process = process;
        _stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput;
        _reader = new Thread(() => ReadLines(stdout)) { IsBackground = true, Name = "SaveStress stdout" };
        _reader.Start();
    }

    public static SaveStressChild Start(string folder, int? commits = null)
    {
        if (!File.Exists(DllPath)) throw new FileNotFoundException($"the save stress program is not at '{DllPath}'; build the test project, which builds and copies it", DllPath);
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        info.ArgumentList.Add(DllPath);
        info.ArgumentList.Add(folder);
        if (commits is int c)
        {
            info.ArgumentList.Add("--commits");
            info.ArgumentList.Add(c.ToString(CultureInfo.InvariantCulture));
        }
        return new SaveStressChild(Process.Start(info) ?? throw new InvalidOperationException("the save stress program did not start"));
    }

    /// <summary>The dotnet host running the tests, so the child runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    private void ReadLines(StreamReader stdout)
    {
        try
        {
            while (stdout.ReadLine() is { } line)
            {
                lock (_gate)
                {
                    _lines.Add(line);
                    Monitor.PulseAll(_gate);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // The pipe went away with the child: what was read is all there is.
        }
        lock (_gate)
        {
            _ended = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until the child has printed a line starting with <paramref name="prefix"/> (true) or ended without one (false).</summary>
    public bool WaitForLine(string prefix, TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        lock (_gate)
        {
            while (true)
            {
                if (_lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal))) return true;
                if (_ended) return false;
                var left = timeout - deadline.Elapsed;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left))
                    throw new TimeoutException($"the save stress program printed no '{prefix}' line within {timeout.TotalSeconds} s");
            }
        }
    }

    /// <summary>Waits until the child has printed its first commit (true) or ended without one (false).</summary>
    public bool WaitForFirstCommit(TimeSpan timeout) => WaitForLine("committed ", timeout);

    public int CommittedSoFar()
    {
        lock (_gate) return _lines.Count(l => l.StartsWith("committed ", StringComparison.Ordinal));
    }

    /// <summary>SIGKILL on Linux: no handler, no finaliser, no flush runs in the child.</summary>
    public void Kill() => _process.Kill(entireProcessTree: false);

    /// <summary>Waits for the end and returns everything the child printed.</summary>
    public ChildRun WaitForEnd(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) throw new TimeoutException($"the save stress program did not end within {timeout.TotalSeconds} s");
        if (!_reader.Join(timeout)) throw new TimeoutException("the save stress program's output did not close");
        string stderr = _stderr.Wait(timeout) ? _stderr.Result : "";
        lock (_gate) return new ChildRun(_process.ExitCode, [.. _lines], stderr);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        _reader.Join(10_000);
        _process.Dispose();
    }
}

/// <summary>What one child run printed, and how it ended.</summary>
internal sealed record ChildRun(int ExitCode, IReadOnlyList<string> Lines, string Stderr)
{
    /// <summary>The exit status the runtime reports for a process ended by signal 9.</summary>
    public const int KilledBySigkill = 128 + 9;

    /// <summary>
    /// Reads the protocol: "loaded n0 outcome", then "begin k" / "committed k" in turn for k = n0+1, n0+2 ...
    /// Throws with the offending line when the transcript breaks it.
    /// </summary>
    public Transcript Parse()
    {
        if (Lines.Count == 0) throw new FormatException($"the child printed nothing (exit {ExitCode}): {Stderr}");
        string[] first = Lines[0].Split(' ');
        if (first.Length != 3 || first[0] != "loaded" || !int.TryParse(first[1], NumberStyles.None, CultureInfo.InvariantCulture, out int loaded))
            throw new FormatException($"first line '{Lines[0]}' is not 'loaded <n> <outcome>'");

        int expected = loaded + 1;
        int? lastCommitted = null;
        int? pending = null;
        for (int i = 1; i < Lines.Count; i++)
        {
            string want = pending is null ? $"begin {expected}" : $"committed {expected}";
            if (Lines[i] != want) throw new FormatException($"line {i + 1} is '{Lines[i]}', expected '{want}'");
            if (pending is null)
            {
                pending = expected;
            }
            else
            {
                lastCommitted = expected;
                pending = null;
                expected++;
            }
        }
        return new Transcript(loaded, first[2], lastCommitted, pending);
    }
}

/// <param name="Loaded">The counter the child found when it opened the folder.</param>
/// <param name="LastCommitted">The last "committed n" printed, if any.</param>
/// <param name="Pending">A "begin n" with no "committed n" after it: the kill landed inside that commit.</param>
internal sealed record Transcript(int Loaded, string Outcome, int? LastCommitted, int? Pending);
