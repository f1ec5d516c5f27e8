/*
 * Checks when the scene calls OnCreate, OnFirstFrame and OnFrame, and in what order, for
 * components that are built, spawned, hidden, shown or destroyed at various moments. World steps a
 * scene on a manual clock, and each Probe writes "label.hook@frame" into the shared Calls list,
 * which the tests compare with an expected journal. A number of 0 means before the first frame.
 * Probes can also run a delegate inside a hook, right after their journal entry, which is how
 * tests change the scene in the middle of a frame. The later tests cover templates: their
 * prototypes, their release and builders that fail.
 */
using System.Collections;
using System.Numerics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Timing;

namespace Bowhold.Engine.Tests.Core;

public class ComponentHookTests
{
    [Fact]
    public void Scene_start_runs_every_OnCreate_then_each_OnFirstFrame_at_the_first_frame_then_frames_in_creation_order()
    {
        var w = new World();
        var a = w.Object("a");
        w.Probe(a, "a1");
        w.Probe(a, "a2");
        var b = w.Object("b", a);
        w.Probe(b, "b");
        var c = w.Object("c");
        w.Probe(c, "c");
        Assert.Empty(w.Calls); // building runs no hooks

        w.Scene.Start();
        Assert.Equal(["a1.create@0", "a2.create@0", "b.create@0", "c.create@0"], w.Calls);

        // Clearing empties the journal but not the frame counter, so the next entries carry on
        // from the clock's number.
        w.Clear();
        w.Frame(2);
        // All first-frame hooks run before any OnFrame, so a component can rely on its neighbours
        // being set up by its first OnFrame.
        Assert.Equal(
            ["a1.first@1", "a2.first@1", "b.first@1", "c.first@1",
             "a1.frame@1", "a2.frame@1", "b.frame@1", "c.frame@1",
             "a1.frame@2", "a2.frame@2", "b.frame@2", "c.frame@2"], w.Calls);
    }

    [Fact]
    public void Objects_spawned_or_constructed_before_the_scene_starts_wait_for_the_start()
    {
        var w = new World();
        var template = new Template("t", root => w.Probe(root, "spawned"));
        w.Scene.Spawn(template, Vector3.Zero, Quaternion.Identity);
        w.Scene.Construct(() => w.Probe(w.Object("built"), "built"));
        Assert.Empty(w.Calls);

        w.Scene.Start();
        // Both were made before the start, so both are created at frame 0, in the order they were
        // added to the scene.
        Assert.Equal(["spawned.create@0", "built.create@0"], w.Calls);
    }

    /// <summary>
    /// The places in a frame from which a spawn can come. All three must give the same journal.
    /// </summary>
    public enum SpawnStep { FirstFrameHook, FrameHook, Routine }

