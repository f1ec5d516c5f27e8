/*
 * Defines the `bench` command line and reports on the battles it runs. The parsers turn option
 * text into a `Settings`, whose `Setups` expands scenarios and sizes into an ordered list of
 * battles. `Run` sends that list either to `StressRun.Headless`, one battle at a time, or as a
 * whole to the `DrawnBench` delegate, and both ways end in the same list of `StressResult`. The
 * tables and the JSON are built from that list alone, and `Scaling` feeds both of them, so their
 * growth figures agree. Nothing is kept between runs: each step works on what it is handed.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Bowhold.Tools.Cli;

namespace Bowhold.Tools.Bench;

/// <summary>
/// <c>bowhold bench</c>: stress battles on the real components at several sizes, each warmed up and then
/// measured frame by frame — median and 99th-percentile milliseconds of the whole frame, bytes allocated
/// per frame, gen-2 collections. Headless on the manual clock by default; <c>--render</c> draws every frame
/// in the window too. The figures are reported, never judged: a slow machine does not fail.
/// </summary>
/// <summary>Runs the stress battles drawn in a window (the window backend's part of the bench); null when no window could be opened.</summary>
public delegate List<StressResult>? DrawnBench(List<StressSetup> setups, BenchCommand.Settings settings, TextWriter output, TextWriter error);

public static class BenchCommand
{
    /// <summary>
    /// Ascending order is only for reading, since `Scaling` sorts by itself. `List` hands out this
    /// very array when `--sizes` is absent, so whoever receives the sizes must not write to them.
    /// </summary>
    public static readonly int[] DefaultSizes = [100, 500, 2000, 4000];

    /// <summary>
    /// Options are declared first, then given parsers, then captured by the action, which reads
    /// their values only when the command is invoked. `drawnBench` is just passed on to `Run`,
    /// which keeps window code out of this class.
    /// </summary>
    public static Command Create(CommonOptions common, DrawnBench drawnBench)
    {
        var json = new Option<string?>("--json") { Description = "Also write the results as JSON to FILE", HelpName = "FILE" };
        var render = new Option<bool>("--render") { Description = "Draw every frame in a window (1280×720) and time the frames with drawing" };
        var sizes = new Option<int[]>("--sizes")
        {
            Description = "Enemy counts of the stress battles, separated by commas",
            HelpName = "N,N,...",
            DefaultValueFactory = _ => DefaultSizes,
        };
        var frames = new Option<int>("--frames") { Description = "Frames measured per battle", HelpName = "N", DefaultValueFactory = _ => 600 };
        var warmup = new Option<int>("--warmup") { Description = "Frames run before measuring (lists and tables reach their working size)", HelpName = "N", DefaultValueFactory = _ => 300 };
        var arrows = new Option<int>("--arrows") { Description = "The player's arrows kept in flight", HelpName = "N", DefaultValueFactory = _ => 300 };
        var scenarios = new Option<string[]>("--scenarios")
        {
            Description = "Which battles: battle (enemies attack, arrows and towers fire), walk (enemies walk, nothing is created), day (a real day of a built-up game), menu (the upgrade menu between days)",
            HelpName = "battle,walk,day,menu",
            DefaultValueFactory = _ => ["battle", "walk", "day", "menu"],
        };
        var day = new Option<int>("--day") { Description = "The day the 'day' battle plays", HelpName = "N", DefaultValueFactory = _ => 30 };

        // The figure after each `??` below repeats that option's `DefaultValueFactory`, so change
        // the two together. Warm-up and arrows may be 0, but frames start at 1, because
        // `FrameSamples` refuses a capacity of zero and has no median without a frame.
        sizes.CustomParser = r => List(r, "--sizes", DefaultSizes, 1, 100_000);
        frames.CustomParser = r => CommonOptions.WholeNumber(r, "--frames", 1, 1_000_000) ?? 600;
        warmup.CustomParser = r => CommonOptions.WholeNumber(r, "--warmup", 0, 1_000_000) ?? 300;
        arrows.CustomParser = r => CommonOptions.WholeNumber(r, "--arrows", 0, 100_000) ?? 300;
        day.CustomParser = r => CommonOptions.WholeNumber(r, "--day", 1, 10_000) ?? 30;
        scenarios.CustomParser = r => Scenarios(r);
        // A blank file name is refused while parsing, since the file is written only after the
        // last battle and the mistake would otherwise surface after minutes of measuring. Without
        // the option there are no tokens and the check passes.
        json.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError("--json must name a file");
        });

        var cmd = new Command("bench", "Measure frame times, allocation and collections of stress battles (figures only, never a failure)");
        foreach (var o in new Option[] { json, render, sizes, frames, warmup, arrows, scenarios, day }) cmd.Add(o);
        cmd.SetAction(parse =>
        {
            // Both writers come from the invocation, not from `Console`, so a caller that
            // redirects the command's output receives the report and the errors too.
            var output = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            // An absent seed becomes 1, so two runs without `--seed` set up the same battles and
            // their figures can be compared.
            var settings = new Settings(
                parse.GetValue(sizes)!, parse.GetValue(frames), parse.GetValue(warmup), parse.GetValue(arrows),
                parse.GetValue(scenarios)!, parse.GetValue(day), parse.GetValue(common.Seed) ?? 1, parse.GetValue(render));
            return Run(settings, drawnBench, parse.GetValue(json), output, error);
        });
        return cmd;
    }

    public sealed record Settings(int[] Sizes, int Frames, int Warmup, int Arrows, string[] Scenarios, int Day, ulong Seed, bool Render)
    {
        /// <summary>The battles to run, in order: each scenario at each size (a real day once).</summary>
        public List<StressSetup> Setups()
        {
            // With four sizes and all four scenarios this gives 4 + 4 + 1 + 1 = 10 battles. A size
            // given twice is run twice; `Scaling` later keeps one result of it.
            var list = new List<StressSetup>();
            foreach (var s in Scenarios)
            {
                // There is no default case: a name not listed here adds no battle and raises no
                // error. `Scenarios` has already refused unknown names on the command line, so a
                // new scenario needs an entry both here and in `KnownScenarios`.
                switch (s)
                {
                    case "battle":
                        foreach (int n in Sizes) list.Add(new StressSetup { Enemies = n, Arrows = Arrows, Seed = Seed });
                        break;
                    case "walk":
                        // `--arrows` has no effect here: `Walking` sets arrows and towers to 0, so
                        // that nothing is created during a frame.
                        foreach (int n in Sizes) list.Add(StressSetup.Walking(n, Seed));
                        break;
                    case "day":
                        // Zero enemies because the spawner sends the day's own waves; the result
                        // reports the most that were listed at once instead.
                        list.Add(new StressSetup { Kind = StressKind.Day, Day = Day, Enemies = 0, Arrows = 0, Seed = Seed });
                        break;
                    case "menu":
                        list.Add(new StressSetup { Kind = StressKind.Menu, Enemies = 0, Arrows = 0, Seed = Seed });
                        break;
                }
            }
            return list;
        }
    }

    /// <summary>
    /// Returns 0 once everything is reported, however slow the frames were. `ExitCodes.Failure`
    /// comes back in two cases: no window could be opened, or the JSON file could not be written.
    /// </summary>
    public static int Run(Settings settings, DrawnBench drawnBench, string? jsonPath, TextWriter output, TextWriter error)
    {
        var results = new List<StressResult>();
        var setups = settings.Setups();
        output.WriteLine($"bench: {setups.Count} battles, {settings.Warmup} warm-up frames and {settings.Frames} measured frames each, " +
                         $"{(settings.Render ? "drawn in a window" : "headless")}, seed {settings.Seed}; {Environment.ProcessorCount} cores, " +
                         $"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC");
        if (settings.Render)
        {
            // A null list means nothing was measured, so the run ends here with no tables and no
            // JSON file.
            var rendered = drawnBench(setups, settings, output, error);
            if (rendered is null) return ExitCodes.Failure;
            results.AddRange(rendered);
        }
        else
        {
            foreach (var setup in setups)
            {
                // The label is flushed before the battle starts, so the reader sees which one is
                // running; its median then completes the same line.
                output.Write($"  {Label(setup)} ...");
                output.Flush();
                var r = StressRun.Headless(setup, WarmupFor(setup, settings.Warmup), settings.Frames);
                results.Add(r);
                output.WriteLine($" {r.MedianMs:0.000} ms median");
            }
        }
        output.WriteLine();
        output.Write(Table(results, settings.Render));
        // Empty unless some scenario was measured at two or more different sizes, in which case
        // the blank line before it is left out as well.
        string scaling = ScalingTable(results);
        if (scaling.Length > 0)
        {
            output.WriteLine();
            output.Write(scaling);
        }
        output.WriteLine();
        // Taken after the last battle, because it forces a full collection and its peak should
        // cover the whole bench.
        output.WriteLine(MemoryReport.Measure());
        if (jsonPath is not null)
        {
            // The file comes last, so a failed write still leaves the figures on the output. Only
            // I/O and access errors become a message and an exit code; other exceptions pass
            // through.
            try
            {
                File.WriteAllText(jsonPath, Json(results));
                output.WriteLine($"results written to {Path.GetFullPath(jsonPath)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"bowhold: --json {jsonPath}: cannot write the results: {e.Message}");
                return ExitCodes.Failure;
            }
        }
        return 0;
    }

    /// <summary>A real day is measured from its first tour's arrival (it leaves after five seconds), through its busiest seconds.</summary>
    public static int WarmupFor(StressSetup setup, int warmup) => setup.Kind == StressKind.Day ? (int)(7 / setup.FrameStep) : warmup;

    /// <summary>
    /// Gives "battle 500 enemies, 300 arrows", but only "day30" or "menu" for the kinds whose setup
    /// carries no counts.
    /// </summary>
    public static string Label(StressSetup s) => s.Kind is StressKind.Day or StressKind.Menu ? s.Scenario : $"{s.Scenario} {s.Enemies} enemies, {s.Arrows} arrows";

    public static string Table(IReadOnlyList<StressResult> results, bool rendered)
    {
        var sb = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        // The widths here must match those of the row below, or the columns drift apart. The fps
        // column is added only for drawn runs.
        sb.AppendLine(ci, $"{"scenario",-9} {"enemies",7} {"arrows",6} {"frames",6} {"median ms",9} {"p10 ms",8} {"p99 ms",8} {"mean ms",8} {"max ms",8} {"cpu ms",8} {"alloc B/frame",13} {"alloc frames",12} {"gen2",4} {"objects",7}{(rendered ? "    fps (median)" : "")}");
        foreach (var r in results)
        {
            sb.Append(ci, $"{r.Scenario,-9} {r.Enemies,7} {r.Arrows,6} {r.Frames,6} {r.MedianMs,9:0.000} {r.P10Ms,8:0.000} {r.P99Ms,8:0.000} {r.MeanMs,8:0.000} {r.MaxMs,8:0.000} {r.CpuMsPerFrame,8:0.000} {r.AllocBytesPerFrame,13:0} {r.AllocatingFrames,12} {r.Gen2,4} {r.Objects,7}");
            // Frames per second from the median: 4 ms gives 1000 / 4 = 250.
            if (rendered) sb.Append(ci, $"    {1000.0 / r.MedianMs,8:0}");
            sb.AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>How a scenario's cost grows from one size to the next larger one measured.</summary>
    public sealed record ScalingStep(string Scenario, int FromEnemies, int ToEnemies, double FromMs, double ToMs)
    {
        /// <summary>Median frame time per enemy at the larger size.</summary>
        public double MicrosecondsPerEnemy => ToMs * 1000.0 / ToEnemies;

        /// <summary>What each enemy added between the two sizes costs: flat cost per enemy keeps this steady.</summary>
        public double MicrosecondsPerAddedEnemy => (ToMs - FromMs) * 1000.0 / (ToEnemies - FromEnemies);

        /// <summary>
        /// Take 500 enemies at 1.0 ms and 2000 at 3.4 ms: the cost ratio is 3.4 against a size
        /// ratio of 4, with 1.7 µs per enemy and 2400 / 1500 = 1.6 µs per added enemy. NaN marks a
        /// smaller size that measured no time.
        /// </summary>
        public double CostRatio => FromMs > 0 ? ToMs / FromMs : double.NaN;
        /// <summary>
        /// Without the cast the division would be whole: 100 to 250 enemies would give 2 instead of
        /// 2.5.
        /// </summary>
        public double SizeRatio => (double)ToEnemies / FromEnemies;
    }

    /// <summary>For each battle scenario measured at several sizes, one step from each size to the next larger.</summary>
    public static List<ScalingStep> Scaling(IReadOnlyList<StressResult> results)
    {
        var steps = new List<ScalingStep>();
        // The pattern covers both names, so the count check applies to each. "menu" and "day30"
        // drop out: their enemy count is not a chosen size.
        foreach (var group in results.Where(r => r.Enemies > 0 && r.Scenario is "battle" or "walk").GroupBy(r => r.Scenario))
        {
            // One result per size, the first measured, so no step divides by a difference of zero.
            // Sorting makes the order on the command line irrelevant: 2000,100,2000 gives the
            // single step 100 → 2000.
            var sizes = group.GroupBy(r => r.Enemies).Select(g => g.First()).OrderBy(r => r.Enemies).ToList();
            for (int i = 1; i < sizes.Count; i++)
                steps.Add(new ScalingStep(group.Key, sizes[i - 1].Enemies, sizes[i].Enemies, sizes[i - 1].MedianMs, sizes[i].MedianMs));
        }
        return steps;
    }

    public static string ScalingTable(IReadOnlyList<StressResult> results)
    {
        var steps = Scaling(results);
        if (steps.Count == 0) return "";
        var sb = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        sb.AppendLine("scaling (median frame times; a flat cost per enemy keeps the µs per added enemy steady and the cost ratio near the size ratio):");
        sb.AppendLine(ci, $"{"scenario",-9} {"enemies",13} {"ms",17} {"size ×",7} {"cost ×",7} {"µs/enemy",9} {"µs/added enemy",15}");
        foreach (var st in steps)
        {
            // Each pair is joined into one string first, so that the width pads the pair as a
            // whole under its heading.
            sb.AppendLine(ci, $"{st.Scenario,-9} {$"{st.FromEnemies} → {st.ToEnemies}",13} {$"{st.FromMs:0.000} → {st.ToMs:0.000}",17} {st.SizeRatio,7:0.00} {st.CostRatio,7:0.00} {st.MicrosecondsPerEnemy,9:0.000} {st.MicrosecondsPerAddedEnemy,15:0.000}");
        }
        return sb.ToString();
    }

    public static string Json(IReadOnlyList<StressResult> results)
    {
        var steps = Scaling(results);
        using var stream = new MemoryStream();
        // The writer has its own block because disposing it flushes the last bytes into the
        // stream; `ToArray` below must come after that.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            foreach (var r in results)
            {
                w.WriteStartObject();
                w.WriteString("scenario", r.Scenario);
                w.WriteNumber("enemies", r.Enemies);
                w.WriteNumber("arrows", r.Arrows);
                w.WriteNumber("frames", r.Frames);
                w.WriteNumber("median_ms", Math.Round(r.MedianMs, 4));
                w.WriteNumber("p99_ms", Math.Round(r.P99Ms, 4));
                w.WriteNumber("p10_ms", Math.Round(r.P10Ms, 4));
                w.WriteNumber("cpu_ms_per_frame", Math.Round(r.CpuMsPerFrame, 4));
                w.WriteNumber("alloc_bytes_per_frame", Math.Round(r.AllocBytesPerFrame, 1));
                w.WriteNumber("gen2", r.Gen2);
                // Only drawn runs that also timed raw quads carry these fields. The check also
                // keeps the ratio from dividing by zero.
                if (r.RawQuadsMs > 0)
                {
                    w.WriteNumber("drawn_against_raw_ms", Math.Round(r.DrawnAgainstRawMs, 4));
                    w.WriteNumber("raw_quads_ms", Math.Round(r.RawQuadsMs, 4));
                    w.WriteNumber("drawn_to_raw_ratio", Math.Round(r.DrawnAgainstRawMs / r.RawQuadsMs, 4));
                    w.WriteNumber("drawn_to_raw_frame_by_frame", Math.Round(r.DrawnToRawFrameByFrame, 4));
                }
                // The whole median shared among the enemies, fixed frame cost included, so small
                // sizes look dearer per enemy than the figure per added enemy does.
                if (r.Enemies > 0 && r.Scenario is "battle" or "walk") w.WriteNumber("us_per_enemy", Math.Round(r.MedianMs * 1000.0 / r.Enemies, 4));
                // The step up from the next smaller size of the same battle, when one was measured.
                if (steps.FirstOrDefault(st => st.Scenario == r.Scenario && st.ToEnemies == r.Enemies) is { } step)
                {
                    w.WriteNumber("us_per_added_enemy", Math.Round(step.MicrosecondsPerAddedEnemy, 4));
                    w.WriteNumber("cost_ratio_to_smaller", Math.Round(step.CostRatio, 4));
                    w.WriteNumber("size_ratio_to_smaller", Math.Round(step.SizeRatio, 4));
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>
    /// Accepts commas, repeated arguments or both, and keeps order and duplicates. On the first bad
    /// part it records an error and returns `absent`, so the caller still gets a usable array.
    /// </summary>
    private static int[] List(ArgumentResult r, string flag, int[] absent, int min, int max)
    {
        if (r.Tokens.Count == 0) return absent;
        var values = new List<int>();
        foreach (var token in r.Tokens)
        {
            foreach (var part in token.Value.Split(',', StringSplitOptions.TrimEntries))
            {
                // `NumberStyles.None` allows digits only, so "-5", "1e3" and an empty part, as in
                // "100,,500", are refused; a number too large for an int fails to parse as well.
                if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                {
                    r.AddError($"{flag} expects whole numbers from {min} to {max} separated by commas, not '{token.Value}'");
                    return absent;
                }
                values.Add(n);
            }
        }
        return [.. values];
    }

    /// <summary>
    /// These names must match the cases in `Setups`; the default in `Create` and the error text
    /// below spell them out again.
    /// </summary>
    private static readonly string[] KnownScenarios = ["battle", "walk", "day", "menu"];

    private static string[] Scenarios(ArgumentResult r)
    {
        // A copy, so nobody who receives the array can change the known names.
        string[] all = [.. KnownScenarios];
        if (r.Tokens.Count == 0) return all;
        var list = new List<string>();
        foreach (var token in r.Tokens)
        {
            // Unlike in `List`, empty parts are skipped: "battle,,day" names two battles. The
            // names themselves must match exactly, case included.
            foreach (var part in token.Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (Array.IndexOf(KnownScenarios, part) < 0)
                {
                    r.AddError($"--scenarios expects battle, walk, day or menu separated by commas, not '{part}'");
                    return all;
                }
                // A repeated name counts once, at its first place: "walk,battle,walk" runs walk,
                // then battle.
                if (!list.Contains(part)) list.Add(part);
            }
        }
        // Reached with an empty list when the text held only commas or blanks, such as ",".
        if (list.Count == 0) r.AddError("--scenarios names no battle");
        return [.. list];
    }
}
