using System.Collections;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Timing;

/// <summary>What a routine yields: a wait of game time or a wait of one frame.</summary>
public abstract class WaitInstruction
{
    internal WaitInstruction() { }
}

/// <summary>A wait of game time. It holds no state of its own, so one instance may be yielded again and again.</summary>
public sealed class WaitSeconds : WaitInstruction
{
    internal WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

public sealed class WaitNextFrame : WaitInstruction
{
    internal WaitNextFrame() { }
}

public static class Wait
{
    /// <summary>
    /// Resumes on the first frame at which the game time waited reaches <paramref name="seconds"/>
    /// (a zero or negative wait resumes at the next frame; an infinite one never).
    /// </summary>
    public static WaitSeconds Seconds(float seconds)
    {
        if (float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Wait.Seconds needs a number of seconds, not NaN");
        return new(seconds);
    }

    /// <summary>Resumes at the next frame.</summary>
    public static readonly WaitNextFrame NextFrame = new();
}

/// <summary>A running routine. It stops when its owner object is destroyed or deactivated, or by <see cref="Stop"/>.</summary>
public sealed class Routine
{
    // Frame times are floats and add up with rounding: 6 frames of 1/60 s must still reach 0.1 s.
    private const double Tolerance = 1e-6;

    private readonly IEnumerator? _body;
    private readonly RoutineRunner? _runner;
    private double _wait;
    private double _waited;
    private bool _waitingFrame;

    internal Routine(Component owner, IEnumerator body, RoutineRunner runner)
    {
        Owner = owner;
        _body = body;
        _runner = runner;
        IsRunning = true;
    }

    /// <summary>A routine that was refused and never runs.</summary>
    internal Routine(Component owner) => Owner = owner;

    public Component Owner { get; }
    public bool IsRunning { get; private set; }

    /// <summary>The scene frame of the latest yield; the routine next resumes at a later frame.</summary>
    internal long YieldedAt { get; private set; }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _runner?.OnStopped(this);
    }

    /// <summary>Runs the routine up to its next yield. Returns false when it has ended.</summary>
    internal bool Advance(long frame)
    {
        if (!IsRunning || _body is null) return false;
        bool more;
        try
        {
            more = _body.MoveNext();
        }
        catch
        {
            Stop();
            throw;
        }
        if (!more)
        {
            Stop();
            return false;
        }
        YieldedAt = frame;
        _waited = 0;
        if (_body.Current is WaitSeconds w)
        {
            _wait = w.Seconds;
            _waitingFrame = false;
        }
        else
        {
            // A bare yield (null, NextFrame or anything else) waits one frame.
            _wait = 0;
            _waitingFrame = true;
        }
        return true;
    }

    /// <summary>Counts this frame's game time against the wait; true when the routine should resume now.</summary>
    internal bool Due(float frameTime)
    {
        if (_waitingFrame) return true;
        _waited += frameTime;
        return _waited + Tolerance >= _wait;
    }
}

/// <summary>Runs the scene's routines at step 7 of each frame.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> _routines = [];
    private int _running;
    private bool _hasStopped;
    private long _frame;

    /// <summary>Routines still running.</summary>
    public int Count => _running;

    /// <summary>Called as the scene's frame begins: routines that yield from now on resume at a later frame.</summary>
    public void BeginFrame(long frame) => _frame = frame;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsLive)
        {
            // As hooks are not called on such components, neither are routines run for them.
            owner.Log.Warning($"{owner.GetType().Name} on '{owner.Owner?.Name}' cannot start a routine: it is not in play (inactive, not created yet or destroyed)");
            return new Routine(owner);
        }
        var routine = new Routine(owner, body, this);
        _running++;
        owner._routineCount++;
        // Listed before its first segment runs, so a stop inside that segment finds it. It is not
        // resumed in the frame it was started in (its yield is stamped with this frame).
        _routines.Add(routine);
        routine.Advance(_frame);
        return routine;
    }

    public void Resume(float frameTime)
    {
        // Routines started while this loop runs are appended and skipped (they yielded in this frame).
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (!r.Owner.IsLive) { r.Stop(); continue; }
            if (r.YieldedAt >= _frame) continue;
            if (r.Due(frameTime)) r.Advance(_frame);
        }
        Compact();
    }

    internal void OnStopped(Routine r)
    {
        _running--;
        r.Owner._routineCount--;
        _hasStopped = true;
    }

    /// <summary>Drops stopped routines from the list; only between loops over it.</summary>
    public void Compact()
    {
        if (!_hasStopped) return;
        _hasStopped = false;
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    public void StopAll(Component owner)
    {
        if (owner._routineCount == 0) return;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Owner == owner) r.Stop();
        }
    }

    public void Clear()
    {
        for (int i = 0; i < _routines.Count; i++) _routines[i].Stop();
        _routines.Clear();
        _hasStopped = false;
    }
}
