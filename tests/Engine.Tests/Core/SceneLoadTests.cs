/*
 * Covers loading a scene in the background: assets are prepared first, possibly on another thread,
 * and the scene is then built and swapped in by a frame of the host. Two fake preparers control
 * the timing, one blocking on a worker thread until the test releases each report, the other
 * finishing inside the call. A rig wires a detached context to a host and registers two scenes,
 * numbered 0 and 1. Tests start a load, run host frames and read the progress, completion and
 * error of the load object.
 */
using System.Collections;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Timing;

namespace Bowhold.Engine.Tests.Core;

/// <summary>Prepares on a worker thread in steps the test releases one at a time.</summary>
internal sealed class SteppedPreparer(params float[] reports) : IAssetPreparer, IDisposable
{
    /// <summary>
    /// One permit per Step lets the worker send one report; starting at zero, it holds the worker
    /// before its first.
    /// </summary>
    private readonly SemaphoreSlim _release = new(0);
    /// <summary>
    /// The worker's answer to each Step, released only after the report has been made.
    /// </summary>
    private readonly SemaphoreSlim _reported = new(0);
    private readonly ManualResetEventSlim _finished = new();

    public void Dispose()
    {
        _release.Dispose();
        _reported.Dispose();
        _finished.Dispose();
    }
    public Task? Work { get; private set; }
    /// <summary>
    /// Null until the worker has begun; the test reads it only after the work has finished.
    /// </summary>
    public int? WorkerThread { get; private set; }

    public Task PrepareAsync(IReadOnlyCollection<Sprite> sprites, IReadOnlyCollection<SoundClip> sounds, IProgress<float> progress)
    {
        // The blocking waits below run on a pool thread, so the caller gets the task back at once
        // and can go on running frames.
        Work = Task.Run(() =>
        {
            WorkerThread = Environment.CurrentManagedThreadId;
            foreach (var r in reports)
            {
                _release.Wait();
                progress.Report(r);
                // Released after the report, so when Step returns the value has already been
                // handed to the progress object.
                _reported.Release();
            }
        });
        // The continuation runs whatever the task's outcome, so WaitFinished also ends for failed
        // work. By the time the event is set, the task itself counts as completed.
        Work.ContinueWith(_ => _finished.Set(), TaskScheduler.Default);
        return Work;
    }

    /// <summary>Lets the worker report its next value and waits until it has.</summary>
    public void Step()
    {
        _release.Release();
        Assert.True(_reported.Wait(TimeSpan.FromSeconds(10)), "the preparer did not report");
    }

    /// <summary>Waits until the worker's task has completed.</summary>
    public void WaitFinished() => Assert.True(_finished.Wait(TimeSpan.FromSeconds(10)), "the preparer did not finish");
}

/// <summary>
/// Reports on the caller's thread and returns a task that is already completed, or already faulted
/// if a failure was given.
/// </summary>
internal sealed class InstantPreparer(float report, Exception? failure = null) : IAssetPreparer
{
    public Task PrepareAsync(IReadOnlyCollection<Sprite> sprites, IReadOnlyCollection<SoundClip> sounds, IProgress<float> progress)
    {
        progress.Report(report);
        return failure is null ? Task.CompletedTask : Task.FromException(failure);
    }
}

public class SceneLoadTests
{
    private sealed class Rig
    {
        public readonly EngineContext Context = EngineContext.CreateDetached();
        public readonly GameHost Host;
        public readonly List<int> BuildThreads = [];
        public readonly List<string> Journal = [];

        public Rig()
        {
            Host = new GameHost(Context);
            Context.Scenes.Register(new SceneDefinition(0, "loading", ctx => Build(ctx, "loading")));
            Context.Scenes.Register(new SceneDefinition(1, "battlefield", ctx => Build(ctx, "battlefield")));
        }

        /// <summary>
        /// Notes the thread each build runs on and adds a probe that writes to the rig's shared
        /// journal, so a test can tell that a scene was really built.
        /// </summary>
        private Scene Build(EngineContext ctx, string name)
        {
            BuildThreads.Add(Environment.CurrentManagedThreadId);
            var scene = new Scene(ctx, name);
            scene.CreateObject(name).AddComponent(new Probe { Journal = Journal, Label = name });
            return scene;
        }
    }

