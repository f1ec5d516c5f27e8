using Raylib_cs;

namespace Bowhold.Backend.Platform;

/// <summary>
/// Raylib answers F12 inside EndDrawing with a screenshot of its own (and Ctrl+F12 with a GIF), written
/// into the folder that was current when the window opened. The game saves its own, dated, in the data
/// folder; so the window is opened from a scratch folder that is removed at once, Raylib's copy then has
/// nowhere to go, and its complaint about that is kept quiet for the frame.
/// </summary>
public static class RaylibCapture
{
    /// <summary>Runs <paramref name="openWindow"/> with a scratch folder as the current one.</summary>
    public static T OpenFromScratchFolder<T>(Func<T> openWindow)
    {
        string previous = Environment.CurrentDirectory;
        string scratch = Path.Combine(Path.GetTempPath(), $"bowhold-window-{Environment.ProcessId}");
        bool moved = false;
        try
        {
            Directory.CreateDirectory(scratch);
            Environment.CurrentDirectory = scratch;
            moved = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // then Raylib's copies land in the working folder: untidy, not harmful
        }
        try
        {
            return openWindow();
        }
        finally
        {
            if (moved)
            {
                Environment.CurrentDirectory = previous;
                try { Directory.Delete(scratch, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>
    /// Presents the frame. Raylib looks at F12 after reading the next frame's input, inside this call, so
    /// every present keeps its warnings (the failed copy) quiet; errors still show.
    /// </summary>
    public static void Present()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.EndDrawing();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }
}
