using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Bowhold.Engine.Storage;

/// <summary>A file that is not a plain file (a named pipe, a device, a socket, a folder) where one was expected.</summary>
public sealed class NotAFileException(string reason) : IOException(reason);

/// <summary>A file larger than the reader allows; only the bytes read up to the limit were taken.</summary>
public sealed class FileTooLargeException(string reason) : IOException(reason);

/// <summary>
/// Opens the game's files only when they are plain files. Opening a named pipe waits for a writer
/// for ever and a device can be read without end, so on Linux a file is opened without blocking,
/// its type checked on the open handle, and every read is capped by the bytes actually read
/// (a device reports a length of 0). Elsewhere, or when libc is out of reach, the type is checked
/// by name before an ordinary open.
/// </summary>
public static class RegularFile
{
    /// <summary>Reads a whole plain file of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="NotAFileException">Something other than a plain file is there.</exception>
    /// <exception cref="FileTooLargeException">The file holds more than <paramref name="maxBytes"/> bytes.</exception>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRead(path);
        return ReadCapped(stream, maxBytes);
    }

    /// <summary>Reads a whole plain file as UTF-8 text (a byte-order mark is skipped), capped like <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        byte[] bytes = ReadAllBytes(path, maxBytes);
        var span = bytes.AsSpan();
        if (span.StartsWith(Utf8Bom)) span = span[Utf8Bom.Length..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>The UTF-8 byte-order mark some editors put in front of a text file.</summary>
    public static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>Opens a plain file for reading, never blocking on a pipe or a device.</summary>
    public static FileStream OpenRead(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Native.TryOpen(path, Native.ORdOnly, out var handle))
            return new FileStream(handle, FileAccess.Read, 1 << 16);
        ThrowUnlessPlain(path);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
    }

    /// <summary>Opens (or creates) a plain file for appending, never blocking on a pipe or a device.</summary>
    public static FileStream OpenAppend(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Native.TryOpen(path, Native.OWrOnly | Native.OAppend | Native.OCreat, out var handle))
            return new FileStream(handle, FileAccess.Write, 4096);
        ThrowUnlessPlain(path);
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    /// <summary>
    /// What stands at <paramref name="path"/> when it is not a plain file ("a named pipe", "a folder" ...),
    /// looked up without opening it; null for a plain file or nothing. Links are followed.
    /// </summary>
    public static string? OddKind(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Native.TryStatMode(path, out int mode)) return mode < 0 ? null : DescribeMode(mode);
        if (Directory.Exists(path)) return "a folder";
        return null;
    }

    /// <summary>Reads <paramref name="stream"/> to its end, refusing more than <paramref name="maxBytes"/> bytes.</summary>
    public static byte[] ReadCapped(Stream stream, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[64 * 1024];
        long total = 0;
        while (true)
        {
            int want = (int)Math.Min(chunk.Length, maxBytes + 1 - total);
            int n = stream.Read(chunk, 0, want);
            if (n == 0) break;
            total += n;
            if (total > maxBytes) throw new FileTooLargeException($"it holds more than {FormatBytes(maxBytes)}, far more than such a file ever needs");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    internal static string FormatBytes(long bytes) => bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB"
        : bytes >= 1 << 10 && bytes % (1 << 10) == 0 ? $"{bytes >> 10} KB" : $"{bytes} bytes";

    private static void ThrowUnlessPlain(string path)
    {
        if (OddKind(path) is { } kind) throw new NotAFileException($"it is {kind}, not a file");
    }

    private static string? DescribeMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => null,
        0x4000 => "a folder",
        0x1000 => "a named pipe",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "not a plain file",
    };

    private static class Native
    {
        public const int ORdOnly = 0, OWrOnly = 1, OCreat = 0x40, OAppend = 0x400;
        private const int ONonBlock = 0x800, OCloExec = 0x80000;
        private const int AtFdCwd = -100, AtEmptyPath = 0x1000;
        private const uint StatxType = 0x1;
        private const int ENoEnt = 2, ENxIo = 6, EAcces = 13, EIsDir = 21, ELoop = 40;

        private static bool _unavailable;

        /// <summary>
        /// Opens without blocking and checks the type on the handle, so nothing can be swapped in between.
        /// False when the platform call is not available (the caller then opens the ordinary way).
        /// </summary>
        public static bool TryOpen(string path, int flags, out SafeFileHandle handle)
        {
            handle = null!;
            if (_unavailable || !OperatingSystem.IsLinux()) return false;
            int fd;
            try
            {
                fd = open(path, flags | ONonBlock | OCloExec, 0x1A4 /* 0644 */);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                _unavailable = true;
                return false;
            }
            if (fd < 0) throw OpenFailure(path, Marshal.GetLastPInvokeError());

            var owned = new SafeFileHandle(fd, ownsHandle: true);
            try
            {
                int mode = FdMode(fd);
                if (mode >= 0 && DescribeMode(mode) is { } kind) throw new NotAFileException($"it is {kind}, not a file");
            }
            catch
            {
                owned.Dispose();
                throw;
            }
            handle = owned;
            return true;
        }

        /// <summary>The file mode at <paramref name="path"/> (links followed), −1 when nothing is there; false when unavailable.</summary>
        public static bool TryStatMode(string path, out int mode)
        {
            mode = -1;
            if (_unavailable || !OperatingSystem.IsLinux()) return false;
            try
            {
                Span<byte> buf = stackalloc byte[256];
                if (statx(AtFdCwd, path, 0, StatxType, ref MemoryMarshal.GetReference(buf)) != 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno is ENoEnt or 20 /* ENOTDIR */) return true;
                    throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
                }
                mode = BitConverter.ToUInt16(buf[28..30]);
                return true;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                _unavailable = true;
                return false;
            }
        }

        private static int FdMode(int fd)
        {
            Span<byte> buf = stackalloc byte[256];
            try
            {
                if (statx(fd, "", AtEmptyPath, StatxType, ref MemoryMarshal.GetReference(buf)) != 0) return -1;
            }
            catch (EntryPointNotFoundException)
            {
                return -1;
            }
            // struct statx keeps stx_mode (16 bits) at byte 28 on every Linux ABI.
            return BitConverter.ToUInt16(buf[28..30]);
        }

        private static Exception OpenFailure(string path, int errno) => errno switch
        {
            ENoEnt => new FileNotFoundException($"'{path}' does not exist", path),
            EAcces => new UnauthorizedAccessException($"access to '{path}' is denied"),
            // A named pipe opened for writing with no reader, or a socket.
            ENxIo => new NotAFileException("it is a named pipe or a socket, not a file"),
            EIsDir => new NotAFileException("it is a folder, not a file"),
            ELoop => new IOException("it is a link that leads round in a loop"),
            _ => new IOException(Marshal.GetPInvokeErrorMessage(errno)),
        };

        [DllImport("libc", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);
    }
}
