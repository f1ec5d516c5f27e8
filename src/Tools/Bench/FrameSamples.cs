using System.Diagnostics;
using Bowhold.Game.Battlefield;

namespace Bowhold.Tools.Bench;

/// <summary>One measured run of a stress battle: whole-frame times, managed allocation and gen-2 collections.</summary>
public sealed record StressResult
{
    public required string Scenario { get; init; }
    public required int Enemies { get; init; }
    public required int Arrows { get; init; }
    public required int Frames { get; init; }
    public required double MedianMs { get; init; }
    public required double P99Ms { get; init; }

    /// <summary>The 10th percentile: on a shared machine the frames that ran undisturbed are the fast tail.</summary>
    public double P10Ms { get; init; }

    /// <summary>
    /// Processor time of the whole process per measured frame, averaged: unlike the wall times it does not grow
    /// while other programs hold the cores (it does while they crowd the caches).
    /// </summary>
    public double CpuMsPerFrame { get; init; }
    public required double MeanMs { get; init; }
    public required double MaxMs { get; init; }

    /// <summary>Managed bytes allocated on the game thread per frame, averaged over the run.</summary>
    public required double AllocBytesPerFrame { get; init; }

    /// <summary>Frames that allocated anything at all.</summary>
    public required int AllocatingFrames { get; init; }

    /// <summary>Gen-2 collections during the measured frames.</summary>
    public required int Gen2 { get; init; }

    /// <summary>Scene objects at the end (enemies are about a dozen objects each).</summary>
    public int Objects { get; init; }

    /// <summary>
    /// Drawn runs: the median of frames drawn as the game draws them, taken in turn with frames drawing the same
    /// quads raw from one texture, and the median of those raw frames (0 when not measured).
    /// </summary>
    public double DrawnAgainstRawMs { get; init; }
    public double RawQuadsMs { get; init; }

    /// <summary>The median of drawn / raw over the frames taken side by side (less swayed by the machine's load).</summary>
    public double DrawnToRawFrameByFrame { get; init; }

    /// <summary>Arrows shot again and enemies walked back in during the measured frames.</summary>
    public long Shots { get; init; }
    public long Returns { get; init; }
}

/// <summary>
/// Collects per-frame figures: wall time from a stopwatch, bytes allocated on the calling thread, and the
/// gen-2 collection count from the first frame to the last.
/// </summary>
public sealed class FrameSamples
{
    private readonly double[] _ms;
    private readonly long[] _bytes;
    private readonly TimeSpan _cpuAtStart;
    private readonly int _gen2AtStart;
    private long _frameStart;
    private long _bytesAtStart;
    private int _count;

    public FrameSamples(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _ms = new double[capacity];
        _bytes = new long[capacity];
        _gen2AtStart = GC.CollectionCount(2);
        _cpuAtStart = Environment.CpuUsage.TotalTime;
    }

    public int Count => _count;

    /// <summary>Marks the start of a frame. Nothing here allocates, so the frame's bytes are its own.</summary>
    public void Begin()
    {
        if (_count == _ms.Length) throw new InvalidOperationException($"frame samples are full ({_ms.Length} frames)");
        _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        _frameStart = Stopwatch.GetTimestamp();
    }

    public void End()
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _ms[_count] = (now - _frameStart) * 1000.0 / Stopwatch.Frequency;
        _bytes[_count] = bytes - _bytesAtStart;
        _count++;
    }

    public ReadOnlySpan<long> Bytes => _bytes.AsSpan(0, _count);

    public StressResult Result(string scenario, int enemies, int arrows)
    {
        if (_count == 0) throw new InvalidOperationException("no frame was measured");
        var sorted = _ms.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        long total = 0;
        int allocating = 0;
        for (int i = 0; i < _count; i++)
        {
            total += _bytes[i];
            if (_bytes[i] > 0) allocating++;
        }
        double sum = 0;
        foreach (var v in sorted) sum += v;
        return new StressResult
        {
            Scenario = scenario,
            Enemies = enemies,
            Arrows = arrows,
            Frames = _count,
            MedianMs = Percentile(sorted, 0.5),
            P99Ms = Percentile(sorted, 0.99),
            P10Ms = Percentile(sorted, 0.10),
            CpuMsPerFrame = (Environment.CpuUsage.TotalTime - _cpuAtStart).TotalMilliseconds / _count,
            MeanMs = sum / _count,
            MaxMs = sorted[^1],
            AllocBytesPerFrame = (double)total / _count,
            AllocatingFrames = allocating,
            Gen2 = GC.CollectionCount(2) - _gen2AtStart,
        };
    }

    /// <summary>Linear interpolation between the closest ranks of sorted values.</summary>
    public static double Percentile(ReadOnlySpan<double> sorted, double q)
    {
        if (sorted.Length == 0) throw new ArgumentException("no values", nameof(sorted));
        if (!(q >= 0 && q <= 1)) throw new ArgumentOutOfRangeException(nameof(q), q, "a percentile is a share from 0 to 1");
        double rank = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }
}

/// <summary>Headless runs of stress battles.</summary>
public static class StressRun
{
    private static bool _warmed;

    /// <summary>
    /// Runs a small battle for a few seconds of game time once per process, so the runtime has compiled the
    /// frame's methods at their optimised tier before anything is measured (otherwise the first battle
    /// measured pays for the compiler).
    /// </summary>
    public static void WarmUpRuntime()
    {
        if (_warmed) return;
        _warmed = true;
        var battle = StressBattle.Create(new StressSetup { Enemies = 60, Arrows = 120 });
        battle.Frames(1200);
        battle.Scene.Dispose();
        var walk = StressBattle.Create(StressSetup.Walking(60));
        walk.Frames(300);
        walk.Scene.Dispose();
    }

    private static void FullCollection()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Enemies on the field: those placed, or for a real day the most listed at once.</summary>
    public static int EnemiesOf(StressBattle battle, int peak) => battle.Setup.Kind == StressKind.Day ? peak : battle.Setup.Enemies;

    /// <summary>Builds the battle, runs <paramref name="warmup"/> frames, then measures <paramref name="frames"/> frames of <c>GameHost.RunFrame</c>.</summary>
    public static StressResult Headless(StressSetup setup, int warmup, int frames)
    {
        WarmUpRuntime();
        ArgumentOutOfRangeException.ThrowIfNegative(warmup);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        var battle = StressBattle.Create(setup);
        // The field is filled at once (thousands of enemies in one frame, where a day sends them over minutes), and
        // the collector may not run again before the warm-up ends: its garbage is collected here, as the game
        // collects once after loading a scene, so the warm-up's objects take its place instead of new memory.
        FullCollection();
        battle.Frames(warmup);
        // A collection now, so the garbage of the warm-up is not charged to the measured frames.
        FullCollection();
        var samples = new FrameSamples(frames);
        long shots = battle.Director?.Shots ?? 0, returns = battle.Director?.Returns ?? 0;
        int peak = 0;
        for (int i = 0; i < frames; i++)
        {
            samples.Begin();
            battle.RunFrame();
            samples.End();
            peak = Math.Max(peak, battle.Gm.enemies.Count);
        }
        var result = samples.Result(setup.Scenario, EnemiesOf(battle, peak), setup.Arrows) with
        {
            Objects = battle.Scene.ObjectCount,
            Shots = (battle.Director?.Shots ?? 0) - shots,
            Returns = (battle.Director?.Returns ?? 0) - returns,
        };
        battle.Scene.Dispose();
        return result;
    }
}
