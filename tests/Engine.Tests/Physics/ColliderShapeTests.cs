using System.Numerics;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;
using static Bowhold.Engine.Tests.Physics.PhysicsFixture;

namespace Bowhold.Engine.Tests.Physics;

public class ColliderShapeTests
{
    /// <summary>
    /// A box on a rotated child of a parent scaled unevenly (flat in z) and rotated: in the world it
    /// is a slanted parallelogram. Points of the box's own rectangle, mapped by the transform, must be
    /// inside exactly when they are inside in local units — for the point query and for contacts.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0.95, 0.95, true)]
    [InlineData(-0.95, 0.9, true)]
    [InlineData(0.9, -0.97, true)]
    [InlineData(1.05, 0, false)]
    [InlineData(0, 1.05, false)]
    [InlineData(-1.08, -0.9, false)]
    [InlineData(0.5, -1.2, false)]
    public void A_child_box_takes_its_parents_scale_and_rotation(float u, float v, bool inside)
    {
        var f = new PhysicsFixture();
        var parent = f.Scene.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(1, -1, 0);
        parent.Transform.LocalScale = new Vector3(2, 0.5f, 0);
        parent.Transform.SetLocalEuler(0, 0, 30);
        var child = f.Scene.CreateObject("Head", parent);
        child.Transform.LocalPosition = new Vector3(0.3f, 0.2f, 0);
        child.Transform.LocalScale = new Vector3(1, 3, 1);
        child.Transform.SetLocalEuler(0, 0, 45);
        var box = child.AddComponent(new BoxCollider { Size = new(1, 0.2f), Offset = new(0.2f, -0.1f) });
        var local = box.Offset + new Vector2(u * 0.5f, v * 0.1f);
        var world = child.Transform.TransformPoint(new Vector3(local, 0));
        var point = new Vector2(world.X, world.Y);
        var probe = f.Mover("probe", point, Vector2.Zero, Vector2.Zero);
        f.Scene.Start();

        f.Frames(1);

        Assert.Equal(inside, f.World.OverlapPoint(point).Contains(box));
        Assert.DoesNotContain(box, f.World.OverlapPoint(point, layerMask: ~1u)); // its layer, 0, left out
        Assert.Equal(inside ? 1 : 0, Rec(probe).Begins);
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(-1.3, -1.3, true)]
    [InlineData(1, -1, false)]       // inside the bounds of the slanted box, outside the box
    [InlineData(1.4, 1.2, false)]
    [InlineData(0.2, 0.24, true)]
    public void A_rotated_thin_box_is_tested_as_itself_not_as_its_bounds(float x, float y, bool touch)
    {
        var f = new PhysicsFixture();
        f.Zone("Wall", Vector2.Zero, new(4, 0.1f), angleDeg: 45);
        var probe = f.Mover("probe", new(x, y), Vector2.Zero, new(0.02f, 0.02f));
        f.Scene.Start();

        f.Frames(1);

        Assert.Equal(touch ? 1 : 0, Rec(probe).Begins);
    }

    [Fact]
    public void Boxes_follow_transforms_and_sizes_changed_by_code()
    {
        // As a screen fitter does at start: scale the playfield (z to 0), then resize and shift its box.
        var f = new PhysicsFixture();
        var field = f.Zone("Finish", Vector2.Zero, new(19.2f, 10.4f));
        field.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        var probe = f.Mover("probe", new(3, 2), Vector2.Zero, new(0.1f, 0.1f));
        f.Scene.Start();
        f.Frames(1);
        Assert.Equal(0, Rec(probe).Begins);

        field.Transform.LocalScale = new Vector3(0.926f, 0.926f, 0);
        f.Frames(1);
        Assert.Equal(1, Rec(probe).Begins);

        Box(field).Offset = new Vector2(0, -10.4f * 0.926f * 0.25f * 4);
        f.Frames(1);
        Assert.Equal(1, Rec(probe).Ends);

        field.Transform.Position = new Vector3(0, 9, 0);
        f.Frames(1);
        Assert.Equal(2, Rec(probe).Begins);
    }
}

