/*
 * Replays a recording through `ReplayRunner` and turns the outcome into text and an exit code.
 * `Run` opens the file, prints its header, prints each day as the runner reports it, then gives
 * the totals and the verdict. Results go to `output`; log lines, warnings and failures go to
 * `error`. An unreadable recording or a catalogue error, a crash during the replay and a
 * divergence each return through their own path, so a script can act on the code alone.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Bowhold.Engine.Diagnostics;
using Bowhold.Game.Content;
using Bowhold.Game.Replay;
using Bowhold.Tools.Cli;

namespace Bowhold.Tools.Replay;

/// <summary>
/// <c>bowhold replay FILE</c>: runs a recording headless and prints the state hash at every day end,
/// with whether it matches the hash the recorded run took there.
/// </summary>
public static class ReplayCommand
{
    /// <summary>Exit code of a replay that left its recording (a hash or a press did not match).</summary>
    public const int Diverged = 3;

    public static Command Create(CommonOptions common)
    {
        var file = new Argument<string>("FILE") { Description = "A recording made with --record" };
        var command = new Command("replay", "Play a recording again headless and print the state hash at every day end");
        command.Add(file);
        command.SetAction(parse => Run(parse.GetValue(file)!, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    public static int Run(string path, TextWriter output, TextWriter error)
    {
        var log = new Log { MemoryLimit = 200 };
        // Log lines of any level but Info are passed on to the error stream, which keeps the day
        // list in `output` free of them.
        log.AddSink(line =>
        {
            if (line.Level != LogLevel.Info) error.WriteLine($"bowhold: {Log.Format(line)}");
        });
        ReplayReader reader;
        try
        {
            // Opened outside the `using` so that a format error is reported before there is a
            // reader to dispose.
            reader = ReplayReader.Open(path);
        }
        catch (ReplayFormatException e)
        {
            error.WriteLine($"bowhold: {e.Message}");
            return ExitCodes.UsageError;
        }
        using (reader)
        {
            var h = reader.Header;
            // Invariant culture keeps the text the same on every machine, so two replays' outputs
            // can be compared. A header with no saved values means a first run; one with saved
            // values but no `dayPrefs` shows day 0.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"replay of {Path.GetFullPath(path)}: recorded by {(h.Source.Length == 0 ? "an unnamed run" : h.Source)}, seed {h.Seed}, screen {h.ScreenWidth}×{h.ScreenHeight}, "
                + $"{(h.SavedInts.Count + h.SavedFloats.Count == 0 ? "first run" : $"from a save at day {(h.SavedInts.TryGetValue("dayPrefs", out int d) ? d : 0)}")}"));
            var watch = Stopwatch.StartNew();
            ReplayResult result;
            try
            {
                // The callback prints during the run, so the days before a crash are already
                // written. A null recorded hash is tested first because `Matches` is false for it
                // too, and the last branch would then print an empty hash.
                result = ReplayRunner.Run(reader, log, day => output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"day {day.Day,4}  frame {day.Frame,8}  hash {day.Hash}  {(day.RecordedHash is null ? "DIFFERS: the recorded day did not end here" : day.Matches ? "matches" : $"DIFFERS: recorded {day.RecordedHash}")}")));
            }
            catch (ReplayFormatException e)
            {
                // Format errors can surface here as well as at opening, because the runner reads
                // frames one at a time while it plays.
                error.WriteLine($"bowhold: {e.Message}");
                return ExitCodes.UsageError;
            }
            catch (CatalogueException e)
            {
                error.WriteLine($"bowhold: {e.Message}");
                return ExitCodes.UsageError;
            }
            catch (Exception e)
            {
                // A recording of a run that crashed crashes again here: that is the point of it.
                error.WriteLine($"bowhold: the replay stopped on an error after {reader.Frames} frames: {e}");
                // `result` is never assigned when the run throws, which is why the message takes
                // its frame count from the reader.
                return ExitCodes.Failure;
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{result.Frames} frames, {result.Days.Count} day ends in {watch.Elapsed.TotalSeconds:0.00} s"));
            // Truncation only warns: a cut recording that matched as far as it goes still returns
            // 0.
            if (result.Truncated) error.WriteLine($"bowhold: warning: {path} has no end line: the recorded run was cut short; replayed as far as it goes");
            // Holds the first divergence only. A hash mismatch doesn't stop the runner, so later
            // days may already be printed, while a press that can't be repeated ends the run at
            // that frame.
            if (result.Divergence is { } where)
            {
                error.WriteLine($"bowhold: the replay left the recording: {where}");
                return Diverged;
            }
            output.WriteLine("the replay follows the recording");
            return 0;
        }
    }
}
