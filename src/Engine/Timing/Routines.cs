using System.Collections;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Timing;

/// <summary>What a routine yields: a wait of game time or a wait of one frame.</summary>
public abstract class WaitInstruction
{
    internal WaitInstruction() { }
}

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
    /// <summary>Resumes on the first frame at which the game time waited reaches <paramref name="seconds"/>.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resumes at the next frame.</summary>
    public static readonly WaitNextFrame NextFrame = new();
}

/// <summary>A running routine. It stops when its owner object is destroyed or deactivated, or by <see cref="Stop"/>.</summary>
public sealed class Routine
{
    private readonly IEnumerator _body;
    private float _waitLeft;
    private bool _waitingFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Runs the routine up to its next yield. Returns false when it has ended.</summary>
    internal bool Advance()
    {
        if (!IsRunning) return false;
        bool more;
        try
        {
            more = _body.MoveNext();
        }
        catch
        {
            IsRunning = false;
            throw;
        }
        if (!more)
        {
            IsRunning = false;
            return false;
        }
        switch (_body.Current)
        {
            case WaitSeconds w:
                _waitLeft = w.Seconds;
                _waitingFrame = false;
                break;
            default:
                // A bare yield (null, NextFrame or anything else) waits one frame.
                _waitLeft = 0;
                _waitingFrame = true;
                break;
        }
        return true;
    }

    /// <summary>Counts this frame's game time against the wait; true when the routine should resume now.</summary>
    internal bool Due(float frameTime)
    {
        if (_waitingFrame) return true;
        _waitLeft -= frameTime;
        return _waitLeft <= 0;
    }
}

/// <summary>Runs the scene's routines at step 7 of each frame.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> _routines = [];
    private readonly List<Routine> _started = [];

    public int Count => _routines.Count + _started.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // The first segment runs at once, up to the first yield.
        if (routine.Advance()) _started.Add(routine);
        return routine;
    }

    public void Resume(float frameTime)
    {
        // Routines started during this frame begin counting their wait at the next frame.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || !r.Owner.IsLive) { r.Stop(); continue; }
            if (r.Due(frameTime)) r.Advance();
        }
        _routines.RemoveAll(static r => !r.IsRunning);
        if (_started.Count > 0)
        {
            foreach (var r in _started)
                if (r.IsRunning) _routines.Add(r);
            _started.Clear();
        }
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.Stop();
        foreach (var r in _started) if (r.Owner == owner) r.Stop();
    }

    public void Clear()
    {
        foreach (var r in _routines) r.Stop();
        foreach (var r in _started) r.Stop();
        _routines.Clear();
        _started.Clear();
    }
}
