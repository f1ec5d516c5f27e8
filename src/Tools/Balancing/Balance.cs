using System.Globalization;
using System.Text;
using Bowhold.Engine.Diagnostics;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Autoplay;
using Bowhold.Game.Battlefield;
using Bowhold.Tools.Simulate;

namespace Bowhold.Tools.Balancing;

public sealed class BalanceOptions
{
    public IReadOnlyList<PlayerModel> Players { get; set; } = [PlayerModel.Novice, PlayerModel.Casual, PlayerModel.Skilled];

    /// <summary>Seeds 1 to this number.</summary>
    public int Seeds { get; set; } = 10;
    public int Days { get; set; } = 60;

    /// <summary>The game speed every player picks (1 to 3).</summary>
    public int Speed { get; set; } = 1;

    /// <summary>Runs at the same time; the table does not depend on it.</summary>
    public int Jobs { get; set; } = Environment.ProcessorCount;

    /// <summary>An enemy catalogue file to use instead of the built-in one.</summary>
    public string? CataloguePath { get; set; }
}

/// <summary>One player's day over all seeds.</summary>
public sealed record BalanceRow(
    string Player, int Day, int Runs, double CastleMinMedian, double CastleMinWorst, int FallsTotal,
    double FallenByNow, double TowerKillShare, double MoneyEndMedian);

public sealed class BalanceResult
{
    public required BalanceOptions Options { get; init; }
    public List<BalanceRow> Rows { get; } = [];

    /// <summary>Runs that stopped before their last day (no day end for too long), as "player seed S".</summary>
    public List<string> Stalled { get; } = [];

    /// <summary>The first day on which at least half the seeds have fallen once, or null.</summary>
    public int? MedianFirstFall(string player) => Rows.FirstOrDefault(r => r.Player == player && r.FallenByNow >= 0.5)?.Day;

    public const string CsvHeader = "player,day,castle_min_median,castle_min_worst,falls_total,fallen_by_now,tower_kill_share,money_end_median";

    public string Csv()
    {
        var sb = new StringBuilder();
        sb.Append(CsvHeader).Append('\n');
        foreach (var r in Rows)
            sb.Append(string.Join(',', r.Player, I(r.Day), F(r.CastleMinMedian), F(r.CastleMinWorst), I(r.FallsTotal), F(r.FallenByNow, "0.##"), F(r.TowerKillShare, "0.###"), F(r.MoneyEndMedian))).Append('\n');
        return sb.ToString();
    }

