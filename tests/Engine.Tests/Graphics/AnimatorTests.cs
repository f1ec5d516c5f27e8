/*
 * Drives an Animator through small scenes and checks which state it chooses, how it poses parts
 * over their rest pose, when events fire, and where it must not allocate. A test makes clips with
 * Clip and Track, puts them on a rig through Build or in a scene of its own, calls Start, steps
 * frames, and then reads transforms, CurrentState or a recorder component. The clock is shared by
 * the whole fixture, so the number of frames stepped fixes the clip time that the expected values
 * are worked out from. Later tests compare an optimised path with a plain reference: poses
 * computed by hand, or the same rig alone in a scene.
 */
using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Tests.Graphics;

/// <summary>Counts the operations animation events call on it.</summary>
public sealed class EventRecorder : Component
{
    /// <summary>
    /// Holds calls in the order they came, so a test can check sequence as well as number.
    /// </summary>
    public readonly List<string> Calls = [];
    /// <summary>
    /// Raised by both Hit and Tick, so a clip that names both would mix their counts.
    /// </summary>
    public int Hits;
    /// <summary>
    /// Adds the owner's name, which tells a test which of several recorders the event reached. The
    /// string it builds allocates, so the tests that measure allocation name Tick instead.
    /// </summary>
    public void Hit() { Hits++; Calls.Add($"hit@{Owner.Name}"); }
    public void A() => Calls.Add("A");
    public void B() => Calls.Add("B");
    /// <summary>
    /// Must stay free of allocation: the tests that expect zero allocated bytes run it inside the
    /// measured loop.
    /// </summary>
    public void Tick() => Hits++;
}

/// <summary>
/// Expected numbers rest on the fixture's default step of 1/60 s: 30 frames are 0.5 s and 75 frames
/// are 1.25 s. Changing that step would shift nearly all the times and angles below.
/// </summary>
public class AnimatorTests
{
    /// <summary>
    /// Keeps the fixture beside the objects because tests need its clock, log and scene. The hip is
    /// left out, as tests only read the leg below it.
    /// </summary>
    private sealed class Rigged
    {
        public required SceneFixture F;
        public required SceneObject Root;
        public required Animator Animator;
        public required SceneObject Arm;
        public required SceneObject Leg;
    }

    /// <summary>
    /// Takes keys as a flat list of time, value pairs. For example 0, 0, 1, 90, 2, 30 becomes times
    /// 0, 1, 2 and values 0, 90, 30, while a single pair such as 0, 45 gives one key and so a
    /// constant value.
    /// </summary>
    private static AnimationTrack Track(string part, TrackProperty p, params float[] timesAndValues)
    {
        // Integer division: an odd number left over at the end would be dropped without an error,
        // so pass whole pairs.
        var times = new float[timesAndValues.Length / 2];
        var values = new float[times.Length];
        for (int i = 0; i < times.Length; i++)
        {
            times[i] = timesAndValues[2 * i];
            values[i] = timesAndValues[2 * i + 1];
        }
        return new AnimationTrack(part, p, times, values);
    }

    /// <summary>A root with an arm (rest: at (1,2), turned 10°, scale 2) and a leg inside a "hip" object.</summary>
    private static Rigged Build(params AnimatorState[] states)
    {
        // Start is left to the caller, so a test can still add recorders, events or a speed before
        // the first frame. With no states given, the animator begins with an empty list, which the
        // test with two animators relies on.
        var f = new SceneFixture();
        var root = f.Create("goblin");
        var arm = f.Create("arm", root);
        arm.Transform.LocalPosition = new Vector3(1, 2, 0);
        arm.Transform.SetLocalEuler(0, 0, 10);
        arm.Transform.LocalScale = new Vector3(2, 2, 1);
        var hip = f.Create("hip", root);
        var leg = f.Create("leg", hip);
        var animator = root.AddComponent<Animator>();
        animator.States.AddRange(states);
        return new Rigged { F = f, Root = root, Animator = animator, Arm = arm, Leg = leg };
    }

    /// <summary>
    /// Events are not set here; tests add them to the returned clip before the animator first runs
    /// it.
    /// </summary>
    private static AnimationClip Clip(string name, float duration, bool loop, params AnimationTrack[] tracks)
    {
        var c = new AnimationClip(name, duration, loop);
        c.Tracks.AddRange(tracks);
        return c;
    }

    /// <summary>
    /// The order is part of the setup: death stands before attack, so it wins when both parameters
    /// are true, and walk has no parameter, so it is the default. Each track holds one value (90,
    /// 45 or 20 degrees), so a part's angle shows which state posed it. Each call makes new states
    /// and clips, so a test may change its list freely.
    /// </summary>
    private static AnimatorState[] ThreeStates() =>
    [
        new("death", Clip("death", 1, false, Track("leg", TrackProperty.Rotation, 0, 90, 1, 90)), "isDeath"),
        new("attack", Clip("attack", 1, true, Track("arm", TrackProperty.Rotation, 0, 45, 1, 45)), "isFire"),
        new("walk", Clip("walk", 1, true, Track("leg", TrackProperty.Rotation, 0, 20, 1, 20))),
    ];

