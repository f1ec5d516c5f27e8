/*
 * Steps a game host frame by frame with a fake clock, input and ad network, and checks what a
 * frame does and in what order. The fakes of a rig write to one journal, which so reads as the
 * frame's timeline: clock, ads, posted events, input, hooks, routines. Tests fill a scene, hand it
 * to SetScene, which starts it, and step it with RunFrame. While an ad covers the screen the host
 * goes no further than the events and holds the clock. The closing tests cover work posted, and a
 * scene replaced, in the middle of a frame.
 */
using System.Collections;
using Bowhold.Engine.Ads;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Storage;
using Bowhold.Engine.Timing;

namespace Bowhold.Engine.Tests.Core;

/// <summary>An ad network whose full-screen state the test sets by hand.</summary>
internal sealed class FakeAdNetwork(List<string> journal) : IAdNetwork
{
    public bool IsShowingFullScreen { get; set; }
    public AdPresentation? Presentation => null;
    public void Initialize(Action<InitializationStatus> onComplete) => onComplete(new InitializationStatus(true));
    public RewardedAd CreateRewardedAd(string adUnitId) => throw new NotSupportedException("the fake network has no ads");
    public InterstitialAd CreateInterstitialAd(string adUnitId) => throw new NotSupportedException("the fake network has no ads");
    public void Update(double realTime) => journal.Add("ads");
}

/// <summary>
/// Time moves only in BeginFrame, by a sixtieth of a second, so a test gets the same frame times
/// however slowly it runs.
/// </summary>
internal sealed class JournalClock(List<string> journal) : IClockSource
{
    public double Now { get; private set; }
    public void BeginFrame()
    {
        journal.Add("clock");
        Now += 1.0 / 60.0;
    }
}

/// <summary>
/// Marks when input is polled and leaves the state untouched, so nothing is pressed.
/// </summary>
internal sealed class JournalInput(List<string> journal) : IInputSource
{
    public void Poll(InputState state) => journal.Add("input");
}

public class GameHostTests
{
    /// <summary>
    /// Joins the fakes, a host and a scene over one journal. The scene is not set yet: the test
    /// adds its objects first, so that SetScene starts it with them in place.
    /// </summary>
    private sealed class Rig
    {
        public readonly List<string> Journal = [];
        public readonly FakeAdNetwork Ads;
        public readonly EngineContext Context;
        public readonly GameHost Host;
        public readonly Scene Scene;

        public Rig()
        {
            Ads = new FakeAdNetwork(Journal);
            Context = new EngineContext(new Clock(new JournalClock(Journal)), new JournalInput(Journal), new GameRandom(1), new Log(),
                new RecordingSoundDevice(), new MemorySettingsStore(), Ads);
            Host = new GameHost(Context);
            Scene = new Scene(Context, "rig");
        }
    }

