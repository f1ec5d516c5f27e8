namespace Bowhold.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine's log. Lines go to every sink (stderr, the log file) and are kept in memory,
/// so tests and tools can read what the game wrote.
/// </summary>
public sealed class Log
{
    private readonly LineBuffer _lines = new();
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
            _lines.Add(line, MemoryLimit);
            sinks = _sinks;
        }
        foreach (var sink in sinks) sink(line);
        LineWritten?.Invoke(line);
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public int Count(string text)
    {
        lock (_gate) return _lines.CountOf(text);
    }

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }

    /// <summary>
    /// Appends lines to a file, rotated at <paramref name="maxBytes"/> with <paramref name="keep"/> older files
    /// (<see cref="RotatingLogFile"/>); write failures are swallowed so logging never takes the game down. Only a
    /// plain file is written: a named pipe or a device in its place is refused at once (never waited on), and
    /// <paramref name="refused"/> hears why the file cannot be used.
    /// </summary>
    public static Action<LogLine> FileSink(string path, Action<string>? refused = null, long maxBytes = RotatingLogFile.DefaultMaxBytes, int keep = RotatingLogFile.DefaultKeep)
    {
        var file = new RotatingLogFile(path, maxBytes, keep);
        if (file.Refused is { } why) refused?.Invoke(why);
        return line => file.WriteLine(Format(line));
    }

    /// <summary>Writes lines of <paramref name="minimum"/> level and above to <paramref name="writer"/> (the terminal).</summary>
    public static Action<LogLine> WriterSink(TextWriter writer, LogLevel minimum = LogLevel.Info) => line =>
    {
        if (line.Level < minimum) return;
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

/// <summary>
/// The lines kept in memory, oldest first, in blocks of a fixed size: a long run writes thousands of lines and
/// the oldest go as new ones come, yet no block is ever large (a list of that many would need one big array,
/// allocated apart from the rest and freed only by a full collection) and dropping the oldest moves nothing.
/// The first line takes every block the limit can need, so filling up to the limit later (a line per critical
/// hit in a long battle) allocates nothing; a block emptied at the front waits to be used again at the back.
/// </summary>
internal sealed class LineBuffer
{
    private const int BlockSize = 1024;
    private readonly List<LogLine[]> _blocks = [];
    private readonly Stack<LogLine[]> _spares = new();
    private int _reservedFor = -1; // the limit the blocks were taken for
    private int _start;   // first line in the first block
    private int _count;

    public int Count => _count;

    /// <summary>Takes the blocks that <paramref name="limit"/> lines can span (one more line is held while the oldest goes).</summary>
    private void Reserve(int limit)
    {
        _reservedFor = limit;
        int blocks = (int)Math.Min(int.MaxValue / 2, ((long)Math.Max(0, limit) + 1 + BlockSize - 1) / BlockSize + 1);
        if (blocks > 64) return; // a limit that large grows as lines come
        _blocks.Capacity = Math.Max(_blocks.Capacity, blocks);
        for (int have = _blocks.Count + _spares.Count; have < blocks; have++) _spares.Push(new LogLine[BlockSize]);
    }

    public void Add(LogLine line, int limit)
    {
        if (limit > _reservedFor) Reserve(limit);
        int end = _start + _count;
        if (end == _blocks.Count * BlockSize) _blocks.Add(_spares.Count > 0 ? _spares.Pop() : new LogLine[BlockSize]);
        _blocks[end / BlockSize][end % BlockSize] = line;
        _count++;
        while (_count > Math.Max(0, limit))
        {
            _blocks[0][_start] = default;
            _start++;
            _count--;
            if (_start == BlockSize)
            {
                _spares.Push(_blocks[0]);
                _blocks.RemoveAt(0);
                _start = 0;
            }
        }
    }

    private LogLine this[int i] => _blocks[(_start + i) / BlockSize][(_start + i) % BlockSize];

    public LogLine[] ToArray()
    {
        var all = new LogLine[_count];
        for (int i = 0; i < _count; i++) all[i] = this[i];
        return all;
    }

    public int CountOf(string text)
    {
        int n = 0;
        for (int i = 0; i < _count; i++) if (this[i].Text == text) n++;
        return n;
    }

    public void Clear()
    {
        foreach (var b in _blocks)
        {
            Array.Clear(b);
            _spares.Push(b);
        }
        _blocks.Clear();
        _start = 0;
        _count = 0;
    }
}