    /// <summary>
    /// The last row is the one that proves list order: both parameters are true, and death plays
    /// because it comes before attack.
    /// </summary>
    [Theory]
    [InlineData(false, false, "walk")]
    [InlineData(false, true, "attack")]
    [InlineData(true, false, "death")]
    [InlineData(true, true, "death")]
    public void First_state_whose_parameter_is_true_plays_else_the_default(bool isDeath, bool isFire, string expected)
    {
        var r = Build(ThreeStates());
        r.F.Start();
        r.Animator.SetBool("isDeath", isDeath);
        r.Animator.SetBool("isFire", isFire);
        r.F.Frame();
        Assert.Equal(expected, r.Animator.CurrentState);
    }

    /// <summary>
    /// Idle also lacks a parameter and comes first, yet walk is expected. Once isFire is true,
    /// attack must play even though idle stands ahead of it, so a state without a parameter does
    /// not win by its position.
    /// </summary>
    [Fact]
    public void The_last_state_without_a_parameter_is_the_default()
    {
        var r = Build(
            new AnimatorState("idle", Clip("idle", 1, true)),
            new AnimatorState("attack", Clip("attack", 1, true), "isFire"),
            new AnimatorState("walk", Clip("walk", 1, true)));
        r.F.Start();
        r.F.Frame();
        Assert.Equal("walk", r.Animator.CurrentState);
        r.Animator.SetBool("isFire", true);
        r.F.Frame();
        Assert.Equal("attack", r.Animator.CurrentState);
    }

    /// <summary>
    /// At 0.5 s the arm's turn is halfway from 0 to 90, so 45 is added to the rest angle of 10.
    /// Offsets add to the rest position, while scales multiply: halfway from 1 to 3 is 2, times the
    /// rest scale 2, gives 4. The leg is a quarter of the way through its 2 s track, so its scale
    /// is 1 - 0.5 × 0.25 = 0.875.
    /// </summary>
    [Fact]
    public void Tracks_interpolate_linearly_on_top_of_the_rest_pose()
    {
        var r = Build(new AnimatorState("walk", Clip("walk", 2, false,
            Track("arm", TrackProperty.Rotation, 0, 0, 1, 90, 2, 30),
            Track("arm", TrackProperty.X, 0, 0, 1, 1),
            Track("arm", TrackProperty.Y, 0, -1, 1, 0),
            Track("arm", TrackProperty.ScaleX, 0, 1, 1, 3),
            Track("leg", TrackProperty.ScaleY, 0, 1, 2, 0.5f))));
        r.F.Start();
        r.F.Frames(30); // 0.5 s
        var t = r.Arm.Transform;
        Assert.Equal(0.5f, r.Animator.StateTime, 3);
        Assert.Equal(10f + 45f, t.AngleZ, 1);
        Assert.Equal(1f + 0.5f, t.LocalPosition.X, 3);
        Assert.Equal(2f - 0.5f, t.LocalPosition.Y, 3);
        Assert.Equal(2f * 2f, t.LocalScale.X, 3);
        Assert.Equal(2f, t.LocalScale.Y, 3);
        Assert.Equal(1f - 0.125f, r.Leg.Transform.LocalScale.Y, 3); // a part found below a child
        // Halfway between 90 at 1 s and 30 at 2 s lies 60, which checks that the second pair of
        // keys is used and not the first.
        r.F.Frames(60); // 1.5 s: between the keys at 1 and 2
        Assert.Equal(10f + 60f, t.AngleZ, 1);
    }

    /// <summary>
    /// Both rows run 1.25 s of a 1 s clip that turns 90 degrees. The loop wraps to 0.25 s, hence
    /// 22.5 degrees; the other clip stops at 1 s and 90 degrees.
    /// </summary>
    [Theory]
    [InlineData(true, 75, 0.25f, 22.5f)]   // 1.25 s into a 1 s loop
    [InlineData(false, 75, 1f, 90f)]       // held at the end
    public void Looping_clips_start_over_and_others_hold_their_last_pose(bool loop, int frames, float expectedTime, float expectedAngle)
    {
        var r = Build(new AnimatorState("walk", Clip("walk", 1, loop, Track("leg", TrackProperty.Rotation, 0, 0, 1, 90))));
        r.F.Start();
        r.F.Frames(frames);
        Assert.Equal(expectedTime, r.Animator.StateTime, 3);
        Assert.Equal(expectedAngle, r.Leg.Transform.AngleZ, 1);
        // In these two rows the end is reported only for the clip that holds, even though the
        // looping one has passed its duration too.
        Assert.Equal(!loop, r.Animator.IsAtEnd);
    }

    /// <summary>
    /// Walk drives only the leg and attack only the arm, so each switch leaves behind a part that
    /// the new clip has no track for.
    /// </summary>
    [Fact]
    public void Switching_state_restarts_the_new_clip_and_returns_parts_it_does_not_drive_to_rest()
    {
        var r = Build(ThreeStates());
        r.F.Start();
        r.F.Frames(30);
        Assert.Equal(20f, r.Leg.Transform.AngleZ, 2);
        r.Animator.SetBool("isFire", true);
        r.F.Frame();
        Assert.Equal("attack", r.Animator.CurrentState);
        // The frame that switches also advances the new clip, so its time is one step and not
        // zero.
        Assert.Equal(1f / 60f, r.Animator.StateTime, 4);
        // Attack has no leg track: without the return to rest, the leg would keep walk's 20
        // degrees.
        Assert.Equal(0f, r.Leg.Transform.AngleZ, 2);
        Assert.Equal(55f, r.Arm.Transform.AngleZ, 2);
        r.Animator.SetBool("isFire", false);
        r.F.Frame();
        Assert.Equal("walk", r.Animator.CurrentState);
        Assert.Equal(10f, r.Arm.Transform.AngleZ, 2);
    }

