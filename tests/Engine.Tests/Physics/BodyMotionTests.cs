/*
 * Checks how bodies move under gravity, drag and forces, how fixed steps follow game time, what
 * happens when a body leaves the world, and how bad values are refused. The tests create objects
 * in a PhysicsFixture, start its scene, run frames and compare positions and velocities with a
 * reference calculation or with numbers worked out by hand. With the fixture's default frame
 * length one frame makes one physics step; tests that pass another length count the steps through
 * World.StepCount.
 */
using System.Numerics;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;
using static Bowhold.Engine.Tests.Physics.PhysicsFixture;

namespace Bowhold.Engine.Tests.Physics;

public class BodyMotionTests
{
    /// <summary>
    /// Must equal the clock's fixed step in the tests that leave the clock alone, since their
    /// expected values are computed from it.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>The integration rule written out: v += g·gs·dt + F/m·dt; v /= 1 + dt·drag; p += v·dt.</summary>
    private static (Vector2 p, Vector2 v) Reference(Vector2 p, Vector2 v, Vector2 g, float gs, float drag, float dt, int steps)
    {
        // Doubles keep the reference's own rounding well below the three decimals compared, even
        // over 50 steps. The force term is left out because the caller applies no force.
        double px = p.X, py = p.Y, vx = v.X, vy = v.Y;
        for (int i = 0; i < steps; i++)
        {
            vx = (vx + g.X * gs * dt) / (1 + dt * drag);
            vy = (vy + g.Y * gs * dt) / (1 + dt * drag);
            // Uses the velocity just updated; swapping the two halves of the loop would turn this
            // into explicit Euler.
            px += vx * dt;
            py += vy * dt;
        }
        return (new((float)px, (float)py), new((float)vx, (float)vy));
    }

    [Theory]
    [InlineData(1f, 0f, 10)]
    [InlineData(0.5f, 0f, 25)]
    [InlineData(1f, 2f, 30)]
    [InlineData(0f, 5f, 20)]
    [InlineData(2f, 0.5f, 50)]
    public void Gravity_and_drag_follow_semi_implicit_euler(float gravityScale, float drag, int steps)
    {
        var f = new PhysicsFixture();
        // A sideways part in the gravity makes the x axis count as well as y.
        f.World.Gravity = new Vector2(0.5f, -9.81f);
        var obj = f.Scene.CreateObject("b");
        obj.Transform.Position = new Vector3(1, 2, 3);
        var body = obj.AddComponent(new Body { Velocity = new(3, 4), GravityScale = gravityScale, LinearDrag = drag });
        f.Scene.Start();

        f.Frames(steps);

        var (p, v) = Reference(new(1, 2), new(3, 4), f.World.Gravity, gravityScale, drag, Step, steps);
        Assert.Equal(steps, f.World.StepCount);
        Assert.Equal(v.X, body.Velocity.X, 3);
        Assert.Equal(v.Y, body.Velocity.Y, 3);
        Assert.Equal(p.X, obj.Transform.Position.X, 3);
        Assert.Equal(p.Y, obj.Transform.Position.Y, 3);
        // Movement is in the plane only, so the depth must come through exactly.
        Assert.Equal(3, obj.Transform.Position.Z);
    }

    [Fact]
    public void Free_fall_uses_the_new_velocity_for_the_position()
    {
        // Semi-implicit: after n steps y = g·dt²·n(n+1)/2 (explicit Euler would give n(n−1)/2).
        var f = new PhysicsFixture();
        f.World.Gravity = new Vector2(0, -10);
        var obj = f.Scene.CreateObject("b");
        obj.AddComponent(new Body());
        f.Scene.Start();

        f.Frames(4);

        // Four steps give −10·0.0004·10 = −0.04; moving by the old velocity would give −0.024.
        Assert.Equal(-10 * Step * Step * 4 * 5 / 2, obj.Transform.Position.Y, 5);
    }

