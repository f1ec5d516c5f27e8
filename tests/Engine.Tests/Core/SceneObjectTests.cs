/*
 * Checks the scene tree: parents and active flags, destruction, component and tag lookup, and
 * hooks that run during removal. Tests build small trees in a fresh world, start the scene where
 * frames are needed, and step it by hand. The rule behind many of them is that Destroy only marks
 * its target: the object or component stays usable until the frame ends, then reads as missing.
 * Probes log their hooks to the world's call list, which shows what still ran and when.
 */
using System.Collections;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Timing;

namespace Bowhold.Engine.Tests.Core;

public class SceneObjectTests
{
    [Fact]
    public void An_object_has_a_name_tag_layer_parent_and_children()
    {
        var w = new World();
        var castle = w.Object("castle");
        var gate = w.Object("gate", castle);
        var tower = w.Object("tower", castle);
        gate.Tag = "Gate";
        gate.Layer = 5;

        Assert.Equal("gate", gate.Name);
        Assert.Equal("Gate", gate.Tag);
        Assert.True(gate.CompareTag("Gate"));
        Assert.Equal(5, gate.Layer);
        Assert.Same(castle, gate.Parent);
        // Children are listed in the order they were added, and only the parentless castle counts
        // as a root.
        Assert.Equal([gate, tower], castle.Children);
        Assert.Equal([castle], w.Scene.RootObjects);
    }

    /// <summary>
    /// The expected value is the logical AND of the three flags. The third and fourth rows matter
    /// most: the object's own flag is on, yet an ancestor keeps it out of the scene.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> ActiveCases => new()
    {
        // grandparent, parent, own flag -> active in scene
        { true, true, true, true },
        { true, true, false, false },
        { true, false, true, false },
        { false, true, true, false },
        { false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(ActiveCases))]
    public void Active_in_scene_needs_the_object_and_all_its_parents_active(bool grandparent, bool parent, bool self, bool expected)
    {
        var w = new World();
        var g = w.Object("g");
        var p = w.Object("p", g);
        var c = w.Object("c", p);
        g.SetActive(grandparent);
        p.SetActive(parent);
        c.SetActive(self);

        // The own flag must read back as set, whatever the ancestors say; only IsActiveInScene
        // combines them.
        Assert.Equal(self, c.ActiveSelf);
        Assert.Equal(expected, c.IsActiveInScene);

        // the flags are kept: turning everything above back on restores the own flag's say
        g.SetActive(true);
        p.SetActive(true);
        Assert.Equal(self, c.IsActiveInScene);
    }

    [Fact]
    public void Reparenting_under_an_inactive_object_deactivates_and_back_reactivates()
    {
        var w = new World();
        var hidden = w.Object("hidden");
        hidden.SetActive(false);
        var obj = w.Object("obj");
        obj.SetParent(hidden);
        Assert.False(obj.IsActiveInScene);
        // The object's own flag was never changed, so leaving the hidden parent is enough to make
        // it active again.
        obj.SetParent(null);
        Assert.True(obj.IsActiveInScene);
    }

    [Fact]
    public void Reparenting_keeps_the_root_list_in_step()
    {
        var w = new World();
        var a = w.Object("a");
        var b = w.Object("b");
        b.SetParent(a);
        Assert.Equal([a], w.Scene.RootObjects);
        b.SetParent(null);
        // An object that becomes a root again is listed after the existing roots.
        Assert.Equal([a, b], w.Scene.RootObjects);

        // Puts b back under a, so that destroying a must take b along and leave neither a root nor
        // a findable name.
        b.SetParent(a);
        w.Scene.Start();
        w.Scene.Destroy(a);
        w.Frame();
        Assert.Empty(w.Scene.RootObjects);
        Assert.Null(w.Scene.Find("b"));
    }

    [Fact]
    public void Parenting_to_a_descendant_or_across_scenes_is_refused_with_the_names()
    {
        var w = new World();
        var a = w.Object("a");
        var b = w.Object("b", a);
        // Since b is already a child of a, this would close a loop in the tree. The message names
        // the object being moved.
        var e = Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Contains("'a'", e.Message);

        // A second scene on the same context, so only the difference of scene can be the cause of
        // the refusal.
        var other = new Scene(w.Context, "other").CreateObject("stranger");
        var e2 = Assert.Throws<InvalidOperationException>(() => other.SetParent(a));
        Assert.Contains("stranger", e2.Message);
    }

