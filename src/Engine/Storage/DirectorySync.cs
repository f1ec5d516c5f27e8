using System.Runtime.InteropServices;

namespace Bowhold.Engine.Storage;

/// <summary>
/// Flushes a folder's entries to disk, so a file just renamed into it survives a power cut.
/// Only Linux is handled (open the directory, fsync it); elsewhere, or when libc is out of reach,
/// it quietly does nothing: the rename itself is still atomic.
/// </summary>
internal static partial class DirectorySync
{
    private const int ORdOnly = 0;

    // O_DIRECTORY differs between the Linux ABIs: 0x4000 on the ARM ones, 0x10000 on x86.
    private static int ODirectory => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x4000 : 0x10000;

    private static bool _unavailable;

    /// <summary>True when the folder was flushed; false where unsupported or when it failed.</summary>
    public static bool TryFlush(string folder)
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return false;
        try
        {
            int fd = Native.open(folder, ORdOnly | ODirectory);
            if (fd < 0) return false;
            try { return Native.fsync(fd) == 0; }
            finally { _ = Native.close(fd); }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            _unavailable = true;
            return false;
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