    [Theory]
    [InlineData(1f, 0.02f)]
    [InlineData(0.2f, 0.02f)]
    [InlineData(0.2f, 0.01f)]
    [InlineData(4f, 0.005f)]
    public void A_force_acts_for_the_next_step_only(float mass, float fixedStep)
    {
        // The frame length and the fixed step are set to the same value, so that each frame runs
        // one step.
        var f = new PhysicsFixture(frameSeconds: fixedStep);
        f.Context.Clock.FixedStep = fixedStep;
        var obj = f.Scene.CreateObject("arrow");
        var body = obj.AddComponent(new Body { Mass = mass, GravityScale = 0 });
        f.Scene.Start();

        body.ApplyForce(new Vector2(200, 100));
        body.ApplyForce(new Vector2(150, -100)); // forces given before one step add up
        f.Frames(1);
        var afterOne = body.Velocity;
        f.Frames(3);

        // The force acts for one step as F/m·dt: with mass 0.2 and a step of 0.01 s, 350/0.2·0.01
        // = 17.5. The y parts, 100 and −100, cancel out.
        var expected = new Vector2(350, 0) / mass * fixedStep;
        Assert.Equal(expected.X, afterOne.X, 3);
        Assert.Equal(expected.Y, afterOne.Y, 3);
        // Exact equality holds because, without gravity or drag, a used-up force leaves nothing to
        // change the velocity in the next three steps.
        Assert.Equal(afterOne, body.Velocity);
        Assert.Equal(Vector2.Zero, body.PendingForce);
    }

    [Fact]
    public void Nothing_moves_at_game_speed_zero_and_a_force_waits_for_the_next_step()
    {
        var f = new PhysicsFixture(frameSeconds: 1 / 60.0);
        f.World.Gravity = new Vector2(0, -9.81f);
        var obj = f.Scene.CreateObject("b");
        obj.Transform.Position = new Vector3(1, 1, 0);
        var body = obj.AddComponent(new Body { Velocity = new(5, 0) });
        var zone = f.Zone("zone", new(1.5f, 1), new(0.2f, 3));
        obj.AddComponent(new BoxCollider { Size = new(0.1f, 0.1f) });
        f.Scene.Start();
        f.Context.Clock.GameSpeed = 0;

        body.ApplyForce(new Vector2(0, 1000));
        // Two seconds of real time, in which the body would have gone 10 units at full speed.
        f.Frames(120);

        Assert.Equal(0, f.World.StepCount);
        Assert.Equal(new Vector3(1, 1, 0), obj.Transform.Position);
        Assert.Equal(new Vector2(5, 0), body.Velocity);
        Assert.Equal(0, Rec(zone).Begins);

        f.Context.Clock.GameSpeed = 1;
        // 1/30 s lies between one step (0.02 s) and two (0.04 s). The force given while the game
        // stood still must act in that step, together with gravity.
        f.Frames(2); // 1/30 s of game time: one step
        Assert.Equal(1, f.World.StepCount);
        Assert.Equal((1000 - 9.81f) * Step, body.Velocity.Y, 3);
    }

    /// <summary>
    /// Steps = frames / 60 · speed / 0.02. For 30 frames at speed 3 that is 1.5 s of game time, or
    /// 75 steps.
    /// </summary>
    [Theory]
    [InlineData(1f, 60, 50)]
    [InlineData(2f, 60, 100)]
    [InlineData(3f, 30, 75)]
    [InlineData(0.5f, 60, 25)]
    public void Fixed_steps_follow_game_time(float speed, int frames, int steps)
    {
        var f = new PhysicsFixture(frameSeconds: 1 / 60.0);
        f.Scene.CreateObject("b").AddComponent(new Body());
        f.Scene.Start();
        f.Context.Clock.GameSpeed = speed;

        f.Frames(frames);

        Assert.Equal(steps, f.World.StepCount);
    }

    [Fact]
    public void A_body_under_a_scaled_rotated_parent_moves_in_world_units()
    {
        var f = new PhysicsFixture();
        var parent = f.Scene.CreateObject("spawner");
        parent.Transform.LocalPosition = new Vector3(2, 1, 0);
        // A z scale of zero cannot be undone by division, so the child's local depth has to be
        // kept rather than worked out again from its world position.
        parent.Transform.LocalScale = new Vector3(2, 0.5f, 0); // flattened in z, as a screen fitter leaves it
        parent.Transform.SetLocalEuler(0, 0, 30);
        var child = f.Scene.CreateObject("enemy", parent);
        child.Transform.LocalPosition = new Vector3(-3, 0.5f, 4);
        var start = child.Transform.Position;
        child.AddComponent(new Body { Velocity = new(1.5f, -0.5f), GravityScale = 0 });
        f.Scene.Start();

        f.Frames(10);

        var moved = child.Transform.Position - start;
        // The velocity is in world units, so neither the parent's scale nor its 30° turn changes
        // the distance: 1.5·0.2 s = 0.3 and −0.5·0.2 s = −0.1.
        Assert.Equal(1.5f * Step * 10, moved.X, 4);
        Assert.Equal(-0.5f * Step * 10, moved.Y, 4);
        Assert.Equal(0, moved.Z);
        Assert.Equal(4, child.Transform.LocalPosition.Z);
    }

