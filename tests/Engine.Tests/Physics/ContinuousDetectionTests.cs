using System.Numerics;
using static Bowhold.Engine.Tests.Physics.PhysicsFixture;

namespace Bowhold.Engine.Tests.Physics;

public class ContinuousDetectionTests
{
    private const float Step = 0.02f;

    private static Vector2 Along(float deg, float length) =>
        new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180)) * length;

    /// <summary>
    /// A 0.7 × 0.1 arrow flies at <paramref name="speed"/> in direction <paramref name="heading"/>,
    /// turned <paramref name="turn"/> degrees from its path (90: flying sideways, its thinnest side
    /// first), at a zone <paramref name="thickness"/> thick across the path, which may fly toward it.
    /// The zone sits halfway between two step positions, so a test at the step ends alone would miss
    /// it whenever the two half-thicknesses along the path are under half a step.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 90, 0.2, 0)]
    [InlineData(30, 0, 0, 0.2, 0)]
    [InlineData(30, 37, 90, 0.2, 0)]
    [InlineData(35, 180, 90, 0.05, 0)]
    [InlineData(60, -60, 45, 0.1, 0)]
    [InlineData(100, 15, 90, 0.01, 0)]
    [InlineData(200, 90, 0, 0.2, 0)]
    [InlineData(30, 0, 90, 0, 0)]
    [InlineData(3, 0, 90, 0.02, 0)]
    [InlineData(30, 0, 90, 0.2, 30)]
    [InlineData(20, 200, 90, 0.1, 20)]
    public void A_fast_arrow_never_passes_through_a_thin_zone(float speed, float heading, float turn, float thickness, float zoneSpeed)
    {
        const int stepsBefore = 3;
        var f = new PhysicsFixture();
        var arrow = f.Mover("Arrow", Vector2.Zero, Along(heading, speed), new(0.7f, 0.1f), heading + turn);
        var meet = (stepsBefore + 0.5f) * (speed + zoneSpeed) * Step;
        var zone = f.Mover("Zone", Along(heading, meet), Along(heading, -zoneSpeed), new(thickness, 3), heading);
        long beganAt = 0;
        Rec(arrow).Begin = _ => beganAt = f.World.StepCount;
        f.Scene.Start();

        f.Frames(stepsBefore + 8);

        Assert.Equal(["Arrow+Zone", "Zone+Arrow", "Arrow-Zone", "Zone-Arrow"], f.Journal);
        Assert.InRange(beganAt, 1, stepsBefore + 1);
        Assert.Equal(0, f.World.ContactCount);
    }

    [Fact]
    public void A_contact_that_begins_and_ends_inside_one_step_is_delivered_over_two_steps()
    {
        // Sideways at 30 u/s the arrow is at x 1.8 after step 3 and 2.4 after step 4: the zone at 2.0–2.2
        // is touched only between the two.
        var f = new PhysicsFixture();
        var arrow = f.Mover("Arrow", Vector2.Zero, new(30, 0), new(0.7f, 0.1f), 90);
        f.Zone("Head", new(2.1f, 0), new(0.2f, 1));
        var steps = new List<long>();
        Rec(arrow).Begin = _ => steps.Add(f.World.StepCount);
        Rec(arrow).End = _ => steps.Add(f.World.StepCount);
        f.Scene.Start();

        f.Frames(3);
        Assert.Equal(1.8f, Pos(arrow).X, 4);
        Assert.Empty(steps);
        f.Frames(5);

        Assert.Equal([4L, 5L], steps);
    }
}