/// <summary>
/// The world keeps each collider's shape (size, offset, its object's local matrix under its body) and builds
/// the boxes from the bodies' world matrices; whatever code changes, the box of every step must be the one the
/// transforms give, to the last bit.
/// </summary>
public class KeptShapeTests
{
    public static TheoryData<string, Action<SceneObject, SceneObject, SceneObject>> Changes => new()
    {
        { "nothing", (_, _, _) => { } },
        { "zone moved", (_, zone, _) => zone.Transform.LocalPosition = new Vector3(0.3f, 1.7f, 0) },
        { "zone turned", (_, zone, _) => zone.Transform.SetLocalEuler(0, 0, 33) },
        { "zone scaled", (_, zone, _) => zone.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1) },
        { "size", (_, zone, _) => Box(zone).Size = new Vector2(0.9f, 0.2f) },
        { "offset", (_, zone, _) => Box(zone).Offset = new Vector2(-0.2f, 0.4f) },
        { "body turned and scaled", (enemy, _, _) => { enemy.Transform.SetLocalEuler(0, 0, -20); enemy.Transform.LocalScale = new Vector3(-1, 1.2f, 1); } },
        { "zone moved to another body", (_, zone, other) => zone.SetParent(other) },
        { "zone one level deeper", (enemy, zone, _) => zone.SetParent(zone.Scene.CreateObject("hip", enemy)) },
        { "body removed", (enemy, _, _) => enemy.GetComponent<Body>()!.Scene.Destroy(enemy.GetComponent<Body>()) },
        { "body made static", (enemy, _, _) => enemy.GetComponent<Body>()!.IsStatic = true },
        // The world keeps its bodies packed: the last one takes the place of one that leaves.
        { "an earlier body removed", (enemy, _, _) => enemy.Scene.Destroy(enemy.Scene.Find("first")) },
        { "the body out and in again", (enemy, _, _) => { enemy.SetActive(false); enemy.SetActive(true); } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_steps_box_is_the_one_its_transforms_give(string change, Action<SceneObject, SceneObject, SceneObject> apply)
    {
        var f = new PhysicsFixture();
        f.Mover("first", new(5, 5), new(0, -1), new(0.1f, 0.1f));
        var enemy = f.Mover("enemy", new(1, 0), new(-2, 0.5f), new(0.1f, 0.1f));
        enemy.Transform.SetLocalEuler(0, 0, 10);
        var other = f.Mover("other", new(-3, 1), new(1, 0), new(0.1f, 0.1f));
        var zone = f.Scene.CreateObject("Head", enemy);
        zone.Transform.LocalPosition = new Vector3(0.1f, 0.9f, 0);
        zone.AddComponent(new BoxCollider { Size = new(0.4f, 0.3f), Offset = new(0.05f, 0) });
        f.Scene.Start();
        f.Frames(3);

        apply(enemy, zone, other);
        for (int i = 0; i < 4; i++)
        {
            f.Frames(1);
            foreach (var o in new[] { enemy, zone, other })
            {
                var expected = WorldBox.Of(Box(o));
                var stepped = f.World.SteppedBox(Box(o));
                Assert.True(expected.Equals(stepped), $"{change}, frame {i}: '{o.Name}' was stepped as {Show(stepped)}, its transforms give {Show(expected)}");
            }
        }
    }

    [Theory]
    [InlineData(true)]   // the box comes into play with no finite position
    [InlineData(false)]  // it has one, loses it, and gets it back
    public void A_box_that_had_no_finite_position_meets_by_its_own_layer_once_it_has_one(bool fromTheStart)
    {
        var f = new PhysicsFixture();
        for (int a = 0; a < 4; a++)
            for (int b = 0; b < 4; b++)
                f.World.Layers.SetCollides(a, b, false);
        f.World.Layers.SetCollides(1, 2, true);
        var zone = f.Zone("Zone", Vector2.Zero, new(2, 2), layer: 2);
        var mover = f.Mover("Mover", fromTheStart ? new(float.NaN, 0) : new(10, 0), Vector2.Zero, Vector2.One, layer: 1);
        f.Scene.Start();
        f.Frames(1);
        if (!fromTheStart)
        {
            mover.Transform.Position = new Vector3(float.NaN, 0, 0);
            f.Frames(1);
        }
        Assert.Equal(0, Rec(mover).Begins);

        mover.Transform.Position = Vector3.Zero;
        f.Frames(1);

        Assert.Equal(1, Rec(mover).Begins);
        Assert.Equal(1, Rec(zone).Begins);
    }

    private static string Show(WorldBox b) => $"({b.Cx:R}, {b.Cy:R}; {b.Ax:R}, {b.Ay:R}; {b.Bx:R}, {b.By:R})";
}
