/*
 * Checks the balance tool on two levels. Whole runs go through Balance.Run and are compared
 * between one job and four; days made by hand go through Balance.Summarise, so that each expected
 * figure can be worked out on paper. The Day helper and the With extension build those days
 * without playing the game.
 */
using Bowhold.Game.Autoplay;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Battlefield;
using Bowhold.Tools.Simulate;
using Bowhold.Tools.Replay;
using Bowhold.Tools.Fuzz;
using Bowhold.Tools.Bench;

using Bowhold.Tools.Balancing;

namespace Bowhold.Tools.Tests.Balancing;

/// <summary>The balance runs and their sums: independent of the number of jobs, and summed as the table says.</summary>
public class BalanceTests
{
    [Fact]
    public void The_table_is_the_same_whatever_the_number_of_jobs()
    {
        // Two players with three seeds of three days make 2 × 3 × 3 = 18 progress calls; the table
        // merges the seeds, which leaves 2 × 3 = 6 rows.
        BalanceOptions Options(int jobs) => new() { Players = [PlayerModel.Novice, PlayerModel.Perfect], Seeds = 3, Days = 3, Jobs = jobs };
        int calls = 0, lastTotal = 0;
        var one = Balance.Run(Options(1), (done, total) => { Interlocked.Increment(ref calls); lastTotal = total; });
        var many = Balance.Run(Options(4));
        Assert.Equal(one.Csv(), many.Csv());
        Assert.Equal(one.Table(), many.Table());
        Assert.Equal(6, one.Rows.Count);
        Assert.Equal(18, calls);
        Assert.Equal(18, lastTotal);
        Assert.Empty(one.Stalled);
        Assert.StartsWith(BalanceResult.CsvHeader + "\n", one.Csv());
        Assert.Equal("player,day,castle_min_median,castle_min_worst,falls_total,fallen_by_now,tower_kill_share,money_end_median", BalanceResult.CsvHeader);
    }

    /// <summary>
    /// With the default full health of 100, min reads directly as a percentage. A defeat is not
    /// derived from min, so a test that wants a fall has to pass defeats as well.
    /// </summary>
    private static DayRecord Day(int day, float min, float full = 100, int defeats = 0, int killed = 10, int towerKills = 0, int money = 100) =>
        new DayRecord { Day = day, CastleHealthFull = full, MoneyStart = 0, Planned = killed }
            .With(min, defeats, killed, towerKills, money);

    [Fact]
    public void Days_are_summed_over_the_seeds_per_player()
    {
        var options = new BalanceOptions { Players = [PlayerModel.Casual], Seeds = 4, Days = 3 };
        Balance.BalanceRun Run(ulong seed, params DayRecord[] days) => new(PlayerModel.Casual, seed, days, false);
        var result = Balance.Summarise(options,
        [
            Run(1, Day(1, 100), Day(2, 40, towerKills: 5), Day(3, 0, defeats: 2)),
            Run(2, Day(1, 90), Day(2, -12, defeats: 1), Day(3, 100)),
            Run(3, Day(1, 80, full: 160), Day(2, 100), Day(3, 100)),
            Run(4, Day(1, 100), Day(2, 100, towerKills: 10, killed: 30), Day(3, 30, defeats: 1, money: 700)),
        ]);
        var rows = result.Rows;
        Assert.Equal([1, 2, 3], rows.Select(r => r.Day));
        // Day 1: 100, 90, 50 (80 of 160), 100 -> median 95, worst 50.
        Assert.Equal(95, rows[0].CastleMinMedian, 6);
        Assert.Equal(50, rows[0].CastleMinWorst, 6);
        // Day 2: a fall below 0 counts as 0; one seed of four has fallen.
        Assert.Equal(0, rows[1].CastleMinWorst, 6);
        // The minima sort to 0, 40, 100, 100, so the median is (40 + 100) / 2.
        Assert.Equal(70, rows[1].CastleMinMedian, 6);
        Assert.Equal(0.25, rows[1].FallenByNow, 6);
        // Kills are pooled before the division: 5 + 10 tower kills out of 10 + 10 + 10 + 30.
        // Averaging the four seeds' own shares would give about 0.21.
        Assert.Equal(15 / 60.0, rows[1].TowerKillShare, 6);
        // Day 3: three seeds have fallen by now, three falls that day; the median first fall is day 3.
        Assert.Equal(3, rows[2].FallsTotal);
        Assert.Equal(0.75, rows[2].FallenByNow, 6);
        // Seeds 1, 2 and 4 first fall on days 3, 2 and 3; seed 3 never falls.
        Assert.Equal(3, result.MedianFirstFall("casual"));
        Assert.Equal(100, rows[2].MoneyEndMedian, 6);
        // The falls column covers this day alone: with the fall of day 2 added it would read 4.
        Assert.Contains("casual,3,65,0,3,0.75,0,100", result.Csv());
    }

    [Fact]
    public void A_run_that_stopped_early_is_named_and_its_missing_days_left_out()
    {
        var options = new BalanceOptions { Players = [PlayerModel.Skilled], Seeds = 2, Days = 2 };
        var result = Balance.Summarise(options,
        [
            new(PlayerModel.Skilled, 1, [Day(1, 100), Day(2, 50)], false),
            new(PlayerModel.Skilled, 2, [Day(1, 20)], true),
        ]);
        Assert.Equal(["skilled seed 2"], result.Stalled);
        Assert.Equal(2, result.Rows[0].Runs);
        Assert.Equal(1, result.Rows[1].Runs);
        // Only seed 1 has a day 2, so its 50 is the median; a missing day counted as 0 would give
        // 25.
        Assert.Equal(50, result.Rows[1].CastleMinMedian, 6);
        Assert.Null(result.MedianFirstFall("skilled"));
    }

    /// <summary>
    /// Input may be unsorted, and an even count averages the two middle values: 0, 100, 100, 0
    /// sorts to 0, 0, 100, 100 and gives 50.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 3 }, 3)]
    [InlineData(new double[] { 5, 1 }, 3)]
    [InlineData(new double[] { 9, 1, 4 }, 4)]
    [InlineData(new double[] { 0, 100, 100, 0 }, 50)]
    public void The_median_is_the_middle_value(double[] values, double median) => Assert.Equal(median, Balance.Median(values), 9);
}

internal static class DayRecordBuilding
{
    public static DayRecord With(this DayRecord d, float min, int defeats, int killed, int towerKills, int money)
    {
        d.CastleHealthMin = min;
        d.Defeats = defeats;
        d.Killed = killed;
        d.TowerKills = towerKills;
        d.MoneyEnd = money;
        return d;
    }
}