    /// <summary>
    /// Half a second of frames is multiplied by both speeds: 0.5 × 1 × 0.5 gives 0.25 s in the
    /// fourth row, and a zero in either factor stops the clip.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(1f, 0.5f, 0.25f)]
    [InlineData(3f, 0f, 0f)]
    public void Plays_in_game_time_times_its_speed(float gameSpeed, float speed, float expectedAfterHalfSecond)
    {
        // The track turns 50 degrees in 5 s, or 10 degrees a second, so the expected angle is ten
        // times the expected time. The clip is long enough that no row reaches its end.
        var r = Build(new AnimatorState("walk", Clip("walk", 5, false, Track("leg", TrackProperty.Rotation, 0, 0, 5, 50))));
        r.Animator.Speed = speed;
        r.F.Start();
        r.F.Context.Clock.GameSpeed = gameSpeed;
        r.F.Frames(30);
        Assert.Equal(expectedAfterHalfSecond, r.Animator.StateTime, 3);
        Assert.Equal(expectedAfterHalfSecond * 10f, r.Leg.Transform.AngleZ, 1);
    }

    // 165 frames of 1/60 s = 2.75 s, either frame by frame or in one frame at 165× speed.
    [Theory]
    [InlineData(true, 0.5f, 3)]
    [InlineData(true, 0f, 3)]     // at the start of every pass: 0, 1, 2
    [InlineData(true, 1f, 2)]     // at the end of every pass: 1, 2
    [InlineData(true, 0.9f, 2)]
    [InlineData(false, 0.5f, 1)]
    [InlineData(false, 1f, 1)]    // at the very end of a clip that holds
    [InlineData(false, 0f, 1)]
    public void Events_fire_once_per_pass_frame_by_frame_and_in_one_long_frame(bool loop, float at, int expected)
    {
        // Passes begin at 0, 1 and 2 s and play stops at 2.75 s. An event at 0.5 is met at 0.5,
        // 1.5 and 2.5, so three times; one at 0.9 only at 0.9 and 1.9, so twice. Each round builds
        // a new rig so that time and counts start from zero.
        foreach (bool longFrame in new[] { false, true })
        {
            var clip = Clip("walk", 1, loop);
            clip.Events.Add(new AnimationEvent(at, "Hit"));
            var r = Build(new AnimatorState("walk", clip));
            var recorder = r.Root.AddComponent<EventRecorder>();
            r.F.Start();
            if (longFrame)
            {
                // One frame then covers 165/60 = 2.75 s and crosses the loop point twice, so
                // events of several passes must fire within a single update.
                r.Animator.Speed = 165;
                r.F.Frame();
            }
            else r.F.Frames(165);
            // The message names the way of stepping, since the theory row alone does not show
            // which round failed.
            Assert.True(expected == recorder.Hits, $"{(longFrame ? "one long frame" : "frame by frame")}: {recorder.Hits} calls, expected {expected}");
        }
    }

    /// <summary>
    /// B is added before A although its time is later, so the expected order shows that time
    /// decides and not the order of the list.
    /// </summary>
    [Fact]
    public void Events_over_a_wrap_fire_in_time_order()
    {
        var clip = Clip("walk", 1, true);
        clip.Events.Add(new AnimationEvent(0.8f, "B"));
        clip.Events.Add(new AnimationEvent(0.2f, "A"));
        var r = Build(new AnimatorState("walk", clip));
        var recorder = r.Root.AddComponent<EventRecorder>();
        r.Animator.Speed = 30; // 0.5 s per frame
        r.F.Start();
        r.F.Frames(3); // 0 → 0.5 → 1.0 (wrap) → 1.5
        Assert.Equal("A,B,A", string.Join(",", recorder.Calls));
        r.Animator.Speed = 150; // one frame of 2.5 s: 1.5 → 4.0
        // The frame passes 1.8, 2.2, 2.8, 3.2 and 3.8 s, adding B, A, B, A, B to the three calls
        // already recorded.
        r.F.Frame();
        Assert.Equal("A,B,A,B,A,B,A,B", string.Join(",", recorder.Calls));
    }

    /// <summary>
    /// The holder and the middle object begin without a recorder, so the search must climb to the
    /// top. The frame counts are picked to meet one event in each stage: 40 frames pass 0.5 s, the
    /// next 60 pass 1.5 s and the last 60 pass 2.5 s.
    /// </summary>
    [Fact]
    public void Events_reach_the_nearest_component_above_that_has_the_operation()
    {
        var f = new SceneFixture();
        var top = f.Create("top");
        var topRecorder = top.AddComponent<EventRecorder>();
        var middle = f.Create("middle", top);
        var holder = f.Create("holder", middle);
        var clip = Clip("walk", 1, true);
        clip.Events.Add(new AnimationEvent(0.5f, "Hit"));
        holder.AddComponent<Animator>().States.Add(new AnimatorState("walk", clip));
        f.Start();
        f.Frames(40);
        Assert.Equal(["hit@top"], topRecorder.Calls);

        var nearer = middle.AddComponent<EventRecorder>();
        f.Frames(60); // the cached target stays in play, so it keeps getting the call
        Assert.Equal(["hit@top", "hit@top"], topRecorder.Calls);
        Assert.Empty(nearer.Calls);

        // Only the component is destroyed and its object stays, so the lookup must notice that the
        // target itself has gone.
        f.Scene.Destroy(topRecorder);
        f.Frames(60); // the old target left: the next nearest one is found
        Assert.Equal(["hit@middle"], nearer.Calls);
    }

