using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Bowhold.Engine.Storage;

/// <summary>The data folder is held by another running game; the message names the folder and that process.</summary>
public sealed class DataFolderInUseException(string folder, int? processId)
    : IOException($"the data folder '{folder}' is in use by another Bowhold ({(processId is int pid ? $"process {pid}" : "process id unknown")}): "
        + "close that one first, or give this one another folder with --data-dir")
{
    public string Folder { get; } = folder;
    public int? ProcessId { get; } = processId;
}

/// <summary>
/// An exclusive lock on a data folder, so two games never write one save over each other: an operating-system
/// lock on <c>bowhold.lock</c> (released by the system when the process ends, however it ends), with the
/// holder's process id in the file for the message a second game shows.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "bowhold.lock";

    private FileStream? _stream;

    private DataFolderLock(string folder, FileStream? stream, string? problem)
    {
        Folder = folder;
        _stream = stream;
        Problem = problem;
    }

    public string Folder { get; }

    /// <summary>True while this process holds the folder.</summary>
    public bool IsHeld => _stream is not null;

    /// <summary>Why no lock could be taken on a folder nobody else holds (a read-only folder): the game goes on without one.</summary>
    public string? Problem { get; }

    /// <summary>Takes the folder's lock at once, never waiting.</summary>
    /// <exception cref="DataFolderInUseException">Another process holds it.</exception>
    public static DataFolderLock Take(string folder)
    {
        string path = Path.Combine(folder, FileName);
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive, non-blocking flock on Unix and a share lock on Windows.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderInUseException(folder, ReadProcessId(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(folder, null, $"the data folder '{folder}' cannot be locked ({e.Message}); another game on it would not be stopped");
        }
        try
        {
            var text = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            stream.SetLength(0);
            stream.Write(text);
            stream.Flush();
        }
        catch (IOException)
        {
            // The id is only for the other game's message; the lock itself is held.
        }
        return new DataFolderLock(folder, stream, null);
    }

    // EWOULDBLOCK (11 on Linux, 35 on macOS) from the lock, or a sharing violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>
    /// The holder's id. On Unix the file is read below the runtime's own file locking (which would refuse
    /// a reader while the holder's lock is in place); elsewhere the id stays unknown.
    /// </summary>
    private static int? ReadProcessId(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        try
        {
            int fd = Native.open(path, 0);
            if (fd < 0) return null;
            try
            {
                var buffer = new byte[32];
                nint n = Native.read(fd, buffer, buffer.Length);
                if (n <= 0) return null;
                return int.TryParse(Encoding.ASCII.GetString(buffer, 0, (int)n).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : null;
            }
            finally { _ = Native.close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern nint read(int fd, byte[] buffer, nint count);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