    [Theory]
    [InlineData(SpawnStep.FirstFrameHook)]
    [InlineData(SpawnStep.FrameHook)]
    [InlineData(SpawnStep.Routine)]
    public void A_spawned_component_is_created_at_once_and_gets_OnFirstFrame_at_the_next_frame_before_its_first_OnFrame(SpawnStep step)
    {
        var w = new World();
        string? seenKind = null;
        Vector3 seenPosition = default;
        // Starts as a non-null value so that the null check at the end fails if OnCreate never
        // ran.
        object? targetAtCreate = "unset", targetAtFirstFrame = null;
        var template = new Template("enemy", root =>
        {
            // Builder code runs before the copy enters play, so values set here are already
            // readable in the probe's OnCreate.
            root.AddComponent(new Stats { Kind = "orc" });
            var p = w.Probe(root, "enemy");
            p.WhenCreated = self =>
            {
                var stats = self.GetComponent<Stats>()!;
                seenKind = stats.Kind;
                seenPosition = self.Transform.Position;
                targetAtCreate = stats.Target;
            };
            p.WhenFirstFrame = self => targetAtFirstFrame = self.GetComponent<Stats>()!.Target;
        });
        var marker = new object();

        void SpawnNow()
        {
            var obj = w.Scene.Spawn(template, new Vector3(3, 4, 0), Quaternion.Identity);
            // OnCreate runs inside Spawn, so the enemy's create entry has to stand before this
            // one.
            w.Calls.Add($"spawned@{w.FrameNumber}");
            obj.GetComponent<Stats>()!.Target = marker; // the spawner sets a field after Spawn returns
        }

        IEnumerator SpawnFromRoutine()
        {
            // The routine is started from OnCreate at frame 0. Waiting one frame moves its spawn
            // to frame 1, where the other two cases spawn too.
            yield return Wait.NextFrame;
            SpawnNow();
        }

        var spawner = w.Probe(w.Object("spawner"), "spawner");
        // Silences the spawner's own hooks, leaving only the enemy and the "spawned" mark in the
        // journal.
        spawner.Journal = null;
        switch (step)
        {
            case SpawnStep.FirstFrameHook: spawner.WhenFirstFrame = _ => SpawnNow(); break;
            // Frames is raised before the delegate runs, so it is 1 in the first OnFrame; without
            // the test an enemy would spawn every frame.
            case SpawnStep.FrameHook: spawner.WhenFrame = s => { if (s.Frames == 1) SpawnNow(); }; break;
            case SpawnStep.Routine: spawner.WhenCreated = s => s.Run(SpawnFromRoutine()); break;
        }
        w.Scene.Start();
        w.Frame(3);

        const int f = 1; // the routine started at scene start resumes at the first frame
        // Three frames are run, so a further enemy.frame@3 follows; only the first four entries
        // matter here.
        Assert.Equal(
            [$"enemy.create@{f}", $"spawned@{f}", $"enemy.first@{f + 1}", $"enemy.frame@{f + 1}"],
            w.Calls.Take(4).ToArray());
        Assert.Equal("orc", seenKind);                 // builder fields are visible in OnCreate
        Vec.Near(new Vector3(3, 4, 0), seenPosition);  // and so is the spawn position
        Assert.Null(targetAtCreate);
        Assert.Same(marker, targetAtFirstFrame);       // the spawner's field arrives before OnFirstFrame
    }

    /// <summary>Which of twenty components, each on an object of its own and added in one frame, go before the next.</summary>
    public static TheoryData<string, int[], int[]> LeavingBeforeTheirFirstFrame => new()
    {
        { "none", [], [] },
        { "the first object", [0], [] },
        { "the last object", [19], [] },
        { "every third object", [0, 3, 6, 9, 12, 15, 18], [] },
        { "components only, newest first", [], [17, 9, 2] },
        { "objects and components", [4, 5], [5, 11] },
        { "all of them", Enumerable.Range(0, 20).ToArray(), [] },
    };

    [Theory]
    [MemberData(nameof(LeavingBeforeTheirFirstFrame))]
    public void Components_destroyed_before_their_first_frame_get_none_and_the_others_keep_their_order(string why, int[] objects, int[] components)
    {
        var w = new World();
        var maker = w.Probe(w.Object("maker"), "maker");
        maker.WhenFrame = m =>
        {
            // The twenty probes are made in the first frame only; later frames just let the maker
            // run.
            if (m.Frames > 1) return;
            // Added in a frame: first framed at the next; the destroyed leave at this frame's end, before that.
            var probes = Enumerable.Range(0, 20).Select(i => w.Probe(w.Object("o" + i), "p" + i)).ToList();
            // Destroying the owner takes its probe with it, while the next loop removes the probe
            // and leaves its object in place.
            foreach (int i in objects) w.Scene.Destroy(probes[i].Owner);
            // One case lists index 5 in both arrays, so destroying a component whose object is
            // already leaving must do no harm.
            foreach (int i in components) w.Scene.Destroy(probes[i]);
        };
        w.Scene.Start();
        w.Frame();
        // Drops the create entries and the maker's own first-frame entry, so the second frame
        // shows only the probes that survived.
        w.Clear();
        w.Frame();

        var expected = Enumerable.Range(0, 20).Where(i => !objects.Contains(i) && !components.Contains(i)).Select(i => $"p{i}.first@").ToList();
        // Cuts each entry after the '@', turning "p7.first@2" into "p7.first@", since only the
        // order counts. The case name is passed as the message because SequenceEqual reports no
        // difference itself.
        Assert.True(expected.SequenceEqual(w.Calls.Where(c => c.Contains(".first@")).Select(c => c[..(c.IndexOf('@') + 1)])), why);
    }