    /// <summary>
    /// In 2.75 s the unknown operation comes due three times and the missing part is met on every
    /// frame, yet each may give one error only. The leg standing at 0.75 × 90 = 67.5 degrees and
    /// the three hits show that the bad entries do not stop the good ones.
    /// </summary>
    [Fact]
    public void A_missing_operation_or_part_is_logged_once_and_the_rest_still_plays()
    {
        var clip = Clip("walk", 1, true, Track("tail", TrackProperty.Rotation, 0, 0, 1, 90), Track("leg", TrackProperty.Rotation, 0, 0, 1, 90));
        clip.Events.Add(new AnimationEvent(0.25f, "Roar"));
        clip.Events.Add(new AnimationEvent(0.5f, "Hit"));
        var r = Build(new AnimatorState("walk", clip));
        var recorder = r.Root.AddComponent<EventRecorder>();
        r.F.Start();
        r.F.Frames(165); // 2.75 s
        Assert.Equal(3, recorder.Hits);
        Assert.Equal(67.5f, r.Leg.Transform.AngleZ, 1);
        var errors = r.F.Context.Log.Lines.Where(l => l.Level == Bowhold.Engine.Diagnostics.LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal(2, errors.Count);
        // The messages must name the operation or part and the clip, and for an operation the
        // object too, so that the faulty data can be found from the log.
        Assert.Contains(errors, e => e.Contains("'Roar'") && e.Contains("'goblin'") && e.Contains("'walk'"));
        Assert.Contains(errors, e => e.Contains("'tail'") && e.Contains("'walk'"));
    }

    /// <summary>
    /// The 40 frames of warm-up do the work that happens once, such as binding states and finding
    /// the event's target, so only repeated work is measured.
    /// </summary>
    [Fact]
    public void Playback_with_events_allocates_nothing_in_steady_state()
    {
        var clip = Clip("walk", 0.5f, true, Track("leg", TrackProperty.Rotation, 0, 0, 0.25f, 30, 0.5f, 0), Track("arm", TrackProperty.Y, 0, 0, 0.5f, 1));
        clip.Events.Add(new AnimationEvent(0.1f, "Tick"));
        var r = Build(new AnimatorState("walk", clip), new AnimatorState("attack", Clip("attack", 1, true), "isFire"));
        var recorder = r.Root.AddComponent<EventRecorder>();
        r.F.Start();
        r.F.Frames(40); // past the first event, whose target is looked up once
        var clock = r.F.Context.Clock;
        // Counts this thread's allocations only, so tests running at the same time on other
        // threads do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // Ticks the clock and calls the animator directly instead of stepping the fixture,
            // which keeps the rest of the scene's frame out of the measurement.
            clock.Tick();
            r.Animator.SetBool("isFire", false);
            r.Animator.OnFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The warm-up passes the event twice, at 0.1 and 0.6 s. Four hits therefore require calls
        // inside the measured loop, without which zero bytes would prove little.
        Assert.True(recorder.Hits >= 4);
    }

    /// <summary>
    /// Forty flags plus isFire are set, and the even flags are true, so a value stored under the
    /// wrong name would show in the comparison of the whole sequence.
    /// </summary>
    [Fact]
    public void Parameters_are_found_by_their_text_and_a_state_by_a_parameter_named_in_a_string_of_its_own()
    {
        var r = Build(ThreeStates());
        r.F.Start();
        string isFire = string.Concat("is", "Fire"); // equal text, another string than the state's
        r.Animator.SetBool(isFire, true);
        // past the first arrays' room, and past the 32 values kept in one word
        for (int i = 0; i < 40; i++) r.Animator.SetBool($"flag{i}", i % 2 == 0);
        r.F.Frame();

        Assert.Equal("attack", r.Animator.CurrentState);
        Assert.True(r.Animator.GetBool("isFire"));
        Assert.False(r.Animator.GetBool("isDeath"));
        // Reading a name that was not set gives false and does not throw.
        Assert.False(r.Animator.GetBool("never set"));
        Assert.Equal(Enumerable.Range(0, 40).Select(i => i % 2 == 0), Enumerable.Range(0, 40).Select(i => r.Animator.GetBool($"flag{i}")));

        // A parameter past the first word chooses its state, and one set back lets the next state play.
        r.Animator.States.Insert(0, new AnimatorState("rally", Clip("rally", 1, true), "flag36"));
        // Flag36 was already true before its state was inserted, so rally must be chosen from the
        // stored value without a new SetBool.
        r.F.Frame();
        Assert.Equal("rally", r.Animator.CurrentState);
        r.Animator.SetBool(string.Concat("flag", "36"), false);
        r.Animator.SetBool("flag4", false); // one of the first word too, the same name set again below
        r.F.Frame();
        Assert.Equal("attack", r.Animator.CurrentState);
        Assert.False(r.Animator.GetBool("flag4"));
        r.Animator.SetBool("flag4", true);
        // Flag36 was left false and flag4 was set back to true, so the even flags except 36 must
        // be true. This also shows that writing one flag leaves its neighbours as they were.
        Assert.Equal(Enumerable.Range(0, 40).Select(i => i % 2 == 0 && i != 36), Enumerable.Range(0, 40).Select(i => r.Animator.GetBool($"flag{i}")));
        Assert.Throws<ArgumentNullException>(() => r.Animator.SetBool(null!, true));
        Assert.Throws<ArgumentNullException>(() => r.Animator.GetBool(null!));
    }

    /// <summary>Operations of every shape an event may call: without a result, a routine, a value, one that throws.</summary>
    private sealed class Operations : Component
    {
        /// <summary>
        /// Its entries come from inside the operations, so they show that a body really ran and not
        /// merely that the method was called.
        /// </summary>
        public readonly List<string> Calls = [];
        public void Strike() => Calls.Add("strike");
        /// <summary>
        /// An iterator's body does not run until something steps it: calling this and dropping the
        /// result would record nothing.
        /// </summary>
        public System.Collections.IEnumerator Swing()
        {
            Calls.Add("swing begins");
            yield return Bowhold.Engine.Timing.Wait.NextFrame;
            Calls.Add("swing ends");
        }
        /// <summary>
        /// The returned number has no use for an event; the case shows that such a method can still
        /// be bound and called.
        /// </summary>
        public int Count() { Calls.Add("count"); return Calls.Count; }
        public void Snap() => throw new InvalidOperationException("the string snapped");
    }

    /// <summary>
    /// The expected lists are compared whole, so a second call of an operation would fail the case
    /// as surely as a missing one.
    /// </summary>
    public static TheoryData<string, string[]> OperationCases => new()
    {
        { "Strike", ["strike"] },
        { "Swing", ["swing begins", "swing ends"] }, // started on its component as a routine, so it runs on
        { "Count", ["count"] },
    };

    /// <summary>
    /// Ten frames last about 0.17 s, enough to pass the event at 0.05 s and leave the routine
    /// further frames to finish in. The clip is longer than that and does not loop, so the event
    /// comes due once.
    /// </summary>
    [Theory]
    [MemberData(nameof(OperationCases))]
    public void An_event_calls_its_operation_whatever_the_operation_gives_back(string operation, string[] expected)
    {
        var clip = Clip("walk", 1, false);
        clip.Events.Add(new AnimationEvent(0.05f, operation));
        var r = Build(new AnimatorState("walk", clip));
        var ops = r.Root.AddComponent<Operations>();
        r.F.Start();
        r.F.Frames(10);
        Assert.Equal(expected, ops.Calls);
        Assert.DoesNotContain(r.F.Context.Log.Lines, l => l.Level == Bowhold.Engine.Diagnostics.LogLevel.Error);
    }

    /// <summary>
    /// IsType accepts only the exact type, so an exception wrapped in another one, as reflection's
    /// Invoke does by default, would fail here.
    /// </summary>
    [Fact]
    public void What_an_event_s_operation_throws_reaches_the_frame_as_it_was_thrown()
    {
        var clip = Clip("walk", 1, false);
        clip.Events.Add(new AnimationEvent(0.05f, "Snap"));
        var r = Build(new AnimatorState("walk", clip));
        r.Root.AddComponent<Operations>();
        r.F.Start();
        var thrown = Record.Exception(() => r.F.Frames(10));
        Assert.IsType<InvalidOperationException>(thrown);
        Assert.Equal("the string snapped", thrown.Message);
    }

    [Fact]
    public void A_rig_that_first_meets_an_event_another_rig_of_its_kind_bound_allocates_nothing()
    {
        // Each rig gets a clip object of its own with the same content, so whatever saves the
        // second rig from allocating cannot depend on sharing the clip instance.
        static AnimationClip Walk()
        {
            var clip = Clip("walk", 0.5f, true, Track("leg", TrackProperty.Rotation, 0, 0, 0.5f, 30));
            clip.Events.Add(new AnimationEvent(0.2f, "Tick"));
            return clip;
        }
        var first = Build(new AnimatorState("walk", Walk()));
        first.Root.AddComponent<EventRecorder>();
        first.F.Start();
        first.F.Frames(600); // the operation has been found and called many times

        var next = Build(new AnimatorState("walk", Walk()));
        var recorder = next.Root.AddComponent<EventRecorder>();
        next.F.Start();
        // One frame reaches 1/60 s, well before the event at 0.2 s, so this rig meets the event
        // for the first time inside the measured loop.
        next.F.Frames(1); // the states are bound
        var clock = next.F.Context.Clock;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            clock.Tick();
            next.Animator.OnFrame();
        }
        // Taken before the assertions, so that anything they allocate is not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The loop ends near 0.52 s: the event at 0.2 s has been passed and the next pass's, at
        // 0.7 s, has not.
        Assert.Equal(1, recorder.Hits);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// A part whose pose did not change is left untouched; whatever else wrote it since must still be posed
    /// over, as a full write every frame would do.
    /// </summary>
    public static TheoryData<string, Action<Transform>> OtherWrites => new()
    {
        { "rotation", t => t.LocalRotation = Quaternion.Identity },
        { "position", t => t.LocalPosition = new Vector3(5, 5, 0) },
        { "scale", t => t.LocalScale = new Vector3(0.1f, 3, 1) },
        { "world position", t => t.Position = new Vector3(-4, 1, 0) },
        { "euler", t => t.SetLocalEuler(0, 0, -70) },
    };

    /// <summary>
    /// Each row writes through one setter, but position, rotation and scale are all compared
    /// afterwards, so a partial rewrite of the pose would be caught.
    /// </summary>
    [Theory]
    [MemberData(nameof(OtherWrites))]
    public void A_held_pose_is_written_again_after_other_code_wrote_the_part(string what, Action<Transform> write)
    {
        var hold = Clip("hold", 0.5f, false, Track("arm", TrackProperty.Rotation, 0, 45, 0.5f, 45), Track("arm", TrackProperty.Y, 0, 0.25f));
        var r = Build(new AnimatorState("hold", hold));
        r.F.Start();
        r.F.Frames(60); // long past the clip's end: the pose holds
        var t = r.Arm.Transform;
        // Taken as the animator left them and compared exactly: the same held pose must give the
        // same values again, with no tolerance.
        var (position, rotation, scale) = (t.LocalPosition, t.LocalRotation, t.LocalScale);
        Assert.Equal(10f + 45f, t.AngleZ, 1);

        write(t);
        r.F.Frames(1);

        Assert.True(position == t.LocalPosition && rotation == t.LocalRotation && scale == t.LocalScale,
            $"after a write of its {what}, the part stands at {t.LocalPosition}, {t.LocalRotation}, {t.LocalScale}");
    }

    /// <summary>
    /// Early is so named because it poses the arm first; within a frame it runs last, so its 45
    /// degrees must win over the other animator's 90. If it skipped its unchanged pose, the arm
    /// would stand at 100 degrees instead of 55.
    /// </summary>
    [Fact]
    public void A_part_posed_by_two_animators_ends_each_frame_as_the_later_one_wrote_it()
    {
        // The first to pose the arm runs second in the frame: it must write its pose every frame although
        // it never changes, because the other animator wrote over it just before.
        var r = Build();
        var early = r.Root.AddComponent<Animator>(); // created after the rig's animator: runs after it
        r.F.Start();
        r.F.Frames(1);
        early.States.Add(new AnimatorState("a", Clip("a", 1, true, Track("arm", TrackProperty.Rotation, 0, 45))));
        r.F.Frames(2);
        Assert.Equal(10f + 45f, r.Arm.Transform.AngleZ, 1);

        r.Animator.States.Add(new AnimatorState("b", Clip("b", 1, true, Track("arm", TrackProperty.Rotation, 0, 90))));
        // Checks after each single frame, since a write that is skipped only now and then could be
        // hidden by a check at the end.
        for (int i = 0; i < 5; i++)
        {
            r.F.Frames(1);
            Assert.Equal(10f + 45f, r.Arm.Transform.AngleZ, 1);
        }
    }

    /// <summary>
    /// The replacement has the same name and index and leaves the list's length unchanged, so
    /// neither the name nor the count can reveal the change; only the leg's new angle does.
    /// </summary>
    [Fact]
    public void States_changed_after_the_first_frame_are_bound_again()
    {
        var r = Build(ThreeStates());
        r.F.Start();
        r.F.Frames(2);
        Assert.Equal("walk", r.Animator.CurrentState);

        r.Animator.States[2] = new AnimatorState("walk", Clip("walk", 1, true, Track("leg", TrackProperty.Rotation, 0, -30)));
        r.F.Frames(1);
        Assert.Equal(-30f, r.Leg.Transform.AngleZ, 1);

        // With the death state gone, isDeath has no state to choose, so setting it must leave the
        // default playing.
        r.Animator.States.RemoveAt(0);
        r.Animator.SetBool("isDeath", true);
        r.F.Frames(1);
        Assert.Equal("walk", r.Animator.CurrentState);
    }

    /// <summary>
    /// The parameter is set before its state exists, so no value changes at the moment the state is
    /// inserted.
    /// </summary>
    [Fact]
    public void A_state_added_while_its_parameter_is_already_true_plays_at_the_next_frame()
    {
        // The chosen state is kept between frames: a change of the list alone must choose again.
        var r = Build(new AnimatorState("walk", Clip("walk", 1, true)));
        r.F.Start();
        r.Animator.SetBool("isFire", true);
        r.F.Frames(2);
        Assert.Equal("walk", r.Animator.CurrentState);
        r.Animator.States.Insert(0, new AnimatorState("attack", Clip("attack", 1, true), "isFire"));
        r.F.Frames(1);
        Assert.Equal("attack", r.Animator.CurrentState);
        r.Animator.SetBool("isFire", true); // the same value again changes nothing
        r.F.Frames(1);
        Assert.Equal("attack", r.Animator.CurrentState);
        r.Animator.SetBool("isFire", false);
        r.F.Frames(1);
        Assert.Equal("walk", r.Animator.CurrentState);
    }

    /// <summary>
    /// The parts' poses live in the animator's flat store; every frame, read or not, each part must stand exactly
    /// where writing the pose into its transform would have put it: rest plus the tracks, the turn before the
    /// rest rotation, and the world matrix its local matrix times its parent's.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredPoseClips))]
    public void Poses_kept_in_the_store_equal_poses_written_into_the_transforms(string what, Func<AnimationClip> makeWalk)
    {
        // The same clip is played by the animator and read below to work out the expected pose, so
        // both sides use the same keys.
        var walk = makeWalk();
        var r = Build(new AnimatorState("walk", walk));
        r.Root.Transform.LocalPosition = new Vector3(-3, 1, 0);
        r.Root.Transform.LocalScale = new Vector3(-1, 1, 1); // mirrored, as enemies walking right are
        var parts = new[] { r.Arm.Transform, r.Leg.Transform };
        // Must be read before Start: after the first frame the transforms hold posed values and no
        // longer the rest pose.
        var rest = parts.Select(t => (t.LocalPosition, t.LocalRotation, t.LocalScale)).ToArray();
        r.F.Start();
        // The fixed seed repeats the same frame lengths in each run, so a failure can be
        // reproduced.
        var random = new Random(7);
        for (int frame = 0; frame < 90; frame++)
        {
            r.F.Frame();
            // Skips frames 1, 4, 7 and so on, and with them the change of step below, so the
            // following frame keeps the same length.
            if (frame % 3 == 1) continue; // some frames nobody reads the parts: the next read still sees the newest pose
            float time = r.Animator.StateTime;
            for (int i = 0; i < parts.Length; i++)
            {
                string name = parts[i].Owner.Name;
                // Turns and offsets are summed from 0 and scales multiplied from 1, so a part
                // without tracks gets its rest pose and several tracks of one property combine.
                float turn = 0, x = 0, y = 0, sx = 1, sy = 1;
                foreach (var track in walk.Tracks.Where(t => t.Part == name))
                {
                    float v = track.Evaluate(time);
                    switch (track.Property)
                    {
                        case TrackProperty.Rotation: turn += v; break;
                        case TrackProperty.X: x += v; break;
                        case TrackProperty.Y: y += v; break;
                        case TrackProperty.ScaleX: sx *= v; break;
                        case TrackProperty.ScaleY: sy *= v; break;
                    }
                }
                var (p0, q0, s0) = rest[i];
                // A quaternion takes half the angle, so degrees are multiplied by π/360: a turn of
                // 90 gives the sine and cosine of 45 degrees.
                var (sin, cos) = MathF.SinCos(turn * (MathF.PI / 360f));
                var position = p0 + new Vector3(x, y, 0);
                var rotation = turn == 0 ? q0 : Quaternion.Concatenate(new Quaternion(0, 0, sin, cos), q0);
                var scale = new Vector3(s0.X * sx, s0.Y * sy, s0.Z);
                var t = parts[i];
                // Equality is exact, so the arithmetic above must keep its order: a form that is
                // equal on paper may round differently in the last bit and fail.
                Assert.True(position == t.LocalPosition && rotation == t.LocalRotation && scale == t.LocalScale, $"{what}, frame {frame}, {name}: local pose");
                var world = Transform.Compose(position, rotation, scale) * t.Parent!.LocalToWorld;
                Assert.True(world == t.LocalToWorld, $"{what}, frame {frame}, {name}: world matrix {t.LocalToWorld} instead of {world}");
            }
            // Gives later frames a length between 1/30 and 1/89 s. The 90 frames then last over a
            // second, so the 0.6 s clips wrap at least once and key searches must also start over
            // from the first key.
            r.F.ClockSource.StepPerFrame = 1.0 / (30 + random.Next(60));
        }
    }

    /// <summary>Clips whose tracks' key searches start where the last frame's ended: a few, more than an animator keeps beside it, and keys past a byte's count.</summary>
    public static TheoryData<string, Func<AnimationClip>> StoredPoseClips => new()
    {
        { "six tracks on two parts", () => Clip("walk", 0.6f, true,
            Track("arm", TrackProperty.Rotation, 0, 25, 0.3f, -25, 0.6f, 25),
            Track("arm", TrackProperty.X, 0, 0, 0.2f, 0.05f, 0.6f, 0),
            Track("leg", TrackProperty.Rotation, 0, -10, 0.3f, 30, 0.6f, -10),
            Track("leg", TrackProperty.Y, 0, -0.03f, 0.3f, 0, 0.6f, -0.03f),
            Track("leg", TrackProperty.ScaleX, 0, 1, 0.3f, 1.2f, 0.6f, 1),
            Track("leg", TrackProperty.ScaleY, 0, 1, 0.6f, 0.9f)) },
        { "forty tracks, each with keys of its own", () => Clip("walk", 0.6f, true, Enumerable.Range(0, 40).Select(i =>
            Track(i % 2 == 0 ? "arm" : "leg", (TrackProperty)(i % 5), KeysAt(3 + i % 7, 0.6f, i))).ToArray()) },
        { "a track of 700 keys", () => Clip("walk", 0.6f, true,
            Track("arm", TrackProperty.Rotation, KeysAt(700, 0.6f, 1)),
            Track("leg", TrackProperty.Y, KeysAt(300, 0.6f, 2))) },
    };

    /// <summary>Times and values of <paramref name="count"/> keys spread over the duration, the values wandering (scales near 1).</summary>
    private static float[] KeysAt(int count, float duration, int seed)
    {
        // Seeded by the caller, so a clip made again has the same keys.
        var random = new Random(seed);
        var keys = new float[2 * count];
        for (int k = 0; k < count; k++)
        {
            // Spreads keys evenly from 0 to the duration: three keys over 0.6 s fall at 0, 0.3 and
            // 0.6. It needs a count of at least 2, since one key would divide zero by zero and
            // give NaN as its time.
            keys[2 * k] = duration * k / (count - 1);
            keys[2 * k + 1] = 0.8f + 0.4f * (float)random.NextDouble();
        }
        return keys;
    }

    /// <summary>
    /// The order in which a rig's parts are written into the pose text; both sides of a comparison
    /// use it.
    /// </summary>
    private static readonly string[] PartNames = ["arm", "leg"];

    /// <summary>What a second rig on the same clips is or does before its first frame, and after the first rig bound them.</summary>
    public static TheoryData<string, bool, Action<SceneObject>?, Action<AnimationClip>?> SecondRigs => new()
    {
        { "built the same", true, null, null },
        { "its arm placed and scaled otherwise", true, root => { var arm = root.FindChild("arm")!.Transform; arm.LocalPosition = new Vector3(-2, 0.5f, 0); arm.LocalScale = new Vector3(1, 3, 1); }, null },
        { "without a leg", false, null, null },
        { "the clip gained a leg track and lost its arm scale", true, null, clip => { clip.Tracks.RemoveAt(1); clip.Tracks.Add(Track("leg", TrackProperty.Y, 0, 0, 0.5f, 0.4f)); } },
        { "the clip's arm scale track replaced by another on the arm", true, null, clip => clip.Tracks[1] = Track("arm", TrackProperty.ScaleY, 0, 1, 0.5f, 0.5f) },
        { "the clip gained an event", true, null, clip => clip.Events.Add(new AnimationEvent(0.1f, "Tick")) },
    };

    /// <summary>
    /// Rigs of one kind share what they read of their clips and rest poses; each must still stand exactly as it
    /// would alone in a scene: its own rest pose, its own parts, the clip as it was when it bound it.
    /// </summary>
    [Theory]
    [MemberData(nameof(SecondRigs))]
    public void Rigs_on_shared_clips_each_pose_as_a_lone_rig_would(string what, bool withLeg, Action<SceneObject>? change, Action<AnimationClip>? changeClip)
    {
        // The order of the tracks matters: the SecondRigs changes remove or replace index 1, which
        // is the arm's scale track.
        static AnimationClip Walk() => Clip("walk", 0.5f, true,
            Track("arm", TrackProperty.Rotation, 0, 30, 0.25f, -30, 0.5f, 30),
            Track("arm", TrackProperty.ScaleX, 0, 1, 0.5f, 1.5f),
            Track("leg", TrackProperty.Rotation, 0, -15, 0.25f, 15, 0.5f, -15));
        // Each rig is built the same way in both kinds of scene, so that any difference in pose
        // comes from sharing. Without a leg there is no hip either.
        static SceneObject Rig(SceneFixture f, AnimationClip walk, bool leg)
        {
            var root = f.Create("goblin");
            var arm = f.Create("arm", root);
            arm.Transform.LocalPosition = new Vector3(0, 2, 0);
            arm.Transform.SetLocalEuler(0, 0, 10);
            if (leg) f.Create("leg", f.Create("hip", root));
            root.AddComponent<EventRecorder>();
            root.AddComponent<Animator>().States.Add(new AnimatorState("walk", walk)); // a new state per rig, as the rig builder makes
            return root;
        }
        // A missing part becomes a dash, so a rig without a leg can still be compared. The event
        // count is included, so a rig that fires events differently fails even when its pose
        // agrees.
        static string Pose(SceneObject root) => string.Join("; ", PartNames
            .Select(n => root.FindChild(n)?.Transform)
            .Select(t => t is null ? "-" : $"{Bits(t.LocalPosition)} {Bits(t.LocalRotation)} {Bits(t.LocalScale)} {Bits(t.LocalToWorld)}"))
            + $"; events {root.GetComponent<EventRecorder>()!.Hits}";
        // Writes the value's raw bytes as hex, so even a difference in the last bit of a float is
        // seen, which rounded text could hide.
        static string Bits<T>(T v) where T : unmanaged => Convert.ToHexString(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in v)));