    /// <summary>The table as text, one block per player, with each player's median first fall under it.</summary>
    /// <param name="every">Only every this many days (and the first and last), for a table that fits a page.</param>
    public string Table(int every = 1)
    {
        string[] head = ["player", "day", "castle min median %", "worst %", "falls", "fallen by now", "tower kills", "money end median"];
        var rows = Rows.Where(r => every <= 1 || r.Day % every == 0 || r.Day == 1 || r.Day == Options.Days).ToList();
        var cells = rows.Select(r => new[]
        {
            r.Player, I(r.Day), F(r.CastleMinMedian), F(r.CastleMinWorst), I(r.FallsTotal),
            F(r.FallenByNow * 100, "0") + " %", F(r.TowerKillShare * 100, "0") + " %", F(r.MoneyEndMedian, "0"),
        }).ToList();
        var widths = head.Select((h, i) => Math.Max(h.Length, cells.Count == 0 ? 0 : cells.Max(c => c[i].Length))).ToArray();
        var sb = new StringBuilder();
        void Line(string[] c) => sb.AppendLine(string.Join("  ", c.Select((x, i) => i == 0 ? x.PadRight(widths[i]) : x.PadLeft(widths[i]))));
        Line(head);
        sb.AppendLine(string.Join("  ", widths.Select(w => new string('-', w))));
        string? last = null;
        foreach (var (row, c) in rows.Zip(cells))
        {
            if (last is not null && row.Player != last) sb.AppendLine();
            last = row.Player;
            Line(c);
        }
        sb.AppendLine();
        foreach (var p in Options.Players)
        {
            int? fall = MedianFirstFall(p.Name);
            var mine = Rows.Where(r => r.Player == p.Name).ToList();
            int damaged = mine.Count(r => r.Day >= 20 && r.CastleMinMedian < 100), from20 = mine.Count(r => r.Day >= 20);
            int below = mine.Count(r => r.Day >= 10 && r.CastleMinMedian < 50), from10 = mine.Count(r => r.Day >= 10);
            double towers = mine.Where(r => r.Day <= 40).Select(r => r.TowerKillShare).DefaultIfEmpty(0).Max();
            sb.AppendLine($"{p.Name}: median first fall {(fall is { } d ? "day " + I(d) : "none within " + I(Options.Days) + " days")}; "
                + $"castle below 50 % on {I(below)} of {I(from10)} days from day 10; damage on {I(damaged)} of {I(from20)} days from day 20; "
                + $"towers' share of kills at most {F(towers * 100, "0")} % through day 40");
        }
        return sb.ToString();
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string F(double v, string format = "0.#") => v.ToString(format, CultureInfo.InvariantCulture);
}

/// <summary>
/// Plays seeds × players × days, every run its own headless session on its own thread, and sums them up per
/// player and day. The runs are independent and the sums are taken in a fixed order, so the table is the same
/// whatever the number of jobs.
/// </summary>
public static class Balance
{
    public static BalanceResult Run(BalanceOptions options, Action<int, int>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Players.Count == 0) throw new ArgumentException("no player to run", nameof(options));
        if (options.Seeds < 1 || options.Days < 1) throw new ArgumentOutOfRangeException(nameof(options), "seeds and days must be at least 1");
        var runs = (from p in options.Players from s in Enumerable.Range(1, options.Seeds) select (player: p, seed: (ulong)s)).ToArray();
        var outcomes = new SimulationResult?[runs.Length];
        int total = runs.Length * options.Days, done = 0;
        var errors = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        Parallel.For(0, runs.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, options.Jobs) }, i =>
        {
            var (player, seed) = runs[i];
            try
            {
                outcomes[i] = Simulation.Run(new SimulationOptions
                {
                    Days = options.Days,
                    Seed = seed,
                    Speed = options.Speed,
                    Player = player,
                    Log = new Log { MemoryLimit = 50 },
                    StallFrames = 200_000,
                    Game = new GameOptions { SkipLoadingScreen = true, CataloguePath = options.CataloguePath },
                }, (_, _) => progress?.Invoke(Interlocked.Increment(ref done), total));
            }
            catch (Exception e)
            {
                errors.Enqueue(e);
            }
        });
        if (!errors.IsEmpty) throw errors.TryPeek(out var first) && errors.Count == 1 ? first : new AggregateException(errors);

        return Summarise(options, [.. runs.Select((r, i) => new BalanceRun(r.player, r.seed, outcomes[i]!.Days, outcomes[i]!.Stalled))]);
    }

    /// <summary>One run's days, as <see cref="Summarise"/> takes them.</summary>
    public sealed record BalanceRun(PlayerModel Player, ulong Seed, IReadOnlyList<DayRecord> Days, bool Stalled);

    /// <summary>
    /// Per player and day over the seeds: the median and worst lowest health (a share of full health, in %), the falls,
    /// the share of seeds fallen at least once by then, the towers' share of the kills (pooled) and the median money.
    /// </summary>
    public static BalanceResult Summarise(BalanceOptions options, IReadOnlyList<BalanceRun> runs)
    {
        var result = new BalanceResult { Options = options };
        foreach (var player in options.Players)
        {
            var mine = runs.Where(r => r.Player == player).OrderBy(r => r.Seed).ToList();
            if (mine.Count == 0) continue;
            foreach (var m in mine)
                if (m.Stalled || m.Days.Count < options.Days) result.Stalled.Add($"{player.Name} seed {m.Seed}");
            var fallen = new bool[mine.Count];
            for (int d = 0; d < options.Days; d++)
            {
                var castle = new List<double>();
                var money = new List<double>();
                int falls = 0, kills = 0, towerKills = 0, runsOfDay = 0, dayNumber = 0;
                for (int k = 0; k < mine.Count; k++)
                {
                    if (d >= mine[k].Days.Count) continue;
                    var day = mine[k].Days[d];
                    runsOfDay++;
                    dayNumber = day.Day;
                    castle.Add(day.CastleHealthFull > 0 ? Math.Clamp(day.CastleHealthMin / day.CastleHealthFull * 100, 0, 100) : 0);
                    money.Add(day.MoneyEnd);
                    falls += day.Defeats;
                    kills += day.Killed;
                    towerKills += day.TowerKills;
                    if (day.Defeats > 0) fallen[k] = true;
                }
                if (runsOfDay == 0) break;
                result.Rows.Add(new BalanceRow(player.Name, dayNumber, runsOfDay, Median(castle), castle.Min(), falls,
                    fallen.Count(f => f) / (double)mine.Count, kills == 0 ? 0 : towerKills / (double)kills, Median(money)));
            }
        }
        return result;
    }

    /// <summary>The middle value (the mean of the two middle ones for an even count).</summary>
    public static double Median(IReadOnlyCollection<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
