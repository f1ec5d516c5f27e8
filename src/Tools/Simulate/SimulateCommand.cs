/*
 * Plays the game headless for a number of days and reports them, from the command line down to the
 * exit code. Create declares the options and copies the parsed values into a SimulateSettings,
 * which Run takes, so Run needs no parser. Run holds the data folder if one is named, hands a
 * SimulationOptions to Simulation.Run, and gets Progress called at each day end. It then commits
 * the store, prints Table and Summary, and writes the CSV and plot if asked. Failures are printed
 * to the error writer as they come up, and the last one to set the exit code decides it.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using Bowhold.Engine.Ads;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Storage;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Autoplay;
using Bowhold.Game.Content;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Replay;
using Bowhold.Tools.Cli;

namespace Bowhold.Tools.Simulate;

/// <summary>
/// <c>bowhold simulate --days N</c>: the built-in player plays the real battlefield headless on the manual
/// clock, as fast as the machine goes, and the days are reported as a table (and CSV, and a plot).
/// </summary>
public static class SimulateCommand
{
    /// <summary>Exit code of a run with --data-dir whose last commit of the progress failed.</summary>
    public const int NotSaved = 3;

    /// <summary>
    /// The column order must match Cells, which fills the rows under this header without checking
    /// names. Table has its own heading array in the same order, so a new column needs a change in
    /// three places.
    /// </summary>
    public const string CsvHeader = "day,planned,spawned,killed,money_start,money_end,castle_health_min,defeats,purchases";

    public static Command Create(CommonOptions common)
    {
        var days = new Option<int>("--days") { Description = "Days to play", HelpName = "N", Required = true };
        // The parser yields a nullable number, and a null becomes 0 here because the option holds
        // a plain int.
        days.CustomParser = r => CommonOptions.WholeNumber(r, "--days", 1, 100_000) ?? 0;
        var csv = new Option<string?>("--csv") { Description = "Also write the table as CSV to FILE", HelpName = "FILE" };
        var plot = new Option<string?>("--plot") { Description = "Draw money, enemies and castle health per day into FILE.png", HelpName = "FILE.png" };
        var record = new Option<string?>("--record") { Description = "Record the run into FILE (play it again with 'bowhold replay FILE')", HelpName = "FILE" };
        var speed = new Option<int>("--speed") { Description = "Game speed the player picks, 1 to 3", HelpName = "1-3", DefaultValueFactory = _ => 3 };
        speed.CustomParser = r => CommonOptions.WholeNumber(r, "--speed", 1, 3) ?? 3;
        var player = CommonOptions.PlayerOption("Who plays");
        var catalogue = new Option<string?>("--catalogue") { Description = "An enemy catalogue file to use instead of the built-in one", HelpName = "FILE" };
        CommonOptions.NeedsFile(catalogue, "--catalogue", null);
        CommonOptions.NeedsFile(csv, "--csv", null);
        CommonOptions.NeedsFile(plot, "--plot", ".png");
        CommonOptions.NeedsFile(record, "--record", null);

        var command = new Command("simulate", "Let the built-in player play N days headless, as fast as it goes, and report each day");
        command.Add(days);
        command.Add(csv);
        command.Add(plot);
        command.Add(record);
        command.Add(speed);
        command.Add(player);
        command.Add(catalogue);
        // The writers come from the invocation rather than from Console, so a caller can capture
        // the output. Only the question whether output is redirected is put to the console itself,
        // and it picks the style of the progress lines.
        command.SetAction(parse => Run(new SimulateSettings
        {
            Days = parse.GetValue(days),
            Seed = parse.GetValue(common.Seed) ?? 1,
            DataDir = parse.GetValue(common.DataDir),
            AdsFill = parse.GetValue(common.AdsFill),
            AdsFailShow = parse.GetValue(common.AdsFailShow),
            Csv = parse.GetValue(csv),
            Plot = parse.GetValue(plot),
            Record = parse.GetValue(record),
            Speed = parse.GetValue(speed),
            Player = parse.GetValue(player)!,
            Catalogue = parse.GetValue(catalogue),
        }, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error, Console.IsOutputRedirected));
        return command;
    }

    /// <summary>
    /// The defaults serve callers that build the settings directly, since Create sets each property
    /// itself. Days then stays 0, which plays nothing: the table has only its heading, and a
    /// requested plot is reported as a failure.
    /// </summary>
    public sealed record SimulateSettings
    {
        public int Days { get; init; }
        public ulong Seed { get; init; } = 1;
        public string? DataDir { get; init; }
        public double AdsFill { get; init; } = 1;
        public double AdsFailShow { get; init; }
        public string? Csv { get; init; }
        public string? Plot { get; init; }
        public string? Record { get; init; }
        public int Speed { get; init; } = 3;
        public PlayerModel Player { get; init; } = PlayerModel.Perfect;
        public string? Catalogue { get; init; }
    }

    /// <summary>
    /// Returns 0 when nothing failed. An unusable data folder or catalogue ends the run early with
    /// UsageError, and a recording that cannot be opened with Failure. Later problems only set the
    /// code, so the remaining reports are still written.
    /// </summary>
    public static int Run(SimulateSettings s, TextWriter output, TextWriter error, bool redirected)
    {
        var log = new Log { MemoryLimit = 200 };
        log.AddSink(line =>
        {
            // Info lines are left off the console. The rest go to the error writer, which keeps
            // the table on the normal output free of log text.
            if (line.Level != LogLevel.Info) error.WriteLine($"bowhold: {Log.Format(line)}");
        });
        SettingsStore? store = null;
        DataFolderLock? folderLock = null;
        // Without a data folder the store stays null, and the simulation plays on one in memory.
        if (s.DataDir is { } dir)
        {
            try
            {
                string folder = DataFolder.Resolve(dir);
                // The lock is taken before the store is opened, so the progress is not read until
                // the folder is held. A null lock ends the run, while a lock that carries a
                // Problem is still used and only gives a warning.
                folderLock = DataFolders.Take(folder, error);
                if (folderLock is null) return ExitCodes.UsageError;
                if (folderLock.Problem is { } problem) log.Warning(problem);
                store = DataFolders.SaveStore(folder, log);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                // An unusable data folder is a broken input, like a broken catalogue.
                error.WriteLine($"bowhold: {e.Message}");
                return ExitCodes.UsageError;
            }
        }
        // RealStep and StallFrames keep their defaults. At 1/30 s a frame, 2,000,000 frames
        // without a day end are about 66,667 s on the manual clock, or 18.5 hours, before the run
        // counts as stalled. Memory is sampled on day numbers divisible by 10, with the stopwatch
        // halted meanwhile.
        var options = new SimulationOptions
        {
            Days = s.Days,
            Seed = s.Seed,
            Speed = s.Speed,
            Store = store,
            Log = log,
            MemorySampleDays = 10,
            Player = s.Player,
            Game = new GameOptions { SkipLoadingScreen = true, CataloguePath = s.Catalogue },
            Ads = new SimulatedAdSettings { AutoClose = true, FillRate = s.AdsFill, ShowFailureRate = s.AdsFailShow },
        };
        if (s.Record is { } recordPath)
        {
            // This runs inside Simulation.Run, once the session has a header to record, not here.
            // Turning the file errors into a SimulateException lets the catch below tell a bad
            // recording path from an I/O error elsewhere in the run.
            options.Record = header =>
            {
                try
                {
                    return ReplayWriter.Create(recordPath, header);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    throw new SimulateException($"the recording '{recordPath}' cannot be written: {e.Message}");
                }
            };
        }

        // Read before the run, which plays on this same store. A saved 12 announces day 13; a
        // missing, zero or negative value announces day 1.
        int firstDay = store?.GetInt("dayPrefs") is int saved && saved > 0 ? saved : 0;
        output.WriteLine($"simulate: {s.Days} days from day {firstDay + 1}, seed {s.Seed.ToString(CultureInfo.InvariantCulture)}, speed {s.Speed}X, {s.Player.Name} player, "
            + (store is null ? "progress in memory" : $"progress in {Path.Combine(Path.GetFullPath(s.DataDir!), "save.json")}"));
        // Declared outside the try, so the folder is let go only when Run returns, after the
        // commit in the finally block.
        using var heldFolder = folderLock;
        SimulationResult result;
        bool committed;
        try
        {
            result = Simulation.Run(options, (day, r) => Progress(output, day, r, s.Days, redirected));
        }
        catch (CatalogueException e)
        {
            error.WriteLine($"bowhold: {e.Message}");
            return ExitCodes.UsageError;
        }
        catch (SimulateException e)
        {
            error.WriteLine($"bowhold: {e.Message}");
            return ExitCodes.Failure;
        }
        finally
        {
            // In the finally block so that progress is committed even when the run throws. With no
            // store there is nothing to save, which counts as committed.
            committed = store?.CommitNow() ?? true;
        }
        // The progress bar ends without a line break, so the table would otherwise start on the
        // same line.
        if (!redirected) output.WriteLine();

        output.Write(Table(result.Days));
        output.Write(Summary(result));
        if (s.Record is not null) output.WriteLine($"recorded {result.Frames} frames and {result.RecordedDays.Count} day-end hashes into {Path.GetFullPath(s.Record)}");

        int code = 0;
        // A failed CSV sets the code but does not stop the plot from being tried.
        if (s.Csv is { } csvPath && !Write(csvPath, Csv(result.Days), error)) code = ExitCodes.Failure;
        if (s.Plot is { } plotPath)
        {
            var problem = SimulationPlot.Save(plotPath, result.Days);
            if (problem is null) output.WriteLine($"plot saved to {Path.GetFullPath(plotPath)}");
            else
            {
                error.WriteLine($"bowhold: the plot '{plotPath}' cannot be written: {problem}");
                code = ExitCodes.Failure;
            }
        }
        if (!committed)
        {
            string why = store is FileSettingsStore file && file.LastCommitError is { } e ? $": {e}" : "";
            error.WriteLine($"bowhold: the progress could not be saved in {Path.GetFullPath(s.DataDir!)}{why}");
            // Replaces a Failure left by the CSV or the plot: lost progress outranks a lost
            // report.
            code = NotSaved;
        }
        // Checked last, so a stall outranks even NotSaved. If no day ended at all, the message
        // falls back to the day the run started after.
        if (result.Stalled)
        {
            error.WriteLine($"bowhold: the run stalled: no day ended in {options.StallFrames} frames after day {result.Days.LastOrDefault()?.Day ?? firstDay}");
            code = ExitCodes.Failure;
        }
        return code;
    }

    /// <summary>
    /// Private, so that only the recording callback in Run can raise it and only Run needs to catch
    /// it.
    /// </summary>
    private sealed class SimulateException(string message) : Exception(message);

    /// <summary>
    /// Simulation.Run adds the day and its sample to the result before calling this, so the last
    /// sample exists and belongs to this day. Redirected output gets one full line a day, as a bar
    /// redrawn in place would clutter a file.
    /// </summary>
    private static void Progress(TextWriter output, DayRecord day, SimulationResult r, int total, bool redirected)
    {
        int done = r.Days.Count;
        var sample = r.Samples[^1];
        if (redirected)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"day {day.Day} ({done}/{total}): {day.Spawned}/{day.Planned} enemies, {day.Killed} killed, money {day.MoneyStart} -> {day.MoneyEnd}, "
                + $"castle min {day.CastleHealthMin:0.#}, {sample.Objects} objects and {sample.Routines} routines ({sample.Scene.WorldObjects} and {sample.Scene.WorldRoutines} of the world's own, {sample.Scene.EnemiesLeft} enemies left), hash {sample.Hash}, {r.WallSeconds:0.00} s"));
            return;
        }
        const int width = 30;
        // Whole-number division rounds down: 7 of 20 days gives 7 * 30 / 20 = 10 marks. The bar is
        // full only at the last day, and a total of 0 is kept away from the division.
        int filled = total == 0 ? width : done * width / total;
        // The carriage return draws over the previous bar. The padded numbers keep the line from
        // shrinking and leaving old characters behind.
        output.Write(string.Create(CultureInfo.InvariantCulture,
            $"\r[{new string('#', filled)}{new string('.', width - filled)}] day {day.Day} ({done}/{total})  money {day.MoneyEnd,7}  {r.GameSecondsPerWallSecond,6:0} game s/s "));
        // There is no line break to push the text out, so a buffering writer could hold the bar
        // back.
        output.Flush();
    }

    internal static string Table(IReadOnlyList<DayRecord> days)
    {
        string[] head = ["day", "planned", "spawned", "killed", "money start", "money end", "castle min", "defeats", "purchases"];
        var rows = days.Select(d => Cells(d)).ToList();
        // Each column is as wide as its longest cell or its heading: "day" takes 3 characters
        // until day 1000 makes it 4. Max throws on an empty sequence, hence the test for no rows.
        var widths = head.Select((h, i) => Math.Max(h.Length, rows.Count == 0 ? 0 : rows.Max(r => r[i].Length))).ToArray();
        var sb = new StringBuilder();
        void Line(string[] cells) => sb.AppendLine(string.Join("  ", cells.Select((c, i) => c.PadLeft(widths[i]))));
        Line(head);
        sb.AppendLine(string.Join("  ", widths.Select(w => new string('-', w))));
        foreach (var r in rows) Line(r);
        return sb.ToString();
    }

    /// <summary>
    /// Shared by Table and Csv, so both show the same figures. Castle health keeps at most two
    /// decimals: 87.456 becomes 87.46 and 100 stays 100. The invariant culture matters for the CSV,
    /// where a decimal comma would split the column.
    /// </summary>
    private static string[] Cells(DayRecord d) =>
    [
        I(d.Day), I(d.Planned), I(d.Spawned), I(d.Killed), I(d.MoneyStart), I(d.MoneyEnd),
        d.CastleHealthMin.ToString("0.##", CultureInfo.InvariantCulture), I(d.Defeats), I(d.Purchases),
    ];

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    internal static string Csv(IReadOnlyList<DayRecord> days)
    {
        var sb = new StringBuilder();
        // A fixed line feed gives the same bytes on every platform, unlike AppendLine in Table.
        // The cells are plain numbers, so they need no quoting.
        sb.Append(CsvHeader).Append('\n');
        foreach (var d in days) sb.Append(string.Join(',', Cells(d))).Append('\n');
        return sb.ToString();
    }

    internal static string Summary(SimulationResult r)
    {
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.AppendLine(string.Create(c, $"{r.Days.Count} days, {r.Frames} frames: {r.GameSeconds:0} s of game time in {r.WallSeconds:0.00} s ({r.GameSecondsPerWallSecond:0} game seconds per wall second)"));
        sb.AppendLine(string.Create(c, $"gen-2 collections: {r.Gen2Collections}; allocated {r.AllocatedBytes / 1048576.0:0.0} MB ({(r.Frames == 0 ? 0 : r.AllocatedBytes / r.Frames)} bytes a frame)"));
        // Range takes a minimum and maximum, which throw on an empty list, so a run in which no
        // day ended skips the scene lines.
        if (r.Samples.Count > 0)
        {
            var objects = r.Samples.Select(x => x.Objects).ToList();
            var routines = r.Samples.Select(x => x.Routines).ToList();
            sb.AppendLine(string.Create(c, $"scene at day ends: objects {Range(objects)}, routines {Range(routines)}"));
            sb.AppendLine(string.Create(c, $"  the world's own: objects {Range(r.Samples.Select(x => x.Scene.WorldObjects).ToList())}, routines {Range(r.Samples.Select(x => x.Scene.WorldRoutines).ToList())}"));
            sb.AppendLine(string.Create(c, $"  frozen by the pause, still under way: enemies {Range(r.Samples.Select(x => x.Scene.EnemiesLeft).ToList())} "
                + $"(living {Range(r.Samples.Select(x => x.Scene.LivingEnemiesLeft).ToList())}), other objects {Range(r.Samples.Select(x => x.Scene.OtherObjectsLeft).ToList())}, "
                + $"wave routines {Range(r.Samples.Select(x => x.Scene.WaveRoutines).ToList())}"));
            int carried = 0;
            // Compares each day end with the one before. With leftovers {A, B}, {B, C} and {B},
            // the sum is 1 + 1 = 2: something that stays over several day ends is counted once for
            // each step.
            for (int i = 1; i < r.Samples.Count; i++) carried += r.Samples[i].Scene.LeftOver.Intersect(r.Samples[i - 1].Scene.LeftOver).Count();
            sb.AppendLine(string.Create(c, $"  of those, still there at the next day end: {carried}"));
            // Only sampled days carry a byte count, so a run over days 1 to 9 has none and the
            // memory line is left out.
            var memory = r.Samples.Where(x => x.ManagedBytes is not null).ToList();
            if (memory.Count > 0)
                sb.AppendLine("managed memory after a full collection: " + string.Join(", ", memory.Select(x => string.Create(c, $"day {x.Day} {x.ManagedBytes!.Value / 1048576.0:0.00} MB"))));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Needs at least one value. 4, 4, 4 gives "4 every day", and 3, 9, 5 gives "3 to 9".
    /// </summary>
    private static string Range(List<int> values)
    {
        int min = values.Min(), max = values.Max();
        return min == max ? $"{min} every day" : $"{min} to {max}";
    }

    /// <summary>
    /// Replaces an existing file. Path and access errors are reported and returned as false, so the
    /// caller can set the exit code and go on; other exceptions pass through.
    /// </summary>
    internal static bool Write(string path, string text, TextWriter error)
    {
        try
        {
            File.WriteAllText(path, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"bowhold: '{path}' cannot be written: {e.Message}");
            return false;
        }
    }
}