    [Fact]
    public void A_destroyed_object_stays_usable_through_its_frame_and_reads_as_missing_afterwards()
    {
        var w = new World();
        var killerObject = w.Object("killer"); // created first, so its frame hook runs before the enemy's
        var enemy = w.Object("enemy");
        enemy.Tag = "Enemy";
        var weapon = w.Object("weapon", enemy);
        var enemyProbe = w.Probe(enemy, "enemy");
        var weaponProbe = w.Probe(weapon, "weapon");
        // Shared by the routines on enemy and weapon, so a single count shows whether either one
        // goes on after the destroy.
        int routineSteps = 0;
        IEnumerator Tick()
        {
            while (true) { routineSteps++; yield return Wait.NextFrame; }
        }
        var killer = w.Probe(killerObject, "killer");
        // Keeps the killer out of the call list. It survives, and its entries would otherwise
        // spoil the later check that the list stays empty.
        killer.Journal = null;
        // Filled in from inside the hook, because these answers hold only between the Destroy call
        // and the end of that frame.
        bool aliveAfterDestroy = false, stillFound = false;
        killer.WhenFrame = k =>
        {
            // Acts on the second frame only. The enemy's own hook comes later in the same frame,
            // so "enemy.frame@2" in the log proves it still ran after being marked.
            if (k.Frames != 2) return;
            k.Destroy(enemy);
            aliveAfterDestroy = enemy.IsAlive && !SceneObject.IsMissing(enemy) && enemy.GetComponent<Probe>() is not null;
            stillFound = w.Scene.FindWithTag("Enemy") == enemy;
        };
        // Stands for a reference kept by other code: the list still holds the object, so its
        // holder must ask IsMissing, not compare with null.
        var survivors = new List<SceneObject> { enemy };
        w.Scene.Start();
        // Taken before the two endless routines start, so returning to it means that both were
        // ended with their objects.
        int routineBaseline = w.Scene.RoutineCount;
        enemyProbe.Run(Tick());
        weaponProbe.Run(Tick());
        int objectsBefore = w.Scene.ObjectCount;
        w.Frame(2);

        Assert.True(aliveAfterDestroy);
        Assert.True(stillFound);
        Assert.Contains("enemy.frame@2", w.Calls); // hooks still run in the frame of the destroy
        Assert.False(enemy.IsAlive);
        Assert.False(weapon.IsAlive);               // children go with it
        Assert.True(SceneObject.IsMissing(survivors[0]));
        Assert.True(SceneObject.IsMissing(null));
        Assert.True(Component.IsMissing(weaponProbe));
        Assert.False(enemy.IsActiveInScene);
        Assert.Null(w.Scene.FindWithTag("Enemy"));
        Assert.False(w.Scene.AnyWithTag("Enemy"));
        // Enemy and weapon both leave the count, though only enemy was passed to Destroy.
        Assert.Equal(objectsBefore - 2, w.Scene.ObjectCount);
        Assert.Equal(routineBaseline, w.Scene.RoutineCount);

        w.Clear();
        // Three more frames must add neither hook calls nor routine steps.
        int stepsAtDeath = routineSteps;
        w.Frame(3);
        Assert.Empty(w.Calls);
        Assert.Equal(stepsAtDeath, routineSteps);
    }

    [Fact]
    public void Destroying_a_child_removes_it_from_a_living_parent_only()
    {
        var w = new World();
        var enemy = w.Object("enemy");
        var bow = w.Object("bow", enemy);
        var shield = w.Object("shield", enemy);
        w.Scene.Start();
        w.Scene.Destroy(bow);
        // Destroy was called between frames, yet the bow stays listed until the next frame has
        // run.
        Assert.Equal([bow, shield], enemy.Children);
        w.Frame();
        Assert.Equal([shield], enemy.Children);
        Assert.True(enemy.IsAlive);
        Assert.False(bow.IsAlive);
    }

