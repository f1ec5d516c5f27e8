/*
 * Adds the balance subcommand to the command line and turns its options into a measured run with a
 * report. Create declares and parses the options, then hands them to Run as a BalanceOptions. Run
 * lets Balance.Run play the games on parallel threads, draws progress on the error writer from
 * their callbacks, and writes the table to the output writer once they have finished. The CSV and
 * the plot come after the table, from the same BalanceResult, so a failure to write either still
 * leaves the table printed and shows up in the exit code.
 */
using System.CommandLine;
using System.Globalization;
using Bowhold.Game.Autoplay;
using Bowhold.Game.Content;
using ScottPlot;
using Bowhold.Tools.Cli;
using Bowhold.Tools.Simulate;

namespace Bowhold.Tools.Balancing;

/// <summary>
/// <c>bowhold balance</c>: the difficulty of the game measured with the player models — seeds × players × days,
/// every run headless on its own core — as a table per player and day (and CSV, and a plot).
/// </summary>
public static class BalanceCommand
{
    public static Command Create(CommonOptions common)
    {
        var players = new Option<IReadOnlyList<PlayerModel>>("--players")
        {
            Description = $"Players to run, separated by commas: {PlayerModel.Names} (default novice,casual,skilled)",
            HelpName = "A,B,...",
            DefaultValueFactory = _ => [PlayerModel.Novice, PlayerModel.Casual, PlayerModel.Skilled],
        };
        // AddError only notes the problem and the loop goes on, so one parse can report several
        // wrong names. The list keeps the order typed, which is also the order of the table's
        // blocks and the plot's lines.
        players.CustomParser = r =>
        {
            var list = new List<PlayerModel>();
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            foreach (var name in text.Split(',', StringSplitOptions.TrimEntries))
            {
                // A player named twice is refused because Balance.Summarise gathers runs by
                // player: both blocks would hold the runs of both, counting each seed twice.
                if (PlayerModel.Find(name) is not { } m) r.AddError($"--players: there is no player '{name}'; the players are {PlayerModel.Names}");
                else if (list.Contains(m)) r.AddError($"--players names '{m.Name}' twice");
                else list.Add(m);
            }
            return list;
        };
        // The factory supplies the value when the option is left out; the parser runs when it is
        // given and falls back on its own number if WholeNumber returns null. The default 10
        // therefore stands in the description, the factory and the parser, and a change has to
        // reach all three.
        var seeds = new Option<int>("--seeds") { Description = "Seeds 1 to N for every player (default 10)", HelpName = "N", DefaultValueFactory = _ => 10 };
        // The lower bound of 1, here and for the days, matches Balance.Run, which throws for
        // anything smaller.
        seeds.CustomParser = r => CommonOptions.WholeNumber(r, "--seeds", 1, 10_000) ?? 10;
        var days = new Option<int>("--days") { Description = "Days every run plays (default 60)", HelpName = "N", DefaultValueFactory = _ => 60 };
        days.CustomParser = r => CommonOptions.WholeNumber(r, "--days", 1, 100_000) ?? 60;
        var speed = new Option<int>("--speed") { Description = "Game speed the players pick, 1 to 3 (default 1)", HelpName = "1-3", DefaultValueFactory = _ => 1 };
        speed.CustomParser = r => CommonOptions.WholeNumber(r, "--speed", 1, 3) ?? 1;
        var jobs = new Option<int>("--jobs") { Description = "Runs at the same time (default: every core); the table does not depend on it", HelpName = "N", DefaultValueFactory = _ => Environment.ProcessorCount };
        jobs.CustomParser = r => CommonOptions.WholeNumber(r, "--jobs", 1, 1024) ?? Environment.ProcessorCount;
        var csv = new Option<string?>("--csv") { Description = "Also write the table as CSV to FILE", HelpName = "FILE" };
        var plot = new Option<string?>("--plot") { Description = "Draw the castle's lowest health, the falls and the towers' share per day into FILE.png", HelpName = "FILE.png" };
        var catalogue = new Option<string?>("--catalogue") { Description = "An enemy catalogue file to use instead of the built-in one", HelpName = "FILE" };
        // Table keeps the first and last day as well: 7 with 60 days prints days 1, 7, 14 and so
        // on to 56, then 60.
        var every = new Option<int>("--every") { Description = "Print every N-th day only (the CSV keeps every day)", HelpName = "N", DefaultValueFactory = _ => 1 };
        every.CustomParser = r => CommonOptions.WholeNumber(r, "--every", 1, 1000) ?? 1;
        CommonOptions.NeedsFile(csv, "--csv", null);
        CommonOptions.NeedsFile(plot, "--plot", ".png");
        CommonOptions.NeedsFile(catalogue, "--catalogue", null);

        var command = new Command("balance", "Measure the difficulty: the player models play seeds × days headless, in parallel, summed up per player and day");
        foreach (var o in new Option[] { players, seeds, days, speed, jobs, csv, plot, catalogue, every }) command.Add(o);
        command.SetAction(parse => Run(new BalanceOptions
        {
            Players = parse.GetValue(players)!,
            Seeds = parse.GetValue(seeds),
            Days = parse.GetValue(days),
            Speed = parse.GetValue(speed),
            Jobs = parse.GetValue(jobs),
            CataloguePath = parse.GetValue(catalogue),
        }, parse.GetValue(csv), parse.GetValue(plot), parse.GetValue(every), parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error, Console.IsErrorRedirected));
        return command;
    }

