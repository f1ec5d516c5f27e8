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
/// A reason from outside the game's rules to stop game time: a pause menu, an ad on screen. Each taker keeps its
/// own hold and gives it back; the name is for logs and for a reader who wants to know why time stands still.
/// A hold belongs to the scene shown when it was taken and goes with it, unless it is the host's own
/// (<paramref name="outlivesScene"/>), such as the hold of an ad that covers whatever scene is shown.
/// </summary>
public sealed class ClockHold(string name, bool outlivesScene = false)
{
    public string Name { get; } = name;

    /// <summary>The hold stays on across a scene change; a scene's own holds are released when it is thrown away.</summary>
    public bool OutlivesScene { get; } = outlivesScene;

    public override string ToString() => Name;
}

/// <summary>
/// The game clock: real time, the game speed (global time scale), the scaled frame time and the fixed physics step.
/// Game time stops while any <see cref="ClockHold"/> is on: the rules go on writing their speed, which comes back
/// when the last hold is released.
/// </summary>
public sealed class Clock(IClockSource source)
{
    /// <summary>Frames longer than this (a stall, a debugger) are clamped so the game does not leap.</summary>
    public const float MaxFrameStep = 0.1f;

    private double _lastNow = source.Now;
    private float _gameSpeed = 1f;
    private float _fixedStep = 0.02f;
    private readonly List<ClockHold> _holds = [];

    public IClockSource Source { get; } = source;

    /// <summary>
    /// Game speed: 0 paused, 1, 2, 3 ... Game time (frame time, waits, physics, animation) is scaled by it. A write
    /// sets the rules' speed (<see cref="SpeedUnderHolds"/>); a read gives 0 while the clock is held, so a rule
    /// that asks whether the game is stopped sees a hold as a pause of its own.
    /// </summary>
    public float GameSpeed
    {
        get => _holds.Count > 0 ? 0f : _gameSpeed;
        set
        {
            if (!float.IsFinite(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(GameSpeed), value, "GameSpeed must be a finite number of zero or more (0 pauses the game)");
            _gameSpeed = value;
        }
    }

    /// <summary>The speed last written to <see cref="GameSpeed"/>: the game speed once every hold is released.</summary>
    public float SpeedUnderHolds => _gameSpeed;

    /// <summary>Some hold is on: game time stands still whatever the rules' speed.</summary>
    public bool IsHeld => _holds.Count > 0;

    /// <summary>The holds that are on, in the order they were taken.</summary>
    public IReadOnlyList<ClockHold> Holds => _holds;

    public bool IsHeldBy(ClockHold hold) => _holds.Contains(hold);

    /// <summary>Puts <paramref name="hold"/> on (once: taking it again changes nothing).</summary>
    public void Hold(ClockHold hold)
    {
        ArgumentNullException.ThrowIfNull(hold);
        if (!_holds.Contains(hold)) _holds.Add(hold);
    }

    /// <summary>Takes <paramref name="hold"/> off, if it is on; the other holds stay.</summary>
    public void Release(ClockHold hold) => _holds.Remove(hold);

    /// <summary>
    /// Takes off every hold the scene being thrown away still has on, so a taker that is gone cannot keep the next
    /// scene stopped; the holds that outlive scenes stay.
    /// </summary>
    public void ReleaseSceneHolds() => _holds.RemoveAll(h => !h.OutlivesScene);

    /// <summary>Puts <paramref name="hold"/> on or takes it off, for a taker that follows a condition frame by frame.</summary>
    public void SetHold(ClockHold hold, bool on)
    {
        if (on) Hold(hold);
        else Release(hold);
    }

    /// <summary>Scaled time of this frame in seconds (real step × game speed; 0 while the clock is held).</summary>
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
        FrameTime = RealFrameTime * GameSpeed;
        GameTime += FrameTime;
        FrameCount++;
    }
}
