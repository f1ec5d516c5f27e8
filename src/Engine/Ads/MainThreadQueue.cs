using System.Collections.Concurrent;

namespace Bowhold.Engine.Ads;

/// <summary>
/// Hands work posted from other threads over to the game thread, which runs it at step 2 of the
/// next frame, in the order posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int PendingCount => _queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Volatile.Write(ref _lastPosterThreadId, Environment.CurrentManagedThreadId);
        _queue.Enqueue(action);
    }

    private int _lastPosterThreadId;

    /// <summary>The managed thread that posted last (diagnostics: the ad network posts from a background thread).</summary>
    public int LastPosterThreadId => Volatile.Read(ref _lastPosterThreadId);

    public void RunPending()
    {
        // Only what was queued before this call: work posted by a handler waits for the next frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var action); i++) action();
    }
}
