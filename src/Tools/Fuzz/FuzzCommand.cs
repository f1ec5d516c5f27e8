/*
 * Runs the fuzzer from the command line and turns its result into text and an exit code. Create
 * reads the options and hands them to Run, which calls Fuzzer.Run once, printing progress through
 * a callback while it works. Totals go to the output writer, broken invariants and a thrown
 * exception to the error writer, and either of those two makes the exit code Broken.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Bowhold.Engine.Diagnostics;
using Bowhold.Game.Autoplay;
using Bowhold.Tools.Cli;

namespace Bowhold.Tools.Fuzz;

/// <summary><c>bowhold fuzz --frames N</c> (hidden): random input against the real battlefield, with the invariants checked every frame.</summary>
public static class FuzzCommand
{
    /// <summary>Exit code of a fuzz run that broke an invariant or threw.</summary>
    public const int Broken = 4;

    public static Command Create(CommonOptions common)
    {
        var frames = new Option<long>("--frames") { Description = "Frames to run", HelpName = "N", DefaultValueFactory = _ => 100_000 };
        // The ?? covers both a missing and a refused value, and must agree with the default above.
        // The option is a long, but WholeNumber caps it at 2147483647.
        frames.CustomParser = r => CommonOptions.WholeNumber(r, "--frames", 1, int.MaxValue) ?? 100_000;
        var noThreads = new Option<bool>("--no-threads") { Description = "Never raise ad events from concurrent threads (the run is then repeatable)" };
        var command = new Command("fuzz", "Press random buttons and keys against the battlefield and check the game's invariants every frame") { Hidden = true };
        command.Add(frames);
        command.Add(noThreads);
        // Without --seed the run uses seed 1, not the clock. The flag is negated because Run asks
        // whether threads are wanted.
        command.SetAction(parse => Run(parse.GetValue(frames), parse.GetValue(common.Seed) ?? 1, !parse.GetValue(noThreads),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    public static int Run(long frames, ulong seed, bool threads, TextWriter output, TextWriter error)
    {
        // Fixed culture, so decimals print with a point on any machine.
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"fuzz: {frames} frames, seed {seed}{(threads ? "" : ", no concurrent ad events")}"));
        var watch = Stopwatch.StartNew();
        var log = new Log { MemoryLimit = 200 };
        // The callback's memory figure forces a full collection before the elapsed time is read,
        // so the seconds shown include that cost.
        var result = Fuzzer.Run(new FuzzOptions { Frames = frames, Seed = seed, ConcurrentAdEvents = threads, Log = log },
            // The managed memory after a full collection: what relaunches leave behind shows as growth from line to line.
            r => output.WriteLine(string.Create(c, $"  frame {r.Frames}: day {r.HighestDay}, {r.Sessions} launches, {r.AdsShown} ads shown, {r.Defeats} defeats, {r.Violations.Values.Sum()} violations, "
                + $"managed memory {GC.GetTotalMemory(forceFullCollection: true) / 1048576.0:0.00} MB, {watch.Elapsed.TotalSeconds:0.0} s")));
        output.WriteLine(string.Create(c,
            $"{result.Frames} frames ({result.SceneFrames} with the scene running) in {watch.Elapsed.TotalSeconds:0.0} s, {result.Sessions} launches: reached day {result.HighestDay}, {result.DaysEnded} day ends, "
            + $"{result.ButtonPresses} button presses by code, {result.PointerPresses} pointer presses, {result.KeyPresses} keys, {result.AdsShown} ads shown, "
            + $"{result.Defeats} defeats, {result.Purchases} purchases, {result.PhasesWithConcurrentAdEvents} phases with ad events from concurrent threads"));
        output.WriteLine("presses by code: " + string.Join(", ", result.Pressed.Select(kv => $"{kv.Key} {kv.Value}")));
        // Messages are capped in number while the violation counts are not, so the counts below
        // can exceed the lines printed here.
        foreach (var m in result.Messages) error.WriteLine($"bowhold: {m}");
        foreach (var (name, count) in result.Violations) error.WriteLine(string.Create(c, $"bowhold: invariant {name} broken {count} times"));
        // Checked after the violations are printed, so breaks found before the exception are still
        // reported.
        if (result.Failure is { } e)
        {
            error.WriteLine(string.Create(c, $"bowhold: frame {result.FailureFrame} threw: {e}"));
            return Broken;
        }
        // An invariant gets an entry only once it breaks, so a non-empty table means at least one
        // break.
        if (result.Violations.Count > 0) return Broken;
        output.WriteLine("every invariant held in every frame");
        return 0;
    }
}