    [Fact]
    public void Destroying_components_removes_just_them_at_the_end_of_the_frame()
    {
        var w = new World();
        var enemy = w.Object("enemy");
        var body = enemy.AddComponent<BoxCollider>();
        var head = w.Object("head", enemy).AddComponent<BoxCollider>();
        var probe = w.Probe(enemy, "enemy");
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return Wait.NextFrame; } }
        // A second probe on the same object, so one component can be removed while its neighbour
        // and their owner live on.
        var doomed = w.Probe(enemy, "doomed");
        w.Scene.Start();
        doomed.Run(Tick());
        probe.WhenFrame = p =>
        {
            if (p.Frames != 1) return;
            // The search covers the object itself and its children, so it returns both body and
            // head. Removal waits for the end of the frame, so nothing leaves the tree during the
            // loop.
            foreach (var c in p.Owner.GetComponentsInChildren<BoxCollider>()) p.Destroy(c);
            p.Destroy(doomed);
        };
        w.Frame();
        // The doomed probe still gets its hook in the frame that removes it.
        Assert.Contains("doomed.frame@1", w.Calls);

        Assert.True(enemy.IsAlive);
        Assert.Null(enemy.GetComponent<BoxCollider>());
        Assert.Null(enemy.GetComponentInChildren<BoxCollider>());
        Assert.True(Component.IsMissing(body));
        Assert.True(Component.IsMissing(head));
        Assert.True(Component.IsMissing(doomed));
        Assert.False(Component.IsMissing(probe));
        Assert.DoesNotContain(doomed, enemy.Components);
        Assert.Equal(0, w.Scene.RoutineCount);

        w.Clear();
        int ticksAtRemoval = ticks;
        w.Frame();
        // Exact equality: the surviving probe goes on, and the removed one logs nothing more.
        Assert.Equal(["enemy.frame@2"], w.Calls);
        Assert.Equal(ticksAtRemoval, ticks);
    }

    [Fact]
    public void Destroy_ignores_null_and_repeats_and_refuses_objects_of_another_scene()
    {
        var w = new World();
        var obj = w.Object("obj");
        w.Scene.Start();
        // The cast picks the overload, since a bare null would fit both the object and the
        // component version.
        w.Scene.Destroy((SceneObject?)null);
        w.Scene.Destroy(obj);
        // A repeat while the object is still waiting for removal; the call after the frame covers
        // one that is already gone.
        w.Scene.Destroy(obj);
        w.Frame();
        w.Scene.Destroy(obj); // already missing: nothing to do
        Assert.False(obj.IsAlive);

        var template = new Template("t", _ => { });
        // A template's prototype does not belong to this scene, so the call must throw and name
        // it, not ignore it as it does null.
        var e = Assert.Throws<InvalidOperationException>(() => w.Scene.Destroy(template.Prototype));
        Assert.Contains("'t'", e.Message);
    }
}

/// <summary>
/// Each Stats component carries a Kind naming its holder, so a lookup's result shows which object
/// it came from.
/// </summary>
public class LookupTests
{
    [Theory]
    [InlineData("self", "self")]
    [InlineData("parent", "parent")]
    [InlineData("grandparent", "grandparent")]
    [InlineData("parent,grandparent", "parent")]
    [InlineData("", null)]
    public void GetComponentInParent_finds_the_object_itself_or_its_nearest_ancestor(string holders, string? expected)
    {
        // For "parent,grandparent" the search climbs from self and must stop at parent. An empty
        // list leaves no holders, so the result is null.
        var w = new World();
        var g = w.Object("grandparent");
        var p = w.Object("parent", g);
        var s = w.Object("self", p);
        foreach (var name in holders.Split(',', StringSplitOptions.RemoveEmptyEntries))
            w.Scene.Find(name)!.AddComponent(new Stats { Kind = name });

        Assert.Equal(expected, s.GetComponentInParent<Stats>()?.Kind);
        // GetComponent must not climb: it finds something only when self is among the holders.
        Assert.Equal(holders.Split(',').Contains("self") ? "self" : null, s.GetComponent<Stats>()?.Kind);
    }

    [Theory]
    [InlineData(false, "visible")]
    [InlineData(true, "hidden")]
    public void GetComponentInChildren_skips_inactive_descendants_unless_asked(bool includeInactive, string expected)
    {
        var w = new World();
        var root = w.Object("root");
        // The branch is added before "visible" and holds its component one level deeper. With
        // inactive objects included, "hidden" must still win, so the search goes down each branch
        // before moving to the next sibling.
        var hiddenBranch = w.Object("branch", root);
        w.Object("hidden", hiddenBranch).AddComponent(new Stats { Kind = "hidden" });
        // Only the branch is switched off; the object below keeps its own flag on and is skipped
        // because of its parent.
        hiddenBranch.SetActive(false);
        w.Object("visible", root).AddComponent(new Stats { Kind = "visible" });

        Assert.Equal(expected, root.GetComponentInChildren<Stats>(includeInactive)?.Kind);
        Assert.Equal(includeInactive ? 2 : 1, root.GetComponentsInChildren<Stats>(includeInactive).Count);
    }