        var shared = new SceneFixture();
        var clip = Walk();
        var first = Rig(shared, clip, true);
        shared.Start();
        // Lets the first rig bind the clip before it is changed; the second rig then meets the
        // changed clip while the first is already playing.
        shared.Frames(3);
        changeClip?.Invoke(clip);
        var second = Rig(shared, clip, withLeg);
        change?.Invoke(second);

        var aloneFirst = new SceneFixture();
        // Plays an unchanged clip, because the first rig must go on with what it bound. If the
        // shared clip gains an event, the first rig's count must still stay at 0.
        var firstAlone = Rig(aloneFirst, Walk(), true);
        aloneFirst.Start();
        // Matches the three frames the first rig ran in the shared scene, so both are at the same
        // clip time when the comparison begins.
        aloneFirst.Frames(3);
        var aloneSecond = new SceneFixture();
        var clipAlone = Walk();
        // Changes the clip before this scene starts, so the lone rig sees it only in its changed
        // form, as the second rig in the shared scene does.
        changeClip?.Invoke(clipAlone);
        var secondAlone = Rig(aloneSecond, clipAlone, withLeg);
        change?.Invoke(secondAlone);
        aloneSecond.Start();
        // Forty frames last about 0.67 s, so each rig passes the end of the 0.5 s loop while being
        // compared.
        for (int frame = 0; frame < 40; frame++)
        {
            shared.Frame();
            aloneFirst.Frame();
            aloneSecond.Frame();
            Assert.True(Pose(firstAlone) == Pose(first), $"{what}, frame {frame}: the first rig stands otherwise than alone");
            Assert.True(Pose(secondAlone) == Pose(second), $"{what}, frame {frame}: the second rig stands otherwise than alone");
        }
    }
}
