/*
 * Runs the bench command through the same entry point as the command line and checks its exit
 * codes, printed text and JSON file. Run captures both writers and supplies a window callback that
 * throws, so these tests need no display. The scaling arithmetic is tested apart, on made-up
 * results, because measured times differ between machines. Tests that touch the disk use a fresh
 * GUID in the temp path and clean up in a finally block.
 */
using System.Text.Json;
using Bowhold.Desktop.Cli;
using Bowhold.Tools.Bench;

namespace Bowhold.Desktop.Tests;

public class BenchCommandTests
{
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = BowholdCli.Run(args, _ => throw new InvalidOperationException("bench must not start a window run"), output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The cases cover zero, negative and non-numeric values, an empty list entry, exponent
    /// notation and an unknown scenario beside a valid one.
    /// </summary>
    [Theory]
    [InlineData("bench --sizes 0", "--sizes")]
    [InlineData("bench --sizes 100,,500", "--sizes")]
    [InlineData("bench --sizes 1e3", "--sizes")]
    [InlineData("bench --frames 0", "--frames")]
    [InlineData("bench --warmup -1", "--warmup")]
    [InlineData("bench --arrows x", "--arrows")]
    [InlineData("bench --scenarios battle,fly", "--scenarios")]
    [InlineData("bench --day 0", "--day")]
    public void A_wrong_bench_option_names_itself_and_exits_with_2(string line, string flag)
    {
        // Splitting at spaces works because no value contains one; "100,,500" stays a single
        // argument with its empty entry intact.
        var (code, _, error) = Run(line.Split(' '));
        Assert.Equal(BowholdCli.UsageError, code);
        Assert.Contains(flag, error);
    }

    [Fact]
    public void A_small_bench_prints_its_table_and_writes_every_field_of_its_json()
    {
        string path = Path.Combine(Path.GetTempPath(), $"bowhold-bench-{Guid.NewGuid():N}.json");
        try
        {
            // Two sizes for battle and walk plus a single menu run give five rows. The arrow count
            // reaches only the battle rows; walk and menu report 0.
            var (code, output, error) = Run("bench", "--sizes", "12,20", "--frames", "5", "--warmup", "3", "--arrows", "10", "--scenarios", "battle,walk,menu", "--json", path);
            Assert.True(code == 0, error);
            Assert.Contains("scenario", output);
            // The rows below read from this document, so they must be used before it is disposed
            // at the end of the try block.
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var rows = doc.RootElement.EnumerateArray().ToList();
            Assert.Equal(
                [("battle", 12, 10), ("battle", 20, 10), ("walk", 12, 0), ("walk", 20, 0), ("menu", 0, 0)],
                rows.Select(r => (r.GetProperty("scenario").GetString(), r.GetProperty("enemies").GetInt32(), r.GetProperty("arrows").GetInt32())));
            string[] fields = ["scenario", "enemies", "arrows", "frames", "median_ms", "p99_ms", "p10_ms", "cpu_ms_per_frame", "alloc_bytes_per_frame", "gen2"];
            string[] scaled = [.. fields, "us_per_enemy"];
            // Only a row with a smaller size of the same scenario before it can carry the step
            // fields: 20 enemies has them, 12 does not. The menu has no enemies and so lacks even
            // the cost per enemy.
            string[] stepped = [.. scaled, "us_per_added_enemy", "cost_ratio_to_smaller", "size_ratio_to_smaller"];
            // Names are compared in written order, so adding, renaming or moving a JSON field
            // means changing these lists too.
            Assert.Equal([scaled, stepped, scaled, stepped, fields], rows.Select(r => r.EnumerateObject().Select(p => p.Name).ToArray()));
            Assert.Contains("scaling", output);
            Assert.Contains("memory: peak resident", output);
            foreach (var r in rows)
            {
                Assert.Equal(5, r.GetProperty("frames").GetInt32());
                // Timings vary from run to run, so only relations that hold on any machine are
                // checked.
                Assert.True(r.GetProperty("median_ms").GetDouble() > 0);
                Assert.True(r.GetProperty("p99_ms").GetDouble() >= r.GetProperty("median_ms").GetDouble());
                Assert.True(r.GetProperty("alloc_bytes_per_frame").GetDouble() >= 0);
            }
        }
        finally
        {
            // File.Delete accepts a missing file, so a run that failed before writing does not
            // hide its own assertion behind a second error.
            File.Delete(path);
        }
    }

    [Fact]
    public void The_scaling_steps_go_from_each_size_to_the_next_larger_per_battle()
    {
        // All four timings get the same value, so the expected numbers do not depend on which of
        // them Scaling reads.
        static StressResult R(string scenario, int enemies, double ms) => new()
        {
            Scenario = scenario, Enemies = enemies, Arrows = 0, Frames = 1, MedianMs = ms, P99Ms = ms, MeanMs = ms, MaxMs = ms,
            AllocBytesPerFrame = 0, AllocatingFrames = 0, Gen2 = 0,
        };
        // Measured out of order, a size twice and a menu among them: the steps are still in size order, once each.
        var steps = BenchCommand.Scaling([R("battle", 2000, 3.0), R("walk", 500, 0.2), R("battle", 500, 0.6), R("menu", 0, 0.01), R("battle", 4000, 7.0), R("battle", 2000, 9.9)]);
        // Walk has one size and the menu has no enemies, so neither yields a step. For the
        // repeated 2000 the first result counts: using 9.9 ms would make the first step cost 6.2
        // µs per added enemy instead of 1.6.
        Assert.Equal([("battle", 500, 2000), ("battle", 2000, 4000)], steps.Select(s => (s.Scenario, s.FromEnemies, s.ToEnemies)));
        Assert.Equal(1.6, steps[0].MicrosecondsPerAddedEnemy, 6);   // (3.0 − 0.6) ms over 1500 enemies
        Assert.Equal(2.0, steps[1].MicrosecondsPerAddedEnemy, 6);   // (7.0 − 3.0) ms over 2000
        Assert.Equal(7.0 / 3.0, steps[1].CostRatio, 6);
        // This is the whole cost at the larger size, 7.0 ms over 4000 enemies, not the cost of the
        // added ones.
        Assert.Equal(1.75, steps[1].MicrosecondsPerEnemy, 6);
        Assert.Equal(2.0, steps[1].SizeRatio, 6);
    }

    [Fact]
    public void A_json_file_that_cannot_be_written_is_reported_after_the_figures()
    {
        // A directory stands where the JSON file should go, which makes the write fail while the
        // option itself is well formed.
        string dir = Path.Combine(Path.GetTempPath(), $"bowhold-bench-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var (code, output, error) = Run("bench", "--sizes", "5", "--frames", "2", "--warmup", "0", "--scenarios", "walk", "--json", dir);
            // The code is the general failure, not the usage error, and the walk figures must
            // still be printed so that the measurement is not lost.
            Assert.Equal(DesktopApp.Failure, code);
            Assert.Contains("walk", output);
            Assert.Contains("--json", error);
            Assert.Contains(dir, error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
