/*
 * Pins down how routines run, wait and end. A routine is an iterator handed to the probe's Run; it
 * yields waits, and the world's frames drive it onward. Each test steps the world by hand and
 * reads frame numbers or step counts that the routine body writes into captured locals. Most
 * checks therefore compare the frame at which something happened, not the elapsed time. The
 * scene's routine count is the second witness: it must fall back once routines end.
 */
using System.Collections;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Timing;

namespace Bowhold.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Starts the scene before returning, so a test can run routines and count frames from zero.
    /// The frame step is the real time per frame; tests that reason in tenths of a second pass 0.1.
    /// </summary>
    private static (World w, Probe owner) Started(double frameStep = 1.0 / 60.0)
    {
        var w = new World(frameStep);
        var owner = w.Probe(w.Object("owner"), "owner");
        owner.Journal = null;
        w.Scene.Start();
        return (w, owner);
    }

    [Fact]
    public void Starting_a_routine_runs_its_first_segment_at_once()
    {
        var (w, owner) = Started();
        var steps = new List<string>();
        IEnumerator Body()
        {
            steps.Add("first");
            yield return Wait.NextFrame;
            steps.Add("second");
        }
        var routine = owner.Run(Body());
        Assert.Equal(["first"], steps);
        Assert.True(routine.IsRunning);
        w.Frame();
        Assert.Equal(["first", "second"], steps);
        Assert.False(routine.IsRunning);
    }

    /// <summary>
    /// The expected frame is the wait divided by speed times step, rounded up, and at least 1. At
    /// speed 2 a 1/60 s step gives 1/30 s of game time, so 0.1 s takes 3 frames. With 0.1 s steps a
    /// 0.25 s wait has reached 0.2 after two frames and 0.3 after three, so it resumes on frame 3.
    /// </summary>
    [Theory]
    // seconds, game speed, real step per frame, frame (counted from the start) at which it resumes
    [InlineData(0.1f, 1f, 1.0 / 60.0, 6)]
    [InlineData(0.1f, 2f, 1.0 / 60.0, 3)]   // twice as fast at speed 2
    [InlineData(0.1f, 3f, 1.0 / 60.0, 2)]
    [InlineData(0.5f, 1f, 0.1, 5)]
    [InlineData(0.25f, 1f, 0.1, 3)]          // resumes on the first frame at which the wait is reached, not before
    [InlineData(1f, 0.5f, 0.05, 40)]
    [InlineData(0f, 1f, 1.0 / 60.0, 1)]      // a zero wait still waits for the next frame
    public void Wait_seconds_resumes_on_the_first_frame_at_which_the_game_time_waited_reaches_it(float seconds, float speed, double step, int expectedFrame)
    {
        var (w, owner) = Started(step);
        w.Clock.GameSpeed = speed;
        // Stays at -1 if the routine never resumes, which no frame number can equal.
        long resumedAt = -1;
        IEnumerator Body()
        {
            yield return Wait.Seconds(seconds);
            resumedAt = w.FrameNumber;
        }
        owner.Run(Body());
        // Runs five frames past the expected one, so a late resume fails with the frame it really
        // happened on.
        w.Frame(expectedFrame + 5);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void Wait_seconds_stands_still_at_game_speed_zero_and_counts_game_time_only()
    {
        var (w, owner) = Started(0.1);
        long resumedAt = -1;
        IEnumerator Body()
        {
            yield return Wait.Seconds(0.3f);
            resumedAt = w.FrameNumber;
        }
        owner.Run(Body());
        w.Frame(1);                  // 0.1 s waited
        w.Clock.GameSpeed = 0;
        w.Frame(50);                 // real time runs on, game time stands still
        Assert.Equal(-1, resumedAt);
        // Frame 51 is the last one at speed zero. Frame 52 adds 0.2 s to the 0.1 s already waited,
        // so earlier progress must survive the standstill.
        w.Clock.GameSpeed = 2;
        w.Frame(1);                  // 0.3 s
        Assert.Equal(52, resumedAt);
    }

    [Fact]
    public void Wait_next_frame_resumes_once_per_frame()
    {
        var (w, owner) = Started();
        var frames = new List<long>();
        IEnumerator Body()
        {
            for (int i = 0; i < 3; i++)
            {
                frames.Add(w.FrameNumber);
                yield return Wait.NextFrame;
            }
        }
        w.Frame(2);
        // Starts the routine from inside frame 3, so 3 is logged at once. If that same frame also
        // advanced new routines, 3 would appear twice.
        owner.WhenFrame = p => { if (p.Frames == 3) p.Run(Body()); };
        w.Frame(5);
        Assert.Equal([3L, 4L, 5L], frames);
    }

    [Fact]
    public void A_routine_started_inside_a_routine_runs_at_once_and_counts_its_waits_from_the_next_frame()
    {
        var (w, owner) = Started(0.1);
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add($"inner starts@{w.FrameNumber}");
            yield return Wait.NextFrame;
            log.Add($"inner next@{w.FrameNumber}");
            yield return Wait.Seconds(0.2f);
            log.Add($"inner waited@{w.FrameNumber}");
        }
        IEnumerator Outer()
        {
            yield return Wait.Seconds(0.2f);
            log.Add($"outer@{w.FrameNumber}");
            owner.Run(Inner());
            log.Add($"outer after start@{w.FrameNumber}");
        }
        // With 0.1 s steps the outer wait ends on frame 2. Inner runs up to its first yield before
        // Run returns, which puts its start line before "outer after start". It resumes on frame
        // 3, and its 0.2 s count from there, ending on frame 5.
        owner.Run(Outer());
        w.Frame(8);
        Assert.Equal(["outer@2", "inner starts@2", "outer after start@2", "inner next@3", "inner waited@5"], log);
        Assert.Equal(0, w.Scene.RoutineCount);
    }

    public enum Ending { DestroyObject, DestroyComponent, Deactivate, DeactivateParent, Stop, StopAll }

    [Theory]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DestroyComponent)]
    [InlineData(Ending.Deactivate)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.Stop)]
    [InlineData(Ending.StopAll)]
    public void Routines_stop_with_their_object_and_do_not_come_back_on_reactivation(Ending ending)
    {
        var w = new World();
        var parent = w.Object("parent");
        var owner = w.Probe(w.Object("owner", parent), "owner");
        owner.Journal = null;
        w.Scene.Start();
        int baseline = w.Scene.RoutineCount;
        int steps = 0;
        // Never ends by itself, so only the ending under test can stop it.
        IEnumerator Body() { while (true) { steps++; yield return Wait.NextFrame; } }
        var a = owner.Run(Body());
        var b = owner.Run(Body());
        Assert.Equal(baseline + 2, w.Scene.RoutineCount);
        w.Frame(2);

        switch (ending)
        {
            case Ending.DestroyObject: w.Scene.Destroy(owner.Owner); break;
            case Ending.DestroyComponent: w.Scene.Destroy(owner); break;
            case Ending.Deactivate: owner.Owner.SetActive(false); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
            case Ending.Stop: a.Stop(); b.Stop(); break;
            case Ending.StopAll: owner.StopAllRoutines(); break;
        }
        // Destruction takes effect at the end of a frame, so one frame passes before the checks.
        // The step count is read after it, so a last step within that frame is allowed.
        w.Frame();
        int stepsAfter = steps;
        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        Assert.Equal(baseline, w.Scene.RoutineCount);

        // Both objects are switched on for every ending, though only two cases switched one off.
        // In the DestroyObject case this also relies on SetActive not throwing for an object that
        // is gone.
        owner.Owner.SetActive(true);
        parent.SetActive(true);
        w.Frame(3);
        Assert.Equal(stepsAfter, steps);
    }

    [Fact]
    public void Routine_count_returns_to_its_baseline_when_routines_end()
    {
        var (w, owner) = Started(0.1);
        int baseline = w.Scene.RoutineCount;
        IEnumerator Short(float s) { yield return Wait.Seconds(s); }
        // Finishes on its first advance, so it has ended by the time Run returns and is never seen
        // in the count.
        IEnumerator Immediate() { yield break; }
        owner.Run(Short(0.1f));
        owner.Run(Short(0.3f));
        var done = owner.Run(Immediate());
        Assert.False(done.IsRunning);
        Assert.Equal(baseline + 2, w.Scene.RoutineCount);
        // After one 0.1 s frame the short wait is over and one routine is left; two more frames
        // bring the other to 0.3 s.
        w.Frame();
        Assert.Equal(baseline + 1, w.Scene.RoutineCount);
        w.Frame(2);
        Assert.Equal(baseline, w.Scene.RoutineCount);
    }

    [Fact]
    public void A_failing_routine_stops_and_its_error_reaches_the_frame()
    {
        var (w, owner) = Started();
        IEnumerator Body()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
        var r = owner.Run(Body());
        Assert.Throws<InvalidOperationException>(() => w.Frame());
        Assert.False(r.IsRunning);
        // A second frame must pass without throwing again, which shows that the failed routine was
        // dropped and not retried.
        w.Frame();
        Assert.Equal(0, w.Scene.RoutineCount);
    }

    [Fact]
    public void Wait_seconds_refuses_a_wait_that_is_not_a_number()
    {
        // The argument is checked in the call itself, so no world or running routine is needed.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Wait.Seconds(float.NaN));
        Assert.Contains("seconds", e.Message);
    }
}