    [Fact]
    public void A_frame_runs_clock_events_input_first_frame_frames_routines_then_removal()
    {
        var rig = new Rig();
        var j = rig.Journal;
        var victim = rig.Scene.CreateObject("victim");
        var actor = rig.Scene.CreateObject("actor").AddComponent(new Probe());
        actor.WhenFirstFrame = _ => j.Add("first frame");
        actor.WhenFrame = p =>
        {
            j.Add("frame");
            // Only a request: the victim must still be alive when the routines run later in the
            // frame, and goes at its end.
            p.Destroy(victim);
        };
        IEnumerator Body()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                j.Add(victim.IsAlive ? "routine (victim still there)" : "routine (victim gone)");
            }
        }
        // Started on creation, the routine runs to its first yield during SetScene, so its first
        // journal line falls in the frame under test.
        actor.WhenCreated = p => p.Run(Body());
        rig.Host.SetScene(rig.Scene);
        rig.Context.MainThread.Post(() => j.Add($"event (frame {rig.Context.Clock.FrameCount})"));
        j.Clear();

        rig.Host.RunFrame();

        Assert.Equal(["clock", "ads", "event (frame 1)", "input", "first frame", "frame", "routine (victim still there)"], j);
        Assert.False(victim.IsAlive); // removed last
    }

    [Fact]
    public void While_a_full_screen_ad_shows_only_the_clock_and_the_handed_over_events_run()
    {
        var rig = new Rig();
        var j = rig.Journal;
        var doomed = rig.Scene.CreateObject("doomed");
        var actor = rig.Scene.CreateObject("actor").AddComponent(new Probe());
        actor.WhenFrame = _ => j.Add("frame");
        int routineSteps = 0;
        IEnumerator Body() { while (true) { routineSteps++; yield return Wait.NextFrame; } }
        rig.Host.SetScene(rig.Scene);
        actor.Run(Body());
        rig.Host.RunFrame();
        // Asked for before the ad shows, so the removal stays due through both suspended frames
        // and is done in the first normal one.
        rig.Scene.Destroy(doomed);
        int stepsBefore = routineSteps;
        double realBefore = rig.Context.Clock.RealTimeDouble;

        rig.Ads.IsShowingFullScreen = true;
        // Read before any frame runs: the host has to ask the network for its state, not wait for
        // a frame to notice it.
        Assert.True(rig.Host.IsSuspended);
        j.Clear();
        rig.Context.MainThread.Post(() => j.Add("event"));
        rig.Host.RunFrame();
        rig.Host.RunFrame();

        // Both frames behind the ad tick the clock and update the network, and the event posted
        // once runs once. Input and hooks are missing; the checks below show the same for routines
        // and removals.
        Assert.Equal(["clock", "ads", "event", "clock", "ads"], j);
        Assert.Equal(stepsBefore, routineSteps);
        Assert.True(doomed.IsAlive);
        Assert.True(rig.Context.Clock.RealTimeDouble > realBefore);

        rig.Ads.IsShowingFullScreen = false;
        j.Clear();
        rig.Host.RunFrame();
        Assert.Equal(["clock", "ads", "input", "frame"], j);
        // One step and not three: the frames missed behind the ad are not made up for.
        Assert.Equal(stepsBefore + 1, routineSteps);
        Assert.False(doomed.IsAlive);
    }

    [Fact]
    public void Frames_suspended_behind_an_ad_pass_no_game_time_and_a_close_gives_the_rules_speed_back_at_once()
    {
        var rig = new Rig();
        var clock = rig.Context.Clock;
        var seen = new List<(float Speed, float FrameTime)>();
        rig.Scene.CreateObject("actor").AddComponent(new Probe()).WhenFrame = p => seen.Add((p.Clock.GameSpeed, p.Clock.FrameTime));
        rig.Host.SetScene(rig.Scene);
        clock.GameSpeed = 2;
        rig.Host.RunFrame();

        rig.Ads.IsShowingFullScreen = true; // shown by the last frame's rules
        rig.Host.RunFrame();
        Assert.True(clock.IsHeldBy(GameHost.AdOnScreen));
        double gameTime = clock.GameTime;
        rig.Host.RunFrame();
        rig.Host.RunFrame();
        Assert.Equal(gameTime, clock.GameTime);
        // The speed the rules set is kept beside the hold, so there is something to give back.
        Assert.Equal(2f, clock.SpeedUnderHolds);

        // The close arrives as an event in step 2 and the rules' handler resumes play.
        rig.Context.MainThread.Post(() => { rig.Ads.IsShowingFullScreen = false; clock.GameSpeed = 3; });
        seen.Clear();
        rig.Host.RunFrame();
        rig.Host.RunFrame();
        Assert.False(clock.IsHeld);
        // The first frame after the ad began held (no time passed behind the ad); its rules already read their speed.
        Assert.Equal(2, seen.Count);
        Assert.Equal((3f, 0f), seen[0]);
        Assert.Equal(3f, seen[1].Speed);
        // Three times the clock's step of 1/60 second is 0.05 seconds of game time; the tolerance
        // takes up float rounding.
        Assert.Equal(3f / 60f, seen[1].FrameTime, 1e-6f);
    }

    [Fact]
    public void Setting_a_scene_disposes_the_old_one_and_starts_the_new_one()
    {
        var rig = new Rig();
        var first = rig.Scene;
        var old = first.CreateObject("old").AddComponent(new Probe());
        IEnumerator Forever() { while (true) yield return Wait.NextFrame; }
        rig.Host.SetScene(first);
        old.Run(Forever());
        var second = new Scene(rig.Context, "second");
        var fresh = second.CreateObject("fresh").AddComponent(new Probe { Journal = rig.Journal, Label = "fresh" });
        Scene? changedTo = null;
        rig.Host.SceneChanged += s => changedTo = s;
        rig.Journal.Clear();

        rig.Host.SetScene(second);

        Assert.True(first.IsDisposed);
        // The routine would not end by itself; disposing the scene has to drop it.
        Assert.Equal(0, first.RoutineCount);
        Assert.True(SceneObject.IsMissing(old.Owner)); // objects of a disposed scene read as missing
        Assert.True(second.IsStarted);
        // Creation belongs to SetScene; the first-frame hook is absent because no frame has run
        // since.
        Assert.Equal(["fresh.create"], rig.Journal);
        Assert.Same(second, changedTo);
        Assert.Same(fresh, rig.Host.Scene!.FindComponent<Probe>());
        var e = Assert.Throws<InvalidOperationException>(() => rig.Host.SetScene(first));
        Assert.Contains("disposed", e.Message);
    }

    [Fact]
    public void A_scene_thrown_away_with_its_clock_hold_on_does_not_keep_the_next_scene_stopped()
    {
        var rig = new Rig();
        var clock = rig.Context.Clock;
        rig.Host.SetScene(rig.Scene);
        clock.GameSpeed = 2;
        var menu = new ClockHold("a menu of the old scene");
        clock.Hold(menu);
        rig.Ads.IsShowingFullScreen = true;
        rig.Host.RunFrame();
        // The menu's hold came first and the host added its own during the frame, so they stand in
        // that order.
        Assert.Equal([menu, GameHost.AdOnScreen], clock.Holds);

        rig.Host.SetScene(new Scene(rig.Context, "next"));

        // The old scene's hold went with it; the ad still covers whatever scene is shown.
        Assert.Equal([GameHost.AdOnScreen], clock.Holds);
        rig.Ads.IsShowingFullScreen = false;
        rig.Host.RunFrame();
        rig.Host.RunFrame();
        Assert.False(clock.IsHeld);
        // The speed is set on the clock, which outlives the scene, so the next scene runs at the
        // same 2.
        Assert.Equal(2f, clock.GameSpeed);
    }
}

