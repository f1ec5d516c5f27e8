using System.CommandLine;
using Bowhold.Tools.Cli;
using Bowhold.Engine.Ads;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Replay;
using Bowhold.Game.Session;

namespace Bowhold.Desktop.Cli;

/// <summary>
/// <c>bowhold --record FILE</c>: a window run recorded for <c>bowhold replay</c>. The desktop loop calls
/// <see cref="ReplayRecorder.WrapClock"/> before it makes the clock, <see cref="Attach"/> before the first
/// scene loads, then <see cref="ReplayRecorder.EndFrame"/> after every frame.
/// </summary>
public static class WindowRecording
{
    public static Option<string?> CreateOption()
    {
        var option = new Option<string?>("--record")
        {
            Description = "Record the run into FILE: the seed, every frame's time step and input (play it again with 'bowhold replay FILE')",
            HelpName = "FILE",
        };
        CommonOptions.NeedsFile(option, "--record", null);
        return option;
    }

    /// <summary>Why the recording cannot be written to <paramref name="path"/> (checked before the window opens), or null.</summary>
    public static string? CheckWritable(string path)
    {
        try
        {
            // Opened for writing as the recording will be, but left as it was: the recording itself begins
            // once the window is up, and a run stopped before then leaves no empty file behind.
            bool existed = File.Exists(path);
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException or NotSupportedException or IOException)
        {
            return $"the recording '{path}' cannot be written: {e.Message}";
        }
    }

    /// <summary>Opens the recording of a window run; the session attaches it before its first scene loads.</summary>
    /// <exception cref="IOException">The file cannot be written; the message names it.</exception>
    public static ReplayWriter Open(string path, GameSession session)
    {
        ReplayWriter writer;
        try
        {
            writer = ReplayWriter.Create(path, session.RecordingHeader("window"));
        }
        catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException or NotSupportedException or IOException)
        {
            throw new IOException($"the recording '{path}' cannot be written: {e.Message}", e);
        }
        session.Log.Info($"recording the run into {Path.GetFullPath(path)}");
        return writer;
    }
}