    /// <summary>
    /// A body that leaves the world (its object deactivated, or the body itself destroyed) stays where it was, and
    /// the bodies that come after it, or stay, move by their own velocities only. Each body moves one unit a second
    /// along its own axis, so any body moved in another's place shows.
    /// </summary>
    [Theory]
    [InlineData("deactivated")]
    [InlineData("its body destroyed")]
    public void A_body_that_left_stays_put_and_the_others_move_on_their_own(string how)
    {
        var f = new PhysicsFixture();
        SceneObject Moving(string name, Vector2 velocity)
        {
            var o = f.Scene.CreateObject(name);
            o.AddComponent(new Body { Velocity = velocity, GravityScale = 0 });
            return o;
        }
        var first = Moving("first", new(1, 0));
        var leaving = Moving("leaving", new(0, 1));
        var last = Moving("last", new(-1, 0));
        f.Scene.Start();
        f.Frames(50); // one second
        // Deactivating takes the body out at once, so it stops at 1. A destroyed body still takes
        // part in one more step, hence the 1.02 expected below.
        if (how == "deactivated") leaving.SetActive(false);
        else f.Scene.Destroy(leaving.GetComponent<Body>()!);
        f.Frames(50);
        // Joins after another body has left, so it would show if it took over the leaver's place
        // or motion.
        var next = Moving("next", new(0, -1));
        f.Frames(50);

        // first and last move for all 150 steps, which is 3 s; next moves only for the final 50,
        // which is 1 s.
        var cases = new (SceneObject Object, Vector2 Expected)[]
        {
            (first, new(3, 0)), (leaving, new(0, how == "deactivated" ? 1 : 1.02f)), (last, new(-3, 0)), (next, new(0, -1)),
        };
        foreach (var (o, expected) in cases)
        {
            var at = o.Transform.Position;
            Assert.True(Vector2.Distance(expected, new Vector2(at.X, at.Y)) < 1e-3f, $"{o.Name} ({how}) at {at}, expected {expected}");
        }
        // first, last and next remain; the one that left is no longer counted.
        Assert.Equal(3, f.World.BodyCount);
    }

    [Fact]
    public void A_static_body_stays_and_drops_its_force()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = new Vector2(0, -9.81f);
        var obj = f.Scene.CreateObject("b");
        var body = obj.AddComponent(new Body { IsStatic = true, Velocity = new(1, 0) });
        f.Scene.Start();
        // Gravity, a velocity and a force are all present, and none may move a static body. The
        // force must be dropped, not kept for a time when the body might no longer be static.
        body.ApplyForce(new Vector2(10, 0));

        f.Frames(5);

        Assert.Equal(Vector3.Zero, obj.Transform.Position);
        Assert.Equal(Vector2.Zero, body.PendingForce);
    }

    /// <summary>
    /// Each entry spoils one value of a sound object and gives a part of the expected message. NaN
    /// is listed separately because a plain "less than or equal to zero" test would let it through.
    /// </summary>
    public static TheoryData<Action<SceneObject>, string> BadInput => new()
    {
        { o => o.GetComponent<Body>()!.Mass = 0, "Mass must be a positive number" },
        { o => o.GetComponent<Body>()!.Mass = float.NaN, "Mass must be a positive number" },
        { o => o.GetComponent<Body>()!.LinearDrag = -1, "LinearDrag must be zero or more" },
        { o => o.Layer = 32, "physics layer 32" },
        { o => o.GetComponent<BoxCollider>()!.Size = new(-1, 1), "Size must be zero or more" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_values_stop_the_step_with_a_message_naming_the_object(Action<SceneObject> spoil, string message)
    {
        var f = new PhysicsFixture();
        var obj = f.Mover("Goblin", Vector2.Zero, new(1, 0), Vector2.One);
        f.Scene.Start();
        // The setters accept the bad value here, outside the Throws below; the check comes when
        // the next step runs.
        spoil(obj);

        var error = Assert.Throws<InvalidOperationException>(() => f.Frames(1));

        Assert.Contains(message, error.Message);
        // The object's name in the message lets a reader find the culprit in a full scene.
        Assert.Contains("'Goblin'", error.Message);
    }

    [Fact]
    public void Bad_forces_and_layers_are_refused_where_they_are_given()
    {
        // The scene is never started, so the error must come from ApplyForce itself and not from a
        // step.
        var body = new PhysicsFixture().Scene.CreateObject("b").AddComponent(new Body());
        Assert.Throws<ArgumentException>(() => body.ApplyForce(new Vector2(float.PositiveInfinity, 0)));
        var layers = new LayerMatrix();
        // Both ends of the layer range are tried: 32 is refused when setting a pair and −1 when
        // asking about one.
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.SetCollides(3, 32, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.Collides(-1, 0));
    }
}
