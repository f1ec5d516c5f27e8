namespace Bowhold.Engine.Diagnostics;

/// <summary>
/// The log file: lines are appended, and once the file reaches <see cref="MaxBytes"/> it becomes
/// <c>NAME.1</c> (the older ones <c>NAME.2</c> … up to <see cref="Keep"/>, the oldest dropped) and a fresh
/// file begins, so a long game never fills the disk. Write failures are swallowed: logging never takes
/// the game down.
/// </summary>
public sealed class RotatingLogFile : IDisposable
{
    public const long DefaultMaxBytes = 1 << 20;
    public const int DefaultKeep = 3;

    private readonly Lock _gate = new();
    private StreamWriter? _writer;

    public RotatingLogFile(string path, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        Path = path;
        MaxBytes = maxBytes;
        Keep = keep;
        Open();
        // A file grown past the limit by earlier runs is rotated before this run adds to it.
        if (_writer is not null && _writer.BaseStream.Length >= MaxBytes) Rotate();
    }

    public string Path { get; }

    /// <summary>Why the file could not be opened (a named pipe or a device in its place, no access), or null.</summary>
    public string? Refused { get; private set; }

    public long MaxBytes { get; }
    public int Keep { get; }

    /// <summary>The name of the <paramref name="n"/>-th older file (1 the newest of them).</summary>
    public string OlderFile(int n) => $"{Path}.{n}";

    public void WriteLine(string text)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                _writer.WriteLine(text);
                if (_writer.BaseStream.Length >= MaxBytes) Rotate();
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }
    }

    private void Open()
    {
        try
        {
            // A pipe in the log's place would wait for a reader for ever: only a plain file is opened.
            _writer = new StreamWriter(Storage.RegularFile.OpenAppend(Path)) { AutoFlush = true };
            Refused = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writer = null;
            Refused = e.Message;
        }
    }

    private void Rotate()
    {
        _writer?.Dispose();
        _writer = null;
        try
        {
            if (Keep == 0) File.Delete(Path);
            else
            {
                File.Delete(OlderFile(Keep));
                for (int n = Keep - 1; n >= 1; n--)
                    if (File.Exists(OlderFile(n))) File.Move(OlderFile(n), OlderFile(n + 1), overwrite: true);
                File.Move(Path, OlderFile(1), overwrite: true);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        Open();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
