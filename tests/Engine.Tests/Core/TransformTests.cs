/*
 * Checks how transforms turn local position, rotation and scale into world values, and back again
 * through the world setters. Small hierarchies are built in a new World and compared with values
 * worked out by hand, or with a second hierarchy that took the same change. The cases cover Euler
 * order, composition through parents, reparenting, cached matrices and a parent whose scale cannot
 * be undone.
 */
using System.Numerics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Each row follows the unit X and Y axes through the turns. For (90, 0, 90), X goes to (0, 1,
    /// 0) by the z turn and then to (0, 0, 1) by the x turn; x first would leave it at (0, 1, 0).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // euler degrees (x, y, z) -> Right, Up
        { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0) },
        { new(0, 0, 90), new(0, 1, 0), new(-1, 0, 0) },
        { new(0, 0, -90), new(0, -1, 0), new(1, 0, 0) },
        { new(0, 180, 0), new(-1, 0, 0), new(0, 1, 0) },   // a half turn about y mirrors x
        { new(180, 0, 0), new(1, 0, 0), new(0, -1, 0) },   // a half turn about x mirrors y
        // combinations show the order: z first, then x, then y
        { new(90, 0, 90), new(0, 0, 1), new(-1, 0, 0) },
        { new(0, 90, 90), new(0, 1, 0), new(0, 0, 1) },
        { new(90, 90, 0), new(0, 0, -1), new(1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_degrees_apply_about_z_then_x_then_y(Vector3 euler, Vector3 right, Vector3 up)
    {
        var t = new World().Object("o").Transform;
        t.SetLocalEuler(euler.X, euler.Y, euler.Z);
        Vec.Near(right, t.Right);
        Vec.Near(up, t.Up);
        // Right has to agree with the quaternion too, not only with the expected vector.
        Vec.Near(right, Vector3.Transform(Vector3.UnitX, t.Rotation));
    }

    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(-45f, -45f)]
    [InlineData(120f, 120f)]
    [InlineData(270f, -90f)]
    public void AngleZ_reads_the_2D_rotation(float z, float expected)
    {
        var t = new World().Object("o").Transform;
        // The object has no parent, so the world angle set here is its whole rotation; 270 reads
        // back as the equal signed angle -90.
        t.SetEuler(0, 0, z);
        Assert.Equal(expected, t.AngleZ, 0.001f);
    }

    /// <summary>
    /// The child lands at world (2, 2, 0): its local (1, 0, 0) is scaled to (2, 0, 0), turned to
    /// (0, 2, 0), then moved by the parent's (2, 0, 0). Other tests rely on these numbers.
    /// </summary>
    private static (Transform parent, Transform child) ParentAndChild(World w)
    {
        var parent = w.Object("parent").Transform;
        parent.LocalPosition = new Vector3(2, 0, 0);
        parent.SetLocalEuler(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = w.Object("child", parent.Owner).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        return (parent, child);
    }

    [Fact]
    public void World_position_rotation_and_scale_compose_through_parents()
    {
        var (_, child) = ParentAndChild(new World());
        Vec.Near(new Vector3(2, 2, 0), child.Position);
        Vec.Near(new Vector3(0, 1, 0), child.Right);
        Vec.Near(new Vector3(2, 2, 1), child.LossyScale);
        Vec.Near(new Vector3(2, 4, 0), child.TransformPoint(new Vector3(1, 0, 0)));

        // The angles add up about the shared z axis: 90 from the parent and 45 here give 135.
        child.SetLocalEuler(0, 0, 45);
        Assert.Equal(135f, child.AngleZ, 3);

        child.Position = Vector3.Zero;                 // world setters go through the parent
        // Undoes the parent in reverse: the offset (-2, 0, 0) turned by -90 is (0, 2, 0), and
        // divided by scale 2 is (0, 1, 0).
        Vec.Near(new Vector3(0, 1, 0), child.LocalPosition);
        Vec.Near(Vector3.Zero, child.Position);
        child.Rotation = Quaternion.Identity;
        Vec.Near(Vector3.UnitX, child.Right);
        // Compares turned vectors rather than quaternions, since q and -q are the same rotation.
        Vec.Near(Vector3.Transform(Vector3.UnitX, Transform.EulerToQuaternion(0, 0, -90)), Vector3.Transform(Vector3.UnitX, child.LocalRotation));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_placement_when_asked_and_the_local_one_otherwise(bool keepWorld)
    {
        var w = new World();
        var (_, child) = ParentAndChild(w);
        child.SetLocalEuler(0, 0, 10);
        var other = w.Object("other").Transform;
        other.LocalPosition = new Vector3(-1, 1, 0);
        other.SetLocalEuler(0, 0, -90);
        // The x and y scales are equal here and in the first parent, so turns about z cause no
        // shear and the world scale can be kept exactly.
        other.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // Must be read before SetParent, which changes what these properties return.
        var worldBefore = (child.Position, child.Right, child.LossyScale);
        var localBefore = child.LocalPosition;

        child.Owner.SetParent(other.Owner, keepWorld);

        Assert.Same(other, child.Parent);
        if (keepWorld)
        {
            Vec.Near(worldBefore.Position, child.Position);
            Vec.Near(worldBefore.Right, child.Right);
            Vec.Near(worldBefore.LossyScale, child.LossyScale);
        }
        else
        {
            Vec.Near(localBefore, child.LocalPosition);
            // Here (1, 0, 0) is halved, turned to (0, -0.5, 0) and moved by (-1, 1, 0), giving
            // (-1, 0.5, 0).
            Vec.Near(Vector3.Transform(localBefore * 0.5f, Transform.EulerToQuaternion(0, 0, -90)) + other.Position, child.Position);
        }

        // Detaching without the second argument must also keep the world position.
        child.Owner.SetParent(null);
        if (keepWorld) Vec.Near(worldBefore.Position, child.Position);
    }

    public static TheoryData<string> Changes => new() { "grandparent moves", "grandparent turns", "parent scales", "parent moves by world setter", "child moves to another parent", "grandparent reparented" };

    /// <summary>
    /// The strings must match those in Changes. One without a case here changes nothing, and the
    /// test then fails on its final distance check.
    /// </summary>
    private static void Apply(string change, Transform g, Transform p, Transform c, Transform other)
    {
        switch (change)
        {
            case "grandparent moves": g.LocalPosition += new Vector3(3, -1, 0); break;
            case "grandparent turns": g.SetLocalEuler(0, 0, 30); break;
            case "parent scales": p.LocalScale = new Vector3(3, 1, 1); break;
            case "parent moves by world setter": p.Position = new Vector3(-4, 2, 0); break;
            case "child moves to another parent": c.Owner.SetParent(other.Owner, keepWorld: false); break;
            case "grandparent reparented": g.Owner.SetParent(other.Owner, keepWorld: false); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_cached_world_matrix_follows_every_change_above_it(string change)
    {
        // The same hierarchy twice: one whose matrices were read (cached) before the change, one read only after.
        Transform[] Build(World w)
        {
            var other = w.Object("other").Transform;
            other.LocalPosition = new Vector3(0, 5, 0);
            other.SetLocalEuler(0, 0, 45);
            var g = w.Object("g").Transform;
            g.LocalPosition = new Vector3(1, 1, 0);
            var p = w.Object("p", g.Owner).Transform;
            p.LocalPosition = new Vector3(1, 0, 0);
            p.SetLocalEuler(0, 0, 90);
            var c = w.Object("c", p.Owner).Transform;
            c.LocalPosition = new Vector3(2, 0, 0);
            // The callers index this order: 2 is the child whose placement is compared.
            return [g, p, c, other];
        }

        var cached = Build(new World());
        // Reading the matrix of each transform fills its cache, so a change that fails to
        // invalidate a descendant shows up as a stale position.
        foreach (var t in cached) _ = t.LocalToWorld;
        var before = cached[2].Position;
        var fresh = Build(new World());

        Apply(change, cached[0], cached[1], cached[2], cached[3]);
        Apply(change, fresh[0], fresh[1], fresh[2], fresh[3]);

        Vec.Near(fresh[2].Position, cached[2].Position);
        Vec.Near(fresh[2].Right, cached[2].Right);
        // Without this, a change that left the child in place would pass even with a stale cache.
        Assert.True(Vector3.Distance(before, cached[2].Position) > 0.1f, "the change moves the child");
    }

    [Fact]
    public void A_world_position_under_a_parent_scaled_to_nothing_is_refused_with_the_names()
    {
        var w = new World();
        var menu = w.Object("menu");
        menu.Transform.LocalScale = Vector3.Zero;
        var tab = w.Object("tab", menu);
        // A zero scale has no inverse, so no local position could give the requested world
        // position.
        var e = Assert.Throws<InvalidOperationException>(() => tab.Transform.Position = Vector3.One);
        Assert.Contains("'tab'", e.Message);
        Assert.Contains("'menu'", e.Message);
        // The refused setter must leave the local position as it was.
        Vec.Near(Vector3.Zero, tab.Transform.LocalPosition);
    }
}
