namespace Bowhold.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine's log. Lines go to every sink (stderr, the log file) and are kept in memory,
/// so tests and tools can read what the game wrote.
/// </summary>
public sealed class Log
{
    private readonly List<LogLine> _lines = [];
    // Replaced as a whole when a sink is added, so writing a line copies nothing.
    private Action<LogLine>[] _sinks = [];
    private readonly Lock _gate = new();

    /// <summary>Keep at most this many lines in memory (older ones are dropped).</summary>
    public int MemoryLimit { get; set; } = 10_000;

    /// <summary>Raised after every line, on the thread that wrote it (game components listen on the game thread).</summary>
    public event Action<LogLine>? LineWritten;

    public void AddSink(Action<LogLine> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        Action<LogLine>[] sinks;
        lock (_gate)
        {
            _lines.Add(line);
            if (_lines.Count > MemoryLimit) _lines.RemoveRange(0, _lines.Count - MemoryLimit);
            sinks = _sinks;
        }
        foreach (var sink in sinks) sink(line);
        LineWritten?.Invoke(line);
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_gate) return [.. _lines]; }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public int Count(string text)
    {
        lock (_gate) return _lines.Count(l => l.Text == text);
    }

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }

    /// <summary>Appends lines to a file; write failures are swallowed so logging never takes the game down.</summary>
    public static Action<LogLine> FileSink(string path)
    {
        var gate = new Lock();
        StreamWriter? writer = null;
        try
        {
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return line =>
        {
            if (writer is null) return;
            lock (gate)
            {
                try { writer.WriteLine(Format(line)); }
                catch (IOException) { }
            }
        };
    }

    public static Action<LogLine> WriterSink(TextWriter writer) => line =>
    {
        try { writer.WriteLine(Format(line)); }
        catch (IOException) { }
    };

    public static string Format(LogLine line) => line.Level switch
    {
        LogLevel.Info => line.Text,
        LogLevel.Warning => "warning: " + line.Text,
        _ => "error: " + line.Text,
    };
}
