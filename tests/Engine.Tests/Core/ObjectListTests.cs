/*
 * Checks the live views that a scene object hands out for its children and components. Each test
 * builds a small tree in its own World, changes it through SetParent or AddComponent, and reads
 * the views back by enumeration, Count or index. The last test measures heap allocation around a
 * nested walk instead of comparing contents.
 */
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Tests.Core;

/// <summary>An object's children and components: kept in order through growth and removal, read live, walked without allocating.</summary>
public class ObjectListTests
{
    public static TheoryData<int, int> Removals => new()
    {
        // children, the one that leaves
        { 1, 0 },
        { 2, 0 },
        { 2, 1 },
        { 3, 1 },
        { 5, 0 },
        { 5, 2 },
        { 5, 4 },
        { 9, 8 }, // past a doubling
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_child_that_leaves_closes_the_gap_and_the_others_keep_their_order(int count, int leaving)
    {
        var w = new World();
        var parent = w.Object("parent");
        var children = Enumerable.Range(0, count).Select(i => w.Object($"c{i}", parent)).ToList();

        // The local list repeats the removal and becomes the expected order: with 5 children and
        // number 2 leaving, both must read c0, c1, c3, c4, and index 4 must throw.
        children[leaving].SetParent(null);
        children.RemoveAt(leaving);

        Assert.Equal(children, parent.Children);
        Assert.Equal(children.Count, parent.Children.Count);
        for (int i = 0; i < children.Count; i++) Assert.Same(children[i], parent.Children[i]);
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.Children[children.Count]);
    }

    [Fact]
    public void A_view_taken_earlier_reads_what_was_added_and_removed_since()
    {
        var w = new World();
        var enemy = w.Object("enemy");
        // Both views are fetched while still empty and never fetched again, so a snapshot would
        // fail below.
        var children = enemy.Children;
        var components = enemy.Components;
        var first = enemy.AddComponent(new Probe());
        var bow = w.Object("bow", enemy);
        var second = enemy.AddComponent(new Probe());

        Assert.Equal([bow], children);
        Assert.Equal([first, second], components);

        bow.SetParent(null);
        Assert.Empty(children);
    }

    [Fact]
    public void Walking_children_and_components_allocates_nothing()
    {
        var w = new World();
        var root = w.Object("root");
        for (int i = 0; i < 6; i++) w.Object($"c{i}", root).AddComponent(new Probe());
        root.AddComponent(new Probe());
        int Walk()
        {
            int n = 0;
            // Plain foreach over the views matters: going through IEnumerable or LINQ would put an
            // enumerator on the heap.
            foreach (var child in root.Children)
                foreach (var c in child.Components) n += c is Probe ? 1 : 0;
            foreach (var c in root.Components) n += c is Probe ? 1 : 0;
            return n;
        }
        // Keeps one-time work of a first call out of the measured span.
        Walk();

        long before = GC.GetAllocatedBytesForCurrentThread();
        int found = Walk();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Six children with one Probe each, plus the root's own.
        Assert.Equal(7, found);
        Assert.Equal(0, allocated);
    }
}
