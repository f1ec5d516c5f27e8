/*
 * Compares what transforms, animation tracks, component lists and physics layers keep between
 * frames with values worked out afresh. The transform tests read a position first and then change
 * the child or its parent, so a kept matrix gone stale would show in the next read. The track test
 * runs a carried search hint beside a fresh one. The last two tests change a scene or a physics
 * fixture between frames and check what the following frames make of it.
 */
using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Tests.Physics;

namespace Bowhold.Engine.Tests.Core;

/// <summary>The shortcuts of the frame's hot paths give what the plain computations give.</summary>
public class FramePathTests
{
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        // position, euler degrees, scale
        { Vector3.Zero, Vector3.Zero, Vector3.One },
        { new(3, -2, 1), new(0, 0, 37), new(2, 0.5f, 1) },
        { new(-1, 4, 0), new(0, 180, 15), new(-1, 1, 1) },   // mirrored
        { new(0.5f, 0.5f, -3), new(70, 20, -110), new(1, 1, 0) }, // flattened z
        { new(1e4f, -1e4f, 0), new(0, 0, 359), new(1e-3f, 1e3f, 1) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_local_matrix_is_scale_then_rotation_then_translation(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var rotation = Transform.EulerToQuaternion(euler.X, euler.Y, euler.Z);
        var product = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        var t = new World().Object("o").Transform;
        t.LocalPosition = position;
        t.LocalRotation = rotation;
        t.LocalScale = scale;
        // Exact equality, with no tolerance: a shortcut that does the arithmetic in another order
        // and rounds differently fails here. The setter got the rotation as it came, while Compose
        // below is given it normalised, and both must match the product.
        Assert.Equal(product, t.LocalMatrix);
        Assert.Equal(product, Transform.Compose(position, Quaternion.Normalize(rotation), scale));
    }

    [Fact]
    public void A_kept_local_matrix_follows_each_local_change_and_a_moved_parent_reuses_it()
    {
        var w = new World();
        var parent = w.Object("p").Transform;
        var child = w.Object("c", parent.Owner).Transform;
        child.LocalPosition = new Vector3(2, 0, 0);
        // This read makes the child work out its matrices before the parent moves; without it the
        // steps below might not meet a kept one.
        Assert.Equal(new Vector3(2, 0, 0), child.Position);

        parent.LocalPosition = new Vector3(0, 5, 0);        // only the parent moved
        Assert.Equal(new Vector3(2, 5, 0), child.Position);
        child.LocalScale = new Vector3(3, 3, 1);            // the child's own scale ...
        child.SetLocalEuler(0, 0, 90);                      // ... and turn
        // Unit X scaled by 3 is (3, 0, 0), the quarter turn about Z makes it (0, 3, 0), and the
        // child's place adds (2, 5, 0), giving (2, 8, 0). Near is used because the turn is not
        // exact in floats.
        Vec.Near(new Vector3(2, 5, 0) + new Vector3(0, 3, 0), child.TransformPoint(Vector3.UnitX));

        // The animator's pose setter: the same values leave the matrices as they are; new ones are taken up.
        var pose = (child.LocalPosition, child.LocalRotation, child.LocalScale);
        var world = child.LocalToWorld;
        int version = child.Version;
        child.SetLocalPose(pose.LocalPosition, pose.LocalRotation, pose.LocalScale);
        // Reading the matrix settles any pending recomputation, so a version that rises only on a
        // read is caught too.
        _ = child.LocalToWorld;
        Assert.Equal(version, child.Version);
        child.SetLocalPose(new Vector3(0, 1, 0), Quaternion.Identity, Vector3.One);
        Assert.Equal(new Vector3(0, 6, 0), child.Position);
        Assert.NotEqual(world, child.LocalToWorld);
    }

    [Fact]
    public void A_parent_transform_kept_by_the_child_follows_reparenting_and_removal()
    {
        var w = new World();
        var a = w.Object("a");
        var b = w.Object("b");
        a.Transform.LocalPosition = new Vector3(10, 0, 0);
        b.Transform.LocalPosition = new Vector3(0, 10, 0);
        var c = w.Object("c", a);
        Assert.Same(a.Transform, c.Transform.Parent);
        // With keepWorld false the local position stays zero, so the child jumps to its new
        // parent's place, and to the origin once it has no parent.
        c.SetParent(b, keepWorld: false);
        Assert.Same(b.Transform, c.Transform.Parent);
        Assert.Equal(new Vector3(0, 10, 0), c.Transform.Position);
        c.SetParent(null, keepWorld: false);
        Assert.Null(c.Transform.Parent);
        Assert.Equal(Vector3.Zero, c.Transform.Position);
        var d = w.Object("d", b);
        w.Scene.Start();
        w.Scene.Destroy(d);
        w.Frame();
        Assert.Null(d.Transform.Parent);
    }

    public static TheoryData<float[]> TimeRuns => new()
    {
        { [0f, 0.1f, 0.2f, 0.35f, 0.5f, 0.9f, 1.2f] },      // forward, a key at a time and past several
        { [0.9f, 0.1f, 0.6f, 0.6f, 0.05f, 1f, 0.25f] },     // back to the start of a loop and about
        { [-1f, 2f, 0.5f, 0.25f, 0.5f, 0.75f, 1f] },        // before the first key, after the last, on keys
    };

    [Theory]
    [MemberData(nameof(TimeRuns))]
    public void A_track_searched_from_its_last_key_gives_what_a_fresh_search_gives(float[] times)
    {
        var track = new AnimationTrack("arm", TrackProperty.Rotation, [0f, 0.25f, 0.5f, 0.75f, 1f], [0f, 30f, -10f, 45f, 5f]);
        // The hint lives through the whole run, so each search starts where the last one left it,
        // while fresh starts at 0 each time. Going backwards in time must not leave the hint stuck
        // past the wanted key.
        int hint = 0;
        foreach (float t in times)
        {
            int fresh = 0;
            Assert.Equal(track.Evaluate(t, ref fresh), track.Evaluate(t, ref hint));
        }
        // Halfway between the keys at 0 and 0.25, so halfway from 0 to 30.
        Assert.Equal(15f, track.Evaluate(0.125f, ref hint));
        Assert.Equal(-10f, track.Evaluate(0.5f, ref hint));
    }

    [Fact]
    public void Components_keep_creation_order_through_many_removals_for_frame_hooks_and_searches()
    {
        // Far more removals than the list closes up after, interleaved with new components.
        var w = new World();
        var kept = new List<Probe>();
        w.Scene.Start();
        for (int i = 0; i < 400; i++)
        {
            var o = w.Object("o" + i);
            var p = w.Probe(o, "p" + i);
            // Multiples of three stay, 134 of the 400. Of the rest, an even i loses its whole
            // object; an odd i hands Destroy a null, which must do nothing, and then loses just
            // the probe, leaving its object behind.
            if (i % 3 == 0) kept.Add(p);
            else w.Scene.Destroy(i % 2 == 0 ? o : null);
            if (i % 3 != 0 && i % 2 != 0) w.Scene.Destroy(p);
            if (i % 50 == 0) w.Frame();
        }
        w.Frame();
        Assert.Equal(kept, w.Scene.FindComponents<Probe>());
        Assert.Same(kept[0], w.Scene.FindComponent<Probe>());
        w.Clear();
        w.Frame();
        Assert.Equal(kept.Select(p => $"{p.Label}.frame@{w.FrameNumber}"), w.Calls.Where(c => c.Contains(".frame@")));
    }

    [Fact]
    public void A_layer_changed_between_steps_takes_effect_at_the_next_step()
    {
        var f = new PhysicsFixture();
        f.World.Layers.SetCollides(1, 2, false);
        var zone = f.Zone("zone", Vector2.Zero, new Vector2(2, 2), layer: 2);
        var mover = f.Mover("mover", Vector2.Zero, Vector2.Zero, new Vector2(1, 1), layer: 1);
        f.Scene.Start();
        f.Frames(2);
        Assert.Empty(f.Journal);
        mover.Layer = 2;     // layers 2 and 2 meet
        f.Frames(1);
        Assert.Contains("mover+zone", f.Journal);
        // The pair is now mover 2 and zone 1, the reverse of the start, so the ban must hold both
        // ways round.
        zone.Layer = 1;      // 1 and 2 do not
        f.Frames(1);
        Assert.Contains("mover-zone", f.Journal);
        mover.Layer = 40;
        // The setter takes 40 without complaint; the step that follows refuses it and names the
        // object.
        var e = Assert.Throws<InvalidOperationException>(() => f.Frames(1));
        Assert.Contains("'mover'", e.Message);
    }
}
