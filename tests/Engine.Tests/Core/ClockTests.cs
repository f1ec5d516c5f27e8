/*
 * Checks how Clock turns the steps of its source into real time, clamped frame time and game time,
 * and how game speed and holds act on them. Each test builds its own clock on a ManualClockSource
 * and calls Tick itself, so no scene is involved and the results do not depend on the machine. A
 * hold makes the game speed read as zero while writes to it are still remembered, and the last one
 * written takes effect when no hold is left.
 */
using Bowhold.Engine.Timing;

namespace Bowhold.Engine.Tests.Core;

public class ClockTests
{
    [Theory]
    // real step, game speed -> frame time
    [InlineData(1.0 / 60.0, 1f, 1.0 / 60.0)]
    [InlineData(1.0 / 60.0, 2f, 2.0 / 60.0)]
    [InlineData(1.0 / 60.0, 3f, 3.0 / 60.0)]
    [InlineData(0.05, 0f, 0.0)]
    [InlineData(0.5, 1f, 0.1)]      // a long stall is clamped
    [InlineData(2.0, 3f, 0.3)]
    public void Frame_time_is_the_real_step_times_the_game_speed_and_real_time_runs_regardless(double realStep, float speed, double expectedFrameTime)
    {
        var source = new ManualClockSource(realStep);
        var clock = new Clock(source) { GameSpeed = speed };
        // Game time is checked as a difference, so the test does not depend on the value it starts
        // from.
        double gameBefore = clock.GameTime;
        for (int frame = 1; frame <= 3; frame++)
        {
            clock.Tick();
            // The clamp comes before the speed: a step of 2.0 is cut to 0.1 and then tripled to
            // 0.3, not tripled first and cut to 0.1.
            Assert.Equal(expectedFrameTime, clock.FrameTime, 1e-6);
            // Real time takes the whole step without the clamp, so three steps of 2.0 read 6.0.
            Assert.Equal(realStep * frame, clock.RealTimeDouble, 1e-9);
            Assert.Equal(frame, clock.FrameCount);
        }
        Assert.Equal(3 * expectedFrameTime, clock.GameTime - gameBefore, 1e-5);
        Assert.Equal((float)(realStep * 3), clock.RealTime, 1e-5f);
    }

    [Fact]
    public void The_manual_source_advances_its_step_per_frame_and_one_step_can_be_set_for_a_stall()
    {
        var source = new ManualClockSource(0.02);
        var clock = new Clock(source);
        Assert.Equal(0.02f, clock.FixedStep);
        clock.Tick();
        // NextStep replaces the step for a single tick. The following tick is back to 0.02, and
        // real time adds up to 0.02 + 1.0 + 0.02 = 1.04.
        source.NextStep = 1.0;
        clock.Tick();
        // The real frame time is clamped like the frame time; only the running total of real time
        // keeps the full stall.
        Assert.Equal(Clock.MaxFrameStep, clock.RealFrameTime);
        Assert.Equal(Clock.MaxFrameStep, clock.FrameTime);
        clock.Tick();
        Assert.Equal(0.02f, clock.FrameTime, 1e-6f);
        Assert.Equal(1.04, clock.RealTimeDouble, 1e-9);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_game_speed_that_is_not_a_finite_non_negative_number_is_refused(float speed)
    {
        var clock = new Clock(new ManualClockSource());
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => clock.GameSpeed = speed);
        Assert.Contains("GameSpeed", e.Message);
        // A refused write must leave the previous speed in place, here the initial 1.
        Assert.Equal(1f, clock.GameSpeed);
    }

    /// <summary>
    /// Steps are listed as plain values because the clock and the two holds they act on are created
    /// only inside the test.
    /// </summary>
    public enum Act { Write0, Write2, Write3, HoldA, HoldB, ReleaseA, ReleaseB }

    // Each case: steps, then (game speed read, rules' speed, frame time per 1/60 s of real time x 60).
    public static TheoryData<Act[], float, float, float> HoldCases => new()
    {
        // A write while held does not unpause; the release brings the last write back.
        { [Act.HoldA, Act.Write3], 0f, 3f, 0f },
        { [Act.HoldA, Act.Write3, Act.ReleaseA], 3f, 3f, 3f },
        // The rules' own pause stays a pause when the hold goes.
        { [Act.HoldA, Act.Write0, Act.ReleaseA], 0f, 0f, 0f },
        { [Act.Write0, Act.HoldA, Act.Write2, Act.ReleaseA], 2f, 2f, 2f },
        // Two holds: time stands still until both are released, whatever the order.
        { [Act.HoldA, Act.HoldB, Act.Write2, Act.ReleaseA], 0f, 2f, 0f },
        { [Act.HoldA, Act.HoldB, Act.Write2, Act.ReleaseB, Act.ReleaseA], 2f, 2f, 2f },
        // Taking one hold twice needs one release; releasing a hold that is off changes nothing.
        { [Act.HoldA, Act.HoldA, Act.ReleaseA], 1f, 1f, 1f },
        { [Act.ReleaseB, Act.Write2], 2f, 2f, 2f },
        { [Act.HoldA, Act.ReleaseB], 0f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(HoldCases))]
    public void A_hold_stops_game_time_and_the_rules_speed_comes_back_when_the_last_hold_goes(Act[] steps, float read, float rules, float frames)
    {
        var clock = new Clock(new ManualClockSource(1.0 / 60.0));
        ClockHold a = new("menu"), b = new("ad");
        foreach (var step in steps)
        {
            switch (step)
            {
                case Act.Write0: clock.GameSpeed = 0; break;
                case Act.Write2: clock.GameSpeed = 2; break;
                case Act.Write3: clock.GameSpeed = 3; break;
                case Act.HoldA: clock.Hold(a); break;
                case Act.HoldB: clock.Hold(b); break;
                case Act.ReleaseA: clock.Release(a); break;
                case Act.ReleaseB: clock.Release(b); break;
            }
        }
        // Read after the steps and before the tick, so the difference below covers exactly one
        // frame.
        double gameBefore = clock.GameTime;
        clock.Tick();
        // GameSpeed is what the game sees and SpeedUnderHolds is what the rules last wrote. After
        // HoldA and Write3 they read 0 and 3, and after ReleaseA both read 3.
        Assert.Equal((read, rules, clock.Holds.Count > 0), (clock.GameSpeed, clock.SpeedUnderHolds, clock.IsHeld));
        Assert.Equal(frames / 60.0, clock.FrameTime, 1e-6);
        Assert.Equal(frames / 60.0, clock.GameTime - gameBefore, 1e-6);
        Assert.Equal(1.0 / 60.0, clock.RealFrameTime, 1e-6); // real time runs regardless
    }

    [Fact]
    public void The_holds_say_who_holds_the_clock_in_the_order_they_were_taken()
    {
        var clock = new Clock(new ManualClockSource());
        ClockHold menu = new("pause menu"), ad = new("full-screen ad");
        clock.SetHold(ad, true);
        clock.Hold(menu);
        // Taking a hold that is already on must neither list it twice nor move it behind the menu.
        clock.SetHold(ad, true);
        Assert.Equal(["full-screen ad", "pause menu"], clock.Holds.Select(h => h.Name));
        Assert.True(clock.IsHeldBy(menu));
        clock.SetHold(ad, false);
        Assert.Equal([menu], clock.Holds);
        Assert.False(clock.IsHeldBy(ad));
    }
}