    /// <summary>
    /// Returns the exit code. Progress and problems go to the error writer, so a redirected output
    /// receives the report without them.
    /// </summary>
    public static int Run(BalanceOptions options, string? csvPath, string? plotPath, int every, TextWriter output, TextWriter error, bool redirected)
    {
        int runs = options.Players.Count * options.Seeds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"balance: {string.Join(", ", options.Players.Select(p => p.Name))} × seeds 1-{options.Seeds} × {options.Days} days at {options.Speed}X: {runs} runs, {Math.Min(options.Jobs, runs)} at a time"));
        var started = System.Diagnostics.Stopwatch.StartNew();
        var gate = new object();
        // The last step reported, a tenth in a log or a count of filled cells on a terminal; -1
        // lets the first report through, whose step may be 0.
        int shown = -1;
        BalanceResult result;
        try
        {
            // Called from the worker threads, once for each day a run finishes, with the count
            // over all runs.
            result = Balance.Run(options, (done, total) =>
            {
                const int width = 40;
                // Multiplying first keeps the whole-number division from giving 0 until the end:
                // with 1800 days in total, 450 done fill 450 * 40 / 1800 = 10 cells.
                int filled = done * width / total;
                // The check of the last step, its update and the write must stay under one lock,
                // or two threads could report the same step or mix their text.
                lock (gate)
                {
                    // A terminal gets a bar redrawn in place; a log gets a line every tenth.
                    if (redirected)
                    {
                        // With 1800 days the first day reports tenth 0, then day 180 reports tenth
                        // 1, up to tenth 10 at the full count.
                        int tenth = done * 10 / total;
                        if (tenth == shown) return;
                        shown = tenth;
                        error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"balance: {done}/{total} days played, {started.Elapsed.TotalSeconds:0} s"));
                    }
                    else
                    {
                        // With 1800 days a cell fills every 45 days, and the days between redraw
                        // nothing.
                        if (filled == shown && done != total) return;
                        shown = filled;
                        error.Write(string.Create(CultureInfo.InvariantCulture,
                            $"\r[{new string('#', filled)}{new string('.', width - filled)}] {done}/{total} days  {started.Elapsed.TotalSeconds:0} s "));
                        if (done == total) error.WriteLine();
                    }
                }
            });
        }
        catch (CatalogueException e)
        {
            error.WriteLine($"bowhold: {e.Message}");
            return ExitCodes.UsageError;
        }
        output.Write(result.Table(every));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{runs} runs in {started.Elapsed.TotalSeconds:0.0} s"));
        int code = 0;
        // A stalled run still counts in the rows of the days it finished; later rows take their
        // medians from the remaining runs.
        foreach (var s in result.Stalled)
        {
            error.WriteLine($"bowhold: the run of {s} stalled (no day ended for too long); its later days are left out");
            code = ExitCodes.Failure;
        }
        // A failed CSV only changes the exit code, and the plot is still tried. The CSV holds all
        // rows, whatever the day step of the printed table.
        if (csvPath is not null && !SimulateCommand.Write(csvPath, result.Csv(), error)) code = ExitCodes.Failure;
        if (plotPath is not null)
        {
            var problem = Plot(plotPath, result);
            if (problem is null) output.WriteLine($"plot saved to {Path.GetFullPath(plotPath)}");
            else
            {
                error.WriteLine($"bowhold: the plot '{plotPath}' cannot be written: {problem}");
                code = ExitCodes.Failure;
            }
        }
        return code;
    }

    /// <summary>Three panels per day, a line per player: the median lowest health, the share fallen by then, the towers' share of kills.</summary>
    internal static string? Plot(string path, BalanceResult result, int width = 1200, int height = 1000)
    {
        // Summarise adds no row when no run finished a day. Returns null on success and otherwise
        // the reason, which Run prints.
        if (result.Rows.Count == 0) return "no day was played, so there is nothing to plot";
        var multiplot = new Multiplot();
        multiplot.AddPlots(3);
        var castle = multiplot.GetPlot(0);
        var fallen = multiplot.GetPlot(1);
        var towers = multiplot.GetPlot(2);
        foreach (var player in result.Options.Players)
        {
            var rows = result.Rows.Where(r => r.Player == player.Name).ToList();
            if (rows.Count == 0) continue;
            double[] x = [.. rows.Select(r => (double)r.Day)];
            Line(castle, x, rows.Select(r => r.CastleMinMedian), player.Name);
            // The two shares run from 0 to 1 and are scaled here, 4 of 10 seeds fallen giving 40,
            // while the castle's health is already a percentage.
            Line(fallen, x, rows.Select(r => r.FallenByNow * 100), player.Name);
            Line(towers, x, rows.Select(r => r.TowerKillShare * 100), player.Name);
        }
        castle.Title(string.Create(CultureInfo.InvariantCulture, $"Bowhold difficulty: {result.Options.Seeds} seeds at {result.Options.Speed}X"));
        castle.YLabel("lowest castle health, median %");
        fallen.YLabel("seeds fallen by then %");
        towers.YLabel("tower kills %");
        towers.XLabel("day");
        foreach (var p in new[] { castle, fallen, towers })
        {
            p.ShowLegend(Alignment.LowerLeft);
            // Fixed limits make the panels comparable, and the margin of 3 keeps lines at 0 and
            // 100 off the frame.
            p.Axes.SetLimitsY(-3, 103);
        }
        // Replaces the corner set in the loop, so it must come after it. The share of fallen seeds
        // can only rise with the days, which tends to leave the upper left free.
        fallen.ShowLegend(Alignment.UpperLeft);
        // Only failures that a bad path or an unwritable file can cause become a message; other
        // exceptions pass on to the caller.
        try
        {
            multiplot.SavePng(path, width, height);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    private static void Line(ScottPlot.Plot plot, double[] x, IEnumerable<double> y, string label)
    {
        var s = plot.Add.Scatter(x, y.ToArray());
        s.LegendText = label;
        // Markers would run together on long runs: 40 points still get them, while the default 60
        // days draw a bare line.
        s.MarkerSize = x.Length > 40 ? 0 : 4;
    }
}