public class FrameBoundaryTests
{
    [Fact]
    public void Work_started_by_a_handed_over_event_belongs_to_that_frame_and_waits_for_the_next()
    {
        var ctx = EngineContext.CreateDetached();
        var host = new GameHost(ctx);
        var scene = new Scene(ctx, "s");
        var journal = new List<string>();
        var owner = scene.CreateObject("owner").AddComponent(new Probe());
        // Read at the moment of each entry, so the number is the frame the work ran in.
        long F() => ctx.Clock.FrameCount;
        var template = new Template("reward", root => root.AddComponent(new Probe
        {
            WhenCreated = _ => journal.Add($"reward created@{F()}"),
            WhenFirstFrame = _ => journal.Add($"reward first@{F()}"),
            WhenFrame = _ => journal.Add($"reward frame@{F()}"),
        }));
        host.SetScene(scene);
        host.RunFrame();
        IEnumerator Body()
        {
            journal.Add($"routine starts@{F()}");
            yield return Wait.NextFrame;
            journal.Add($"routine resumes@{F()}");
        }
        ctx.MainThread.Post(() =>
        {
            // as an ad's reward handler would, at step 2 of frame 2
            owner.Run(Body());
            scene.Spawn(template, System.Numerics.Vector3.Zero);
        });
        host.RunFrame();
        // Frame 2 ran the routine to its yield and created the copy; the copy's hooks and the
        // resumed routine come in this one, frame 3. Since events run before hooks, a copy taken
        // up too early would have had its first frame in frame 2.
        host.RunFrame();
        Assert.Equal(["routine starts@2", "reward created@2", "reward first@3", "reward frame@3", "routine resumes@3"], journal);
    }

    [Fact]
    public void A_scene_replaced_from_inside_its_own_frame_stops_calling_its_components()
    {
        var ctx = EngineContext.CreateDetached();
        var host = new GameHost(ctx);
        var first = new Scene(ctx, "first");
        var journal = new List<string>();
        var switcher = first.CreateObject("switcher").AddComponent(new Probe());
        // Made after the switcher, so its frame hook would be the next one called when the scene
        // is replaced.
        first.CreateObject("later").AddComponent(new Probe { Journal = journal, Label = "later" });
        var second = new Scene(ctx, "second");
        second.CreateObject("fresh").AddComponent(new Probe { Journal = journal, Label = "fresh" });
        host.SetScene(first);
        host.RunFrame();
        journal.Clear();

        switcher.WhenFrame = _ => host.SetScene(second);
        host.RunFrame();
        // Neither a call to later nor a first frame for fresh: the rest of the frame is dropped,
        // and the new scene's hooks begin with the next.
        Assert.Equal(["fresh.create"], journal);
        host.RunFrame();
        Assert.Equal(["fresh.create", "fresh.first", "fresh.frame"], journal);
    }
}
