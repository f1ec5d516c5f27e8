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
        w.Scene.Start();
        w.Frame();
        Assert.Empty(w.Calls);
    }
}
