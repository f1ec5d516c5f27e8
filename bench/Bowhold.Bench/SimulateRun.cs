using System.Diagnostics;
using System.Globalization;
using Bowhold.Game.Autoplay;
using Bowhold.Tools.Simulate;

namespace Bowhold.Bench;

/// <summary>
/// A <c>simulate</c> run of the real battlefield with the built-in player, measured as a whole: game seconds per
/// wall second, collections of each generation and managed bytes allocated (all threads) over the run.
/// </summary>
public static class SimulateRun
{
    public static int Run(string[] args)
    {
        int days = 30;
        if (args.Length > 0 && (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out days) || days < 1))
        {
            Console.Error.WriteLine($"simulate expects a number of days of at least 1, not '{args[0]}'");
            return 2;
        }
        int startG2 = GC.CollectionCount(2);
        // Counted from the first frame, once the battlefield is loaded: what loading costs is reported apart.
        int g0 = 0, g1 = 0, g2 = 0, loadG2 = 0;
        long allocated = 0;
        bool started = false;
        var watch = Stopwatch.StartNew();
        var result = Simulation.Run(new SimulationOptions { Days = days, Seed = 1 },
            (day, r) => Console.WriteLine($"  day {day.Day,3}: spawned {day.Spawned,4}, killed {day.Killed,4}, {r.WallSeconds,6:0.00} s wall, gen2 since loading {GC.CollectionCount(2) - g2}"),
            _ =>
            {
                if (started) return;
                started = true;
                (g0, g1, g2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                loadG2 = g2 - startG2;
                allocated = GC.GetTotalAllocatedBytes(precise: true);
            });
        watch.Stop();
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        Console.WriteLine($"simulate {days} days: {result.Frames} frames, {result.GameSeconds:0} s of game time in {watch.Elapsed.TotalSeconds:0.00} s: " +
                          $"{result.GameSeconds / watch.Elapsed.TotalSeconds:0} game seconds per wall second");
        Console.WriteLine($"collections from the first frame on: gen0 {GC.CollectionCount(0) - g0}, gen1 {GC.CollectionCount(1) - g1}, gen2 {GC.CollectionCount(2) - g2} " +
                          $"(loading the game: {loadG2} gen2); {bytes / 1e6:0.0} MB allocated ({bytes / Math.Max(1, result.Frames)} B a frame); " +
                          $"heap after the run {GC.GetTotalMemory(false) / 1e6:0.0} MB");
        return result.Stalled ? 1 : 0;
    }
}
