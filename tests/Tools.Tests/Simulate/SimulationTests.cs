/*
 * Plays several days with the default player and checks that the run finishes, that days are
 * numbered without gaps and that each day's planned enemies appear.
 */
using Bowhold.Game.Autoplay;
using Xunit.Abstractions;
using Bowhold.Game;
using Bowhold.Tools.Replay;
using Bowhold.Tools.Fuzz;
using Bowhold.Tools.Bench;
using Bowhold.Tools.Balancing;

using Bowhold.Tools.Simulate;

namespace Bowhold.Tools.Tests.Simulate;

public class SimulationTests(ITestOutputHelper output)
{
    [Fact]
    public void The_built_in_player_plays_three_whole_days_of_the_real_battlefield()
    {
        // Setting SIM_DAYS lengthens the run without a rebuild; text that is not a whole number
        // makes the parse throw. The stall limit works out at 36,000 frames.
        var result = Simulation.Run(new SimulationOptions { Days = int.Parse(Environment.GetEnvironmentVariable("SIM_DAYS") ?? "3"), Seed = 5, StallFrames = 60 * 60 * 10 });
        foreach (var d in result.Days)
            output.WriteLine($"day {d.Day}: planned {d.Planned} spawned {d.Spawned} killed {d.Killed} money {d.MoneyStart}->{d.MoneyEnd} min hp {d.CastleHealthMin} defeats {d.Defeats} purchases {d.Purchases}");
        output.WriteLine($"{result.Frames} frames, {result.GameSeconds:F0} s of game time in {result.WallSeconds:F2} s");
        // Checked before the day count, so a stalled run is reported as such and not as missing
        // days.
        Assert.False(result.Stalled);
        Assert.Equal(int.Parse(Environment.GetEnvironmentVariable("SIM_DAYS") ?? "3"), result.Days.Count);
        Assert.Equal(Enumerable.Range(1, result.Days.Count), result.Days.Select(d => d.Day));
        Assert.All(result.Days, d => Assert.Equal(d.Planned, d.Spawned));
        Assert.All(result.Days, d => Assert.True(d.Killed > 0));
        Assert.True(result.Days[^1].MoneyEnd > 0);
    }
}
