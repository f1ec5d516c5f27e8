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

    public void Post(Action action) => _queue.Enqueue(action);

    public void RunPending()
    {
        // Only what was queued before this call: work posted by a handler waits for the next frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var action); i++) action();
    }
}
