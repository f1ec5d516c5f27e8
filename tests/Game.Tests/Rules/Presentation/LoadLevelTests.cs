/*
 * Checks a loading screen that waits 1.5 seconds of game time, starts loading scene 1 and copies
 * the load's progress to a slider until the load is done. Loading builds a world around a
 * ScriptedLoad, whose state a test changes between frames, and records each start. The last test
 * leaves startLoad unset and registers a scene and an asset preparer instead, so the engine's own
 * loader runs and its order relative to the routine within a frame shows.
 */
using Bowhold.Engine.Audio;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Rules.Presentation;

namespace Bowhold.Game.Tests.Rules.Presentation;

public class LoadLevelTests
{
    /// <summary>A load whose state the test sets between frames.</summary>
    private sealed class ScriptedLoad : IBackgroundLoad
    {
        public bool IsDone { get; set; }
        public float Progress { get; set; }
    }

    private sealed class Screen
    {
        public required TestWorld W { get; init; }
        public required Slider Bar { get; init; }
        public required ScriptedLoad Load { get; init; }
        public List<(int level, long frame)> Starts { get; } = [];
    }

    // Frames of 0.0625 s: the 1.5 s wait is 24 frames at speed 1.
    private static Screen Loading(float speed = 1f, bool doneAtOnce = false)
    {
        var w = new TestWorld(step: 0.0625);
        // 0.33 is a value no scripted load reports, so an untouched bar can be told from a written
        // one.
        var bar = w.Add<Slider>("bar", s => s.Value = 0.33f);
        var load = new ScriptedLoad { IsDone = doneAtOnce };
        // The startLoad lambda captures this variable and reads it only when the load starts, so
        // it has to be assigned before the first frame runs.
        Screen screen = null!;
        w.Add<loadLevel>("loader", l =>
        {
            l.progressBar = bar;
            l.startLoad = level =>
            {
                // FramesRun counts finished frames, so the one in progress is one higher.
                screen.Starts.Add((level, w.FramesRun + 1));
                return load;
            };
        });
        screen = new Screen { W = w, Bar = bar, Load = load };
        w.Clock.GameSpeed = speed;
        w.Start();
        return screen;
    }

    /// <summary>
    /// At speed 2 a frame is worth 0.125 s, so the wait takes 12 frames and the load starts in the
    /// 13th; at 0.5 it takes 48. These steps are exact in binary, so the counts do not drift.
    /// </summary>
    [Theory]
    [InlineData(1f, 25)]
    [InlineData(2f, 13)]
    [InlineData(0.5f, 49)]
    public void Scene_one_starts_loading_after_one_and_a_half_seconds_of_game_time(float speed, int frame)
    {
        var s = Loading(speed);

        s.W.Frames(frame - 1);
        Assert.Empty(s.Starts);
        s.W.Frames(1);
        Assert.Equal([(1, (long)frame)], s.Starts);
    }

    [Fact]
    public void Nothing_loads_while_the_game_is_paused()
    {
        var s = Loading(speed: 0f);
        // 200 frames make 12.5 s of unscaled time, far more than the wait.
        s.W.Frames(200);
        Assert.Empty(s.Starts);
    }

    [Fact]
    public void The_bar_follows_the_reported_progress_each_frame_and_keeps_the_last_value_when_done()
    {
        var s = Loading();
        s.W.Frames(25);
        // Written in the frame the load starts, with what the load reports then.
        Assert.Equal(0f, s.Bar.Value);

        foreach (float p in new[] { 0.2f, 0.55f, 0.9f })
        {
            s.Load.Progress = p;
            s.W.Frames(1);
            Assert.Equal(p, s.Bar.Value);   // unchanged, no rescaling
        }

        s.Load.Progress = 1f;
        // Set together with a progress of 1, which must not reach the bar: once the load is done,
        // nothing more is written.
        s.Load.IsDone = true;
        s.W.Frames(3);
        Assert.Equal(0.9f, s.Bar.Value);
    }

    [Fact]
    public void A_load_done_in_the_frame_it_starts_writes_no_progress()
    {
        var s = Loading(doneAtOnce: true);
        s.W.Frames(30);

        Assert.Single(s.Starts);
        Assert.Equal(0.33f, s.Bar.Value);
    }

    /// <summary>Prepares a scene's assets when the test says so, reporting the progress it is given.</summary>
    private sealed class ControlledPreparer : IAssetPreparer
    {
        /// <summary>
        /// Keeps the load open until Finish, which can be called only once, as a second SetResult
        /// throws.
        /// </summary>
        private readonly TaskCompletionSource _done = new();
        private IProgress<float>? _progress;

        public Task PrepareAsync(IReadOnlyCollection<Sprite> sprites, IReadOnlyCollection<SoundClip> sounds, IProgress<float> progress)
        {
            _progress = progress;
            return _done.Task;
        }

        /// <summary>
        /// Needs PrepareAsync to have run first, since that call supplies the receiver.
        /// </summary>
        public void Report(float p) => _progress!.Report(p);
        public void Finish() => _done.SetResult();
    }

    [Fact]
    public void With_the_engine_loader_the_bar_lags_the_load_by_a_frame_until_the_battlefield_takes_over()
    {
        var w = new TestWorld(step: 0.0625);
        var preparer = new ControlledPreparer();
        w.Ctx.AssetPreparer = preparer;
        Scene? battlefield = null;
        w.Ctx.Scenes.Register(new SceneDefinition(1, "battlefield", c => battlefield = new Scene(c, "battlefield")));
        var bar = w.Add<Slider>("bar");
        w.Add<loadLevel>("loader", l => l.progressBar = bar);
        w.Start();

        w.Frames(24);
        Assert.Null(w.Ctx.Scenes.Pending);
        w.Frames(1);
        var load = w.Ctx.Scenes.Pending;
        Assert.NotNull(load);
        Assert.Equal(1, load.SceneNumber);

        float lastSeen = 0f;
        foreach (float p in new[] { 0.25f, 0.75f, 1f })
        {
            preparer.Report(p);
            // Read before the frame, because the routine sees this value; after the frame the
            // loader may have moved on.
            lastSeen = load.Progress;
            w.Frames(1);
            // Each frame shows what the load reported when the routine ran, before the load moved on.
            Assert.Equal(lastSeen, bar.Value);
        }

        lastSeen = load.Progress;
        preparer.Finish();
        w.Frames(1);

        Assert.True(load.IsDone);
        Assert.Same(battlefield, w.Host.Scene);
        Assert.Equal(lastSeen, bar.Value);
        Assert.True(bar.Value < 1f);
    }
}
