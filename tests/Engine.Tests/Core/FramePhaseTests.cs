/*
 * Exercises the order in which a scene calls its components' hooks, by phase first and by creation
 * within a phase, and the turn number a component reads while its frame hook runs. The probes
 * write to the call list of one world, so the order of its strings is the order of the calls, and
 * the number after the @ is the frame, 0 before the first. The last test keeps its own list of
 * turns, since it has to compare numbers between neighbouring calls.
 */
using System.Numerics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Tests.Core;

/// <summary>A probe that declares the phase it was given (read when it is added).</summary>
internal sealed class PhasedProbe : Probe
{
    public FramePhase Declared = FramePhase.Rules;
    public override FramePhase FramePhase => Declared;
}

public class FramePhaseTests
{
    /// <summary>
    /// The initialiser fills in Declared before AddComponent runs, so the phase is already there
    /// when it is read; set afterwards it would come too late.
    /// </summary>
    private static PhasedProbe Add(World w, SceneObject o, string label, FramePhase phase) =>
        o.AddComponent(new PhasedProbe { Journal = w.Calls, Label = label, World = w, Declared = phase });

    [Fact]
    public void Hooks_run_phase_by_phase_and_in_creation_order_within_a_phase()
    {
        var w = new World();
        // Created in an order that mixes the phases, over two objects.
        var a = w.Object("a");
        Add(w, a, "show1", FramePhase.Presentation);
        Add(w, a, "rule1", FramePhase.Rules);
        var b = w.Object("b");
        Add(w, b, "key1", FramePhase.Input);
        Add(w, b, "rule2", FramePhase.Rules);
        Add(w, a, "key2", FramePhase.Input);
        Add(w, b, "show2", FramePhase.Presentation);

        w.Scene.Start();
        w.Frame(2);
        // Sorted by phase, then by creation: key1 was the third component made, yet it leads. The
        // same order must hold for creation at Start, for the first-frame hooks, which all run
        // before any frame hook, and for both frames, 24 calls in all.
        string[] order = ["key1", "key2", "rule1", "rule2", "show1", "show2"];
        Assert.Equal(
            [.. order.Select(l => l + ".create@0"), .. order.Select(l => l + ".first@1"), .. order.Select(l => l + ".frame@1"), .. order.Select(l => l + ".frame@2")],
            w.Calls);
    }

    [Fact]
    public void A_spawned_copy_runs_its_phases_in_order_and_an_earlier_input_component_still_acts_first()
    {
        var w = new World();
        var keys = Add(w, w.Object("keys"), "keys", FramePhase.Input);
        var template = new Template("enemy", root =>
        {
            Add(w, root, "look", FramePhase.Presentation);
            Add(w, root, "walk", FramePhase.Rules);
        });
        w.Scene.Start();
        w.Frame();
        // The template adds look before walk, yet walk is created first, as its phase is earlier.
        // Creation happens inside Spawn; the other hooks wait for the next frame.
        w.Scene.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(["walk.create@1", "look.create@1"], w.Calls.Where(c => c.Contains("create@1")));

        w.Clear();
        w.Frame();
        Assert.Equal(["walk.first@2", "look.first@2", "keys.frame@2", "walk.frame@2", "look.frame@2"], w.Calls);
        Assert.Equal(2, keys.Frames);
    }

    [Fact]
    public void A_component_that_declares_no_known_phase_is_refused_and_its_object_keeps_none_of_it()
    {
        var w = new World();
        var o = w.Object("thing");
        var e = Assert.Throws<InvalidOperationException>(() => Add(w, o, "odd", (FramePhase)7));
        Assert.Contains("PhasedProbe", e.Message);
        Assert.Contains("'thing'", e.Message);
        Assert.Contains("Input, Rules, Presentation", e.Message);
        Assert.Null(o.GetComponent<PhasedProbe>());
        // Starting the scene and running a frame shows that the refused probe is not called from
        // anywhere: had it been left in a list, it would have written to the calls.
        w.Scene.Start();
        w.Frame();
        Assert.Empty(w.Calls);
    }

    /// <summary>
    /// A hook may hand what it read on to the hook called right after it, when their turns differ by one: that must
    /// hold only when nothing ran between them. Each probe writes down the turn it saw; a call made by hand, inside
    /// another hook or after the frame, sees none.
    /// </summary>
    [Fact]
    public void Frame_hook_turns_follow_on_only_between_hooks_called_one_right_after_the_other()
    {
        var w = new World();
        var turns = new List<(string Label, long Turn)>();
        PhasedProbe Turned(SceneObject o, string label, FramePhase phase)
        {
            var p = Add(w, o, label, phase);
            p.WhenFrame = q => turns.Add((q.Label, q.FrameHookTurn));
            return p;
        }
        var a = w.Object("a");
        Turned(a, "show", FramePhase.Presentation);
        var rule1 = Turned(a, "rule1", FramePhase.Rules);
        var hidden = w.Object("hidden");
        Turned(hidden, "asleep", FramePhase.Rules);
        // asleep stands between rule1 and rule2 in creation order but is not called, so it must
        // use up no turn.
        hidden.SetActive(false);
        var rule2 = Turned(a, "rule2", FramePhase.Rules);
        Turned(w.Object("b"), "key", FramePhase.Input);
        // rule3 calls rule1's hook by hand, then reads its own turn again.
        var rule3 = Add(w, a, "rule3", FramePhase.Rules);
        rule3.WhenFrame = q =>
        {
            turns.Add(("rule3 before", q.FrameHookTurn));
            rule1.OnFrame();
            turns.Add(("rule3 after", q.FrameHookTurn));
        };

        w.Scene.Start();
        w.Frame(2);
        rule2.OnFrame();

        Assert.Equal(
            ["key", "rule1", "rule2", "rule3 before", "rule1", "rule3 after", "show", "key", "rule1", "rule2", "rule3 before", "rule1", "rule3 after", "show", "rule2"],
            turns.Select(t => t.Label));
        var t = turns.Select(x => x.Turn).ToArray();
        // Places 0 to 6 are the first frame's calls, 7 to 13 the second's, and 14 the call by hand
        // after it. Place 4 is rule1 called from inside rule3, with rule3 itself at 3 and 5.
        var cases = new (string What, long Earlier, long Later, bool FollowsOn)[]
        {
            ("input, then the first rule", t[0], t[1], true),
            ("two rules with an inactive one between them", t[1], t[2], true),
            ("rule2, then rule3", t[2], t[3], true),
            ("rule3 and a hook it called by hand", t[3], t[4], false),
            ("rule3 before and after the call it made", t[3], t[5], false),
            ("the last rule, then the first presentation hook", t[3], t[6], true),
            ("the last hook of one frame, then the first of the next", t[6], t[7], false),
            ("the last hook of the last frame, then a call by hand after it", t[13], t[14], false),
        };
        // Turn 0 means no turn and is ruled out as the earlier one: otherwise a call by hand
        // followed by turn 1 would pass as neighbours.
        foreach (var c in cases)
            Assert.True((c.Later == c.Earlier + 1 && c.Earlier != 0) == c.FollowsOn, $"{c.What}: turns {c.Earlier} and {c.Later}");
        // The call made by hand must not disturb the turn of the hook that made it.
        Assert.Equal(t[3], t[5]);
        Assert.Equal([0L, 0L], new[] { t[4], t[14] });
    }
}
