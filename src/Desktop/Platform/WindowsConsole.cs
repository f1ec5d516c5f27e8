using System.Runtime.InteropServices;

namespace Bowhold.Desktop.Platform;

/// <summary>
/// The Windows package is a windowed program, so a double-click opens no console beside the game; started
/// from a console (bowhold --version, simulate), it writes to that console all the same.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    /// <summary>Before anything is written: joins the console of the program that started this one, if any.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        _ = AttachConsole(AttachParentProcess);
    }
}