    [Fact]
    public void A_component_added_during_a_frame_is_created_at_once_and_first_framed_at_the_next()
    {
        var w = new World();
        var host = w.Probe(w.Object("host"), "host");
        host.Journal = null;
        host.WhenFrame = s => { if (s.Frames == 2) w.Probe(s.Owner, "late"); };
        w.Scene.Start();
        w.Frame(4);
        Assert.Equal(["late.create@2", "late.first@3", "late.frame@3", "late.frame@4"], w.Calls);
    }

    /// <summary>
    /// An object is inactive through its own flag or through its parent's; both must behave alike.
    /// </summary>
    public enum Hidden { OwnFlag, ParentFlag }

    [Theory]
    [InlineData(Hidden.OwnFlag)]
    [InlineData(Hidden.ParentFlag)]
    public void Inactive_objects_get_no_calls_until_first_activated_and_reactivation_repeats_nothing(Hidden how)
    {
        var w = new World();
        var parent = w.Object("parent");
        var obj = w.Object("obj", parent);
        w.Probe(obj, "p");
        var toggled = how == Hidden.OwnFlag ? obj : parent;
        toggled.SetActive(false);
        w.Scene.Start();
        // Three frames pass while hidden, so the late creation is stamped 3 and cannot be confused
        // with the scene start.
        w.Frame(3);
        Assert.Empty(w.Calls);

        toggled.SetActive(true);
        Assert.Equal(["p.create@3"], w.Calls); // created on first activation, at once
        w.Frame(1);
        toggled.SetActive(false);
        w.Frame(2);
        toggled.SetActive(true);
        w.Frame(1);
        // Frame 4 is the only one run before the second hiding, 5 and 6 pass hidden, and frame 7
        // brings neither a second create nor a second first-frame call.
        Assert.Equal(["p.create@3", "p.first@4", "p.frame@4", "p.frame@7"], w.Calls);
    }

    [Fact]
    public void Activating_a_subtree_creates_all_of_it_before_anything_enters_play()
    {
        var w = new World();
        var panel = w.Object("panel");
        var button = w.Object("button", panel);
        // Nullable, so that the final check also fails if the panel's OnCreate never ran.
        bool? childActiveSeenByParent = null;
        var p = w.Probe(panel, "panel");
        // The panel is created before its child, yet it must already see the child as active: the
        // whole subtree is switched on before the first hook runs.
        p.WhenCreated = _ => childActiveSeenByParent = button.IsActiveInScene;
        w.Probe(button, "button");
        panel.SetActive(false);
        w.Scene.Start();
        w.Frame();

        panel.SetActive(true);
        Assert.Equal(["panel.create@1", "button.create@1"], w.Calls);
        Assert.True(childActiveSeenByParent);
    }

    [Fact]
    public void An_object_hidden_by_another_OnCreate_at_start_is_created_when_shown()
    {
        var w = new World();
        var manager = w.Probe(w.Object("manager"), "manager");
        var menu = w.Object("menu");
        w.Probe(menu, "menu");
        // The manager was added first, so its OnCreate runs before the menu's turn; the menu is
        // then inactive and must be skipped although the start is already under way.
        manager.WhenCreated = _ => menu.SetActive(false); // the UI hides its panels at start
        w.Scene.Start();
        w.Frame(2);
        Assert.Equal(["manager.create@0", "manager.first@1", "manager.frame@1", "manager.frame@2"], w.Calls);

        w.Clear();
        menu.SetActive(true);
        w.Frame();
        // Showing the menu creates it at once, still at frame 2. In frame 3 its first-frame hook
        // runs before every OnFrame, and the manager keeps its earlier place in the frame order.
        Assert.Equal(["menu.create@2", "menu.first@3", "manager.frame@3", "menu.frame@3"], w.Calls);
    }

