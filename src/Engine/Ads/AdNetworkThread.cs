using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Bowhold.Engine.Ads;

/// <summary>
/// The simulated network's own background thread, where it raises its events as a real network's
/// thread would. Waiting for a task is not enough: a task not yet started may be run inline on the
/// waiting (game) thread, which would hide exactly the hand-over the game must survive.
/// </summary>
internal static class AdNetworkThread
{
    private static readonly BlockingCollection<Action> Work = new();
    private static readonly Thread Worker = StartWorker();

    public static int ManagedThreadId => Worker.ManagedThreadId;

    private static Thread StartWorker()
    {
        var thread = new Thread(() =>
        {
            while (true) RunNext();
        })
        {
            IsBackground = true,
            Name = "ad network",
        };
        thread.Start();
        return thread;
    }

    // One piece of work in a frame of its own: once it is done nothing on this thread's stack refers to it (or to
    // the game it reached) while the thread waits for the next one.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunNext() => Work.Take()();

    /// <summary>Runs the work on the network's thread and returns when it is done; its exception is rethrown here.</summary>
    public static void RunAndWait(Action work)
    {
        _ = Worker;
        using var done = new ManualResetEventSlim();
        ExceptionDispatchInfo? failure = null;
        Work.Add(() =>
        {
            try { work(); }
            catch (Exception ex) { failure = ExceptionDispatchInfo.Capture(ex); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
    }
}
