/*
 * Turns the command line into one run and a process exit code. Main answers help first, then hands
 * "simulate" to SimulateRun, and otherwise looks the name up in the Suites table, which also feeds
 * the usage text. Exit code 0 means success, 1 a run that went wrong, and 2 a command line that
 * could not be used.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Bowhold.Bench;

/// <summary>
/// Runs one suite of benchmarks, named by the first argument; the rest go to the benchmark runner
/// (for example <c>--filter</c>). Suites run in-process with a short job and report allocations.
/// </summary>
public static class Program
{
    /// <summary>
    /// Names are matched without regard to case and the first match wins. The counts in About are
    /// plain text, so they must be changed by hand along with a suite's Params.
    /// </summary>
    private static readonly (string Name, string About, Type Suite)[] Suites =
    [
        ("physics", "one fixed physics step of a crowded battlefield (500 and 2000 enemies, 300 arrows)", typeof(PhysicsStepBench)),
        ("sprites", "the sorted draw list of 2000 animated characters (GraphicsRegistry.Collect)", typeof(SpriteCollectBench)),
        ("rigs", "posing animated rigs and their world matrices (500 and 2000 characters)", typeof(AnimatedRigsBench)),
        ("damage", "the damage rule: the formula, and an arrow's hit as the game runs it", typeof(DamageRuleBench)),
        ("prune", "the game record's pruning of its enemy list (500 and 2000 listed)", typeof(EnemyListBench)),
        ("ui", "the UI draw list over the battle and with the upgrade menu open", typeof(UiDrawListBench)),
        ("frame", "whole frames of the stress battle (100, 500, 2000 enemies, 300 arrows)", typeof(FrameBench)),
    ];

    public static int Main(string[] args)
    {
        // The length test comes first so that args[0] is not read from an empty array. Help is
        // recognised only in first place; after a suite name it goes on to the benchmark runner.
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Usage(Console.Out);
            // Help that was asked for succeeds, while a missing suite name counts as a usage
            // error.
            return args.Length == 0 ? 2 : 0;
        }
        // Tested before the table, so a suite row with this name would never be reached. With no
        // further argument the slice is empty and SimulateRun uses its default of 30 days.
        if (string.Equals(args[0], "simulate", StringComparison.OrdinalIgnoreCase)) return SimulateRun.Run(args[1..]);
        foreach (var (name, _, suite) in Suites)
        {
            if (!string.Equals(name, args[0], StringComparison.OrdinalIgnoreCase)) continue;
            var config = DefaultConfig.Instance
                .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
                .AddDiagnoser(MemoryDiagnoser.Default);
            var summary = BenchmarkRunner.Run(suite, config, args[1..]);
            // One unsuccessful report is enough for exit code 1, even if the suite's other cases
            // succeeded.
            return summary.HasCriticalValidationErrors || summary.Reports.Any(r => !r.Success) ? 1 : 0;
        }
        Console.Error.WriteLine($"Unknown benchmark suite '{args[0]}'.");
        Usage(Console.Error);
        return 2;
    }

    private static void Usage(TextWriter to)
    {
        to.WriteLine("usage: Bowhold.Bench SUITE [benchmark runner options]");
        to.WriteLine("suites:");
        foreach (var (name, about, _) in Suites) to.WriteLine($"  {name,-10} {about}");
        // Written separately because this run has no row in Suites.
        to.WriteLine($"  {"simulate",-10} [DAYS] a headless simulate run: game seconds per wall second, collections, allocation (not a BenchmarkDotNet suite)");
    }
}