    [Fact]
    public void A_component_hidden_before_its_first_frame_gets_OnFirstFrame_once_when_shown_again()
    {
        var w = new World();
        var obj = w.Object("obj");
        w.Probe(obj, "p");
        w.Scene.Start();
        // The component has been created but has had no frame yet. Its pending OnFirstFrame must
        // outlast the three hidden frames and come at frame 4.
        obj.SetActive(false);
        w.Frame(3);
        obj.SetActive(true);
        w.Frame(2);
        Assert.Equal(["p.create@0", "p.first@4", "p.frame@4", "p.frame@5"], w.Calls);
    }

    [Fact]
    public void Template_prototype_reads_authored_values_without_anything_entering_play()
    {
        var w = new World();
        var template = new Template("orc", root =>
        {
            root.AddComponent(new Stats { Health = 7, Kind = "orc" });
            w.Probe(root, "proto");
            // The child goes through root.Scene and not w.Scene, because the builder also runs for
            // the prototype, which is not among the objects of w.Scene.
            var child = root.Scene.CreateObject("hitzone", root);
            child.AddComponent(new Stats { Health = 2 });
        });
        w.Scene.Start();

        var stats = template.GetComponent<Stats>();
        Assert.NotNull(stats);
        Assert.Equal(7, stats.Health);
        Assert.Equal(2, template.Prototype.FindChild("hitzone")!.GetComponent<Stats>()!.Health);
        Assert.Same(template.Prototype, template.Prototype); // built once
        Assert.False(template.Prototype.IsActiveInScene);
        Assert.Equal(0, w.Scene.ObjectCount);

        // Frames are run to show that the probe on the prototype gets no hooks, even in a started
        // scene.
        w.Frame(2);
        Assert.Empty(w.Calls);

        var copy = w.Scene.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(stats, copy.GetComponent<Stats>());
        // The single entry belongs to the spawned copy, which carries the label set by the
        // builder.
        Assert.Equal(["proto.create@2"], w.Calls);
    }

    [Fact]
    public void A_template_prototype_is_released_with_its_template()
    {
        var prototypes = BuildPrototypes(40);
        // The first collection may only queue objects that have finalizers; after those have run,
        // the second one can free them.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Each scene builds its own templates: a prototype kept after its template is gone would pile up with every relaunch.
        Assert.Equal(0, prototypes.Count(p => p.IsAlive));
    }

    /// <summary>
    /// Must stay a separate method. If it were inlined, its local templates could remain reachable
    /// from the test's own stack frame and the prototypes would look leaked.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> BuildPrototypes(int count)
    {
        var refs = new List<WeakReference>();
        for (int i = 0; i < count; i++)
        {
            var template = new Template($"enemy{i}", root =>
            {
                root.Tag = "Enemy";
                root.AddComponent(new Stats { Health = 3 });
                root.Scene.CreateObject("hitzone", root).Tag = "Head";
            });
            // A weak reference does not keep its target alive, so the returned list can tell
            // whether anything else still does.
            refs.Add(new WeakReference(template.Prototype));
            refs.Add(new WeakReference(template.Prototype.FindChild("hitzone")));
        }
        return refs;
    }

    [Fact]
    public void A_template_that_fails_to_build_leaves_nothing_behind()
    {
        var w = new World();
        // The builder adds a probe and a child before it throws, so there is something half-built
        // that has to be cleared away.
        var broken = new Template("broken", root =>
        {
            w.Probe(root, "half-built");
            root.CreateChild("part");
            throw new FormatException("bad enemy record");
        });
        var good = new Template("good", root => w.Probe(root, "good"));
        w.Scene.Start();

        Assert.Throws<FormatException>(() => w.Scene.Spawn(broken, Vector3.Zero, Quaternion.Identity));
        Assert.Equal(0, w.Scene.ObjectCount);
        w.Scene.Spawn(good, Vector3.Zero, Quaternion.Identity);
        // A frame is run after the failure to show that the half-built probe gets no hook, then or
        // later, and that the scene still spawns and runs other templates.
        w.Frame();
        Assert.Equal(["good.create@0", "good.first@1", "good.frame@1"], w.Calls);
        Assert.Null(w.Scene.Find("broken"));
    }
}
