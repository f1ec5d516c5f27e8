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
        double gameBefore = clock.GameTime;
        for (int frame = 1; frame <= 3; frame++)
        {
            clock.Tick();
            Assert.Equal(expectedFrameTime, clock.FrameTime, 1e-6);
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
        source.NextStep = 1.0;
        clock.Tick();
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
        Assert.Equal(1f, clock.GameSpeed);
    }
}