    [Fact]
    public void Progress_rises_while_assets_prepare_off_thread_then_the_scene_is_built_on_the_game_thread_and_replaces_the_current_one()
    {
        var rig = new Rig();
        rig.Host.Load(0);
        var loading = rig.Host.Scene!;
        // An endless routine on the old scene: its count can reach zero only if replacing the
        // scene ends it.
        IEnumerator Forever() { while (true) yield return Wait.NextFrame; }
        loading.FindComponent<Probe>()!.Run(Forever());
        using var preparer = new SteppedPreparer(0.3f, 0.7f, 1f);
        rig.Context.AssetPreparer = preparer;

        var load = rig.Context.Scenes.LoadInBackground(1);
        Assert.Equal(1, load.SceneNumber);
        var seen = new List<float> { load.Progress };
        // A frame with nothing reported yet must leave the load waiting.
        rig.Host.RunFrame();
        // Only the first two reports, 0.3 and 0.7, are stepped here, because the load must still
        // be open and the old scene in place after each.
        foreach (var _ in new[] { 1, 2 })
        {
            preparer.Step();
            rig.Host.RunFrame();
            seen.Add(load.Progress);
            Assert.False(load.IsDone);
            Assert.Same(loading, rig.Host.Scene);
        }
        preparer.Step();
        // The last Step returns as soon as 1 is reported, when the task may still be running.
        // Without this wait the next frame might not see the work as completed.
        preparer.WaitFinished();
        rig.Host.RunFrame();
        seen.Add(load.Progress);

        Assert.Equal(0f, seen[0]);
        // Checks order and bounds, not exact values, so the load may scale the preparer's figures
        // as long as it stays below 1 until done.
        Assert.True(seen[1] > 0f && seen[2] > seen[1] && seen[2] < 1f, string.Join(", ", seen));
        Assert.Equal(1f, seen[3]);
        Assert.True(load.IsDone);
        Assert.NotEqual(Environment.CurrentManagedThreadId, preparer.WorkerThread);
        Assert.All(rig.BuildThreads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));

        var battlefield = rig.Host.Scene!;
        Assert.Equal("battlefield", battlefield.Name);
        Assert.Equal(1, battlefield.BuildIndex);
        Assert.True(loading.IsDisposed);
        Assert.Equal(0, loading.RoutineCount);
        Assert.Contains("battlefield.create", rig.Journal);
    }

    [Fact]
    public void A_preparer_that_completes_at_once_shows_its_progress_and_the_load_ends_at_the_next_frame()
    {
        var rig = new Rig();
        rig.Host.Load(0);
        rig.Context.AssetPreparer = new InstantPreparer(0.5f);
        var load = rig.Context.Scenes.LoadInBackground(1);
        // Read before any frame has run, so the preparer must have been called within
        // LoadInBackground.
        Assert.InRange(load.Progress, 0.01f, 0.99f);
        Assert.False(load.IsDone);
        rig.Host.RunFrame();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("battlefield", rig.Host.Scene!.Name);
    }

    [Fact]
    public void A_load_completes_even_without_a_current_scene()
    {
        var rig = new Rig();
        var load = rig.Context.Scenes.LoadInBackground(0);
        rig.Host.RunFrame();
        Assert.True(load.IsDone);
        Assert.Equal("loading", rig.Host.Scene?.Name);
    }

    [Fact]
    public void A_failed_preparation_is_logged_and_the_scene_still_loads()
    {
        var rig = new Rig();
        rig.Host.Load(0);
        // The task is faulted from the start, yet the load must still end as done and keep the
        // exception in Error.
        rig.Context.AssetPreparer = new InstantPreparer(0.2f, new IOException("sprite sheet unreadable"));
        var load = rig.Context.Scenes.LoadInBackground(1);
        rig.Host.RunFrame();
        Assert.True(load.IsDone);
        Assert.Equal("sprite sheet unreadable", load.Error?.Message);
        // One log line must hold both the scene's name and the cause; two separate lines would not
        // pass.
        Assert.Contains(rig.Context.Log.Lines, l => l.Text.Contains("battlefield") && l.Text.Contains("sprite sheet unreadable"));
    }

    [Fact]
    public void Loading_a_scene_outside_the_build_list_names_the_number()
    {
        // The rig registers only 0 and 1, so 7 must be refused in the call itself, before any
        // frame.
        var rig = new Rig();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => rig.Context.Scenes.LoadInBackground(7));
        Assert.Contains("scene 7", e.Message);
    }
}