    [Fact]
    public void GetComponentInChildren_prefers_the_object_itself()
    {
        var w = new World();
        var root = w.Object("root");
        root.AddComponent(new Stats { Kind = "root" });
        w.Object("child", root).AddComponent(new Stats { Kind = "child" });
        Assert.Equal("root", root.GetComponentInChildren<Stats>()?.Kind);
    }

    /// <summary>
    /// Creates every object first and tags them afterwards in the given order, so creation and
    /// tagging order can differ. The array must hold each index from 0 up once; the list comes back
    /// in creation order.
    /// </summary>
    private static List<SceneObject> BuildTagged(World w, int[] tagOrder)
    {
        var objs = new List<SceneObject>();
        for (int i = 0; i < tagOrder.Length; i++) objs.Add(w.Object("e" + i));
        foreach (int i in tagOrder) objs[i].Tag = "Enemy";
        return objs;
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2 })]
    [InlineData(new[] { 2, 0, 1 })]
    [InlineData(new[] { 1, 2, 0 })]
    public void Find_by_tag_gives_the_earliest_created_active_object_whatever_the_tagging_order(int[] tagOrder)
    {
        var w = new World();
        var objs = BuildTagged(w, tagOrder);
        // With the order 2, 0, 1 the object e2 is tagged first, yet e0 must be found because it
        // was created first.
        Assert.Same(objs[0], w.Scene.FindWithTag("Enemy"));
        Assert.Equal(objs, w.Scene.FindAllWithTag("Enemy"));

        objs[0].SetActive(false);
        Assert.Same(objs[1], w.Scene.FindWithTag("Enemy"));
        Assert.Equal([objs[1], objs[2]], w.Scene.FindAllWithTag("Enemy"));
    }

    [Fact]
    public void Find_by_tag_skips_inactive_retagged_and_destroyed_objects()
    {
        var w = new World();
        var parent = w.Object("parent");
        var underHidden = w.Object("under", parent);
        underHidden.Tag = "Enemy";
        parent.SetActive(false);
        var retagged = w.Object("retagged");
        retagged.Tag = "Enemy";
        retagged.Tag = "Dead";
        var doomed = w.Object("doomed");
        doomed.Tag = "Enemy";
        w.Scene.Start();
        // Only doomed matches here: one object is under an inactive parent and the other now
        // carries the tag "Dead".
        Assert.True(w.Scene.AnyWithTag("Enemy"));

        w.Scene.Destroy(doomed);
        w.Frame();
        Assert.False(w.Scene.AnyWithTag("Enemy"));
        Assert.Null(w.Scene.FindWithTag("Enemy"));
        Assert.Same(retagged, w.Scene.FindWithTag("Dead"));

        // Switching the parent on is enough to bring the object back into the search; its tag was
        // kept all along.
        parent.SetActive(true);
        Assert.Same(underHidden, w.Scene.FindWithTag("Enemy"));
    }
}

/// <summary>Like a collider ending its contacts: a hook that runs as its component leaves play.</summary>
internal sealed class Leaver : Component
{
    public Action? WhenLeaving;
    /// <summary>
    /// Does nothing unless a test has set the action. Overriding an internal method needs access to
    /// the engine's internals from this assembly.
    /// </summary>
    internal override void LeavePlay() => WhenLeaving?.Invoke();
}

public class RemovalHookTests
{
    [Fact]
    public void Objects_destroyed_by_a_hook_during_removal_leave_in_the_same_frame()
    {
        var w = new World();
        var arrow = w.Object("arrow");
        var target = w.Object("target");
        var leaver = arrow.AddComponent<Leaver>();
        // Runs while the arrow is being removed, so the target is marked in the middle of the
        // removal. The removal must pick up such late entries, or the target would live for one
        // more frame.
        leaver.WhenLeaving = () => w.Scene.Destroy(target);
        w.Scene.Start();
        w.Scene.Destroy(arrow);
        w.Frame();
        Assert.False(arrow.IsAlive);
        Assert.False(target.IsAlive);
        Assert.Equal(0, w.Scene.ObjectCount);
    }
}
