/*
 * Runs the headless simulation twice and compares the results, first for repeatability under one
 * seed and then for continuation through a save folder. The continuation test commits the first
 * store to disk and opens a second one on the same folder, so progress passes between the runs
 * through the file.
 */
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Storage;
using Bowhold.Game.Autoplay;
using Bowhold.Game.Battlefield;
using Bowhold.Tools.Replay;
using Bowhold.Tools.Fuzz;
using Bowhold.Tools.Bench;
using Bowhold.Tools.Balancing;

using Bowhold.Tools.Simulate;

namespace Bowhold.Tools.Tests.Simulate;

/// <summary>The headless simulation: repeatable for a seed, and continuing from a save folder.</summary>
public class SimulationRunTests
{
    private static string Row(Game.Rules.Control.DayRecord d) =>
        $"{d.Day},{d.Planned},{d.Spawned},{d.Killed},{d.MoneyStart},{d.MoneyEnd},{d.CastleHealthMin},{d.Defeats},{d.Purchases}";

    [Fact]
    public void The_same_seed_gives_the_same_table_and_the_same_day_end_hashes()
    {
        var a = Simulation.Run(new SimulationOptions { Days = 4, Seed = 9 });
        var b = Simulation.Run(new SimulationOptions { Days = 4, Seed = 9 });
        var other = Simulation.Run(new SimulationOptions { Days = 4, Seed = 10 });

        Assert.Equal(4, a.Days.Count);
        Assert.Equal(a.Days.Select(Row), b.Days.Select(Row));
        Assert.Equal(a.Samples.Select(s => s.Hash), b.Samples.Select(s => s.Hash));
        // An equal frame count also catches runs that drift in timing yet end their days alike.
        Assert.Equal(a.Frames, b.Frames);
        // The hash does see the seed (spawn points and critical hits move the day ends and the enemies' health).
        Assert.NotEqual(a.Samples.Select(s => s.Hash), other.Samples.Select(s => s.Hash));
        Assert.All(a.Samples, s => Assert.Matches("^[0-9a-f]{16}$", s.Hash));
    }

    [Fact]
    public void With_a_save_folder_a_second_run_continues_where_the_first_stopped()
    {
        // A fresh folder name keeps parallel or earlier runs from leaving a save that would change
        // the first day.
        string dir = Path.Combine(Path.GetTempPath(), "bowhold-sim-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new Log();
            SimulationResult first, second;
            var store = new FileSettingsStore(dir, "save.json", log);
            first = Simulation.Run(new SimulationOptions { Days = 2, Seed = 4, Store = store, Log = log });
            // The save must be on disk before the next store opens the folder, or the second run
            // could begin again at day 1.
            store.CommitNow();
            Assert.True(File.Exists(Path.Combine(dir, "save.json")));

            var reopened = new FileSettingsStore(dir, "save.json", log);
            second = Simulation.Run(new SimulationOptions { Days = 2, Seed = 4, Store = reopened, Log = log });

            Assert.Equal([1, 2], first.Days.Select(d => d.Day));
            // Days counts the days to play in this run, not the day to reach, so 2 more days after
            // day 2 give 3 and 4.
            Assert.Equal([3, 4], second.Days.Select(d => d.Day));
            // The second run starts with the money the first one saved, less what it spent in the break.
            Assert.InRange(second.Days[0].MoneyStart, 0, first.Days[^1].MoneyEnd);
            Assert.Equal(4, reopened.GetInt("dayPrefs"));
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            // If the test fails before the folder exists, an unconditional delete would throw and
            // hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
