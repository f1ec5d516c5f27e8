using System.Runtime.InteropServices;

namespace Bowhold.Backend.Platform;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP ask the game to quit instead of killing it: the frame loop sees
/// <see cref="Reason"/> and ends as a quit from the pause menu does (settings written, the recording
/// closed, a log line), rather than dying with the saved settings and the recording cut off.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private volatile string? _reason;

    public QuitSignals()
    {
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP") })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // The first signal names the reason; the game ends at the end of the frame under way.
                    _reason ??= name;
                    context.Cancel = true;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>The signal that asked the game to quit, or null.</summary>
    public string? Reason => _reason;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}

/// <summary>
/// The X server going away (the display closed, the session ended) normally ends the process inside the
/// window library with only its own message. This catches that moment so the game can end as a quit does;
/// the process then exits, since no call can reach the display any more.
/// </summary>
public static partial class DisplayLoss
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int IoErrorHandler(nint display);

    // Kept alive for as long as the X library may call it.
    private static IoErrorHandler? _handler;

    /// <summary>Calls <paramref name="onLost"/> when the display connection breaks, then exits with <paramref name="exitCode"/>.</summary>
    public static void Watch(Action onLost, int exitCode)
    {
        if (!OperatingSystem.IsLinux()) return;
        _handler = _ =>
        {
            try { onLost(); }
            catch (Exception) { /* the process is ending either way */ }
            Environment.Exit(exitCode);
            return 0;
        };
        try
        {
            _ = XSetIOErrorHandler(Marshal.GetFunctionPointerForDelegate(_handler));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library (Wayland only): nothing to watch.
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetIOErrorHandler(nint handler);
}
