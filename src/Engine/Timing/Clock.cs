using System.Diagnostics;

namespace Bowhold.Engine.Timing;

/// <summary>Where real time comes from: a stopwatch in the window, a manual source in tests, simulate and bench.</summary>
public interface IClockSource
{
    /// <summary>Seconds of real time since the source started.</summary>
    double Now { get; }

    /// <summary>Called once at the start of every frame, before the clock reads <see cref="Now"/>.</summary>
    void BeginFrame();
}

public sealed class StopwatchClockSource : IClockSource
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
    public void BeginFrame() { }
}

/// <summary>Advances a fixed step of real time at every frame (or by hand), so runs are repeatable.</summary>
public sealed class ManualClockSource(double stepPerFrame = 1.0 / 60.0) : IClockSource
{
    public double StepPerFrame { get; set; } = stepPerFrame;
    public double Now { get; private set; }

    /// <summary>Real step of the next frame only; falls back to <see cref="StepPerFrame"/> afterwards.</summary>
    public double? NextStep { get; set; }

    public void BeginFrame()
    {
        Now += NextStep ?? StepPerFrame;
        NextStep = null;
    }

    public void Advance(double seconds) => Now += seconds;
}

/// <summary>
/// The game clock: real time, the game speed (global time scale), the scaled frame time and the fixed physics step.
/// </summary>
public sealed class Clock(IClockSource source)
{
    /// <summary>Frames longer than this (a stall, a debugger) are clamped so the game does not leap.</summary>
    public const float MaxFrameStep = 0.1f;

    private double _lastNow = source.Now;
    private float _gameSpeed = 1f;
    private float _fixedStep = 0.02f;

    public IClockSource Source { get; } = source;

    /// <summary>Game speed: 0 paused, 1, 2, 3 ... Game time (frame time, waits, physics, animation) is scaled by it.</summary>
    public float GameSpeed
    {
        get => _gameSpeed;
        set
        {
            if (!float.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(GameSpeed), value, "GameSpeed must be a finite number of zero or more (0 pauses the game)");
            _gameSpeed = value;
        }
    }

    /// <summary>Scaled time of this frame in seconds (real step × game speed).</summary>
    public float FrameTime { get; private set; }

    /// <summary>Unscaled (but clamped) time of this frame in seconds.</summary>
    public float RealFrameTime { get; private set; }

    /// <summary>Real time since start-up, in seconds.</summary>
    public float RealTime => (float)RealTimeDouble;

    public double RealTimeDouble { get; private set; }

    /// <summary>Total game time since start-up (sum of frame times).</summary>
    public double GameTime { get; private set; }

    /// <summary>Length of one physics step in seconds of game time.</summary>
    public float FixedStep
    {
        get => _fixedStep;
        set
        {
            // A zero step would never use up the physics accumulator.
            if (!float.IsFinite(value) || value <= 0)
                throw new ArgumentOutOfRangeException(nameof(FixedStep), value, "FixedStep must be a positive number of seconds");
            _fixedStep = value;
        }
    }

    public long FrameCount { get; private set; }

    /// <summary>Step 1 of a frame: real time advances and the frame time is derived from it.</summary>
    public void Tick()
    {
        Source.BeginFrame();
        double now = Source.Now;
        double step = Math.Max(0, now - _lastNow);
        _lastNow = now;
        RealTimeDouble = now;
        RealFrameTime = (float)Math.Min(step, MaxFrameStep);
        FrameTime = RealFrameTime * _gameSpeed;
        GameTime += FrameTime;
        FrameCount++;
    }
}
