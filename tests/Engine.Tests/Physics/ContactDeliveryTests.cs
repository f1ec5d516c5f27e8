/*
 * Checks which objects hear that a contact began or ended, in what order, and what happens when
 * colliders, bodies or hooks change in between. Most tests share one pattern: build the scene,
 * start it, run frames, and compare the fixture's journal with an exact list. In the journal "A+B"
 * means that A heard a contact with B begin, and "A-B" that A heard it end. The order of creation
 * matters throughout, because pairs are delivered by the age of their colliders with the older
 * side first, so moving a line that creates an object can change the expected list.
 */
using System.Numerics;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;
using static Bowhold.Engine.Tests.Physics.PhysicsFixture;

namespace Bowhold.Engine.Tests.Physics;

public class ContactDeliveryTests
{
    /// <summary>An enemy as the game builds one: the body on the root, the hit zones on children.</summary>
    private static SceneObject Enemy(PhysicsFixture f, Vector2 position, Vector2 velocity)
    {
        // The root has a recorder but no collider, so whatever it journals has reached it through
        // its body.
        var root = f.Scene.CreateObject("Enemy");
        root.Transform.Position = new Vector3(position, 0);
        root.AddComponent(new Body { Velocity = velocity, GravityScale = 0 });
        root.AddComponent(new ContactRecorder { Journal = f.Journal });
        // Head is created before Body, which puts its pairs first in the journal. The two boxes, y
        // 0.35 to 0.85 and -0.25 to 0.25, both meet a tall wall in the same step.
        foreach (var (name, y) in new[] { ("Head", 0.6f), ("Body", 0f) })
        {
            var zone = f.Scene.CreateObject(name, root);
            zone.Transform.LocalPosition = new Vector3(0, y, 0);
            zone.AddComponent(new BoxCollider { Size = new(0.5f, 0.5f) });
            zone.AddComponent(new ContactRecorder { Journal = f.Journal });
        }
        return root;
    }

    [Fact]
    public void Begin_and_end_reach_the_colliders_objects_and_the_bodys_object_in_pair_order()
    {
        var f = new PhysicsFixture();
        var enemy = Enemy(f, new(0, 0), new(2, 0));
        var wall = f.Zone("Wall", new(1, 0), new(0.2f, 4));
        // The ??= below keeps the first collider each side is told of: the enemy must be handed
        // the wall's box, and the wall the Head box itself, not something on the enemy's root.
        BoxCollider? toldEnemy = null, toldWall = null;
        Rec(enemy).Begin = other => toldEnemy ??= other;
        Rec(wall).Begin = other => toldWall ??= other;
        f.Scene.Start();

        // The front edge starts at 0.25 and the wall at 0.9: 0.65 at 0.04 a step is 16.25, so the
        // contacts begin in the 17th step.
        f.Frames(20); // 2 u/s: the boxes reach the wall at 0.4 s
        Assert.Equal(["Head+Wall", "Enemy+Wall", "Wall+Head", "Body+Wall", "Enemy+Wall", "Wall+Body"], f.Journal);
        Assert.Same(Box(wall), toldEnemy);
        Assert.Same(Box(enemy.FindChild("Head")!), toldWall);
        Assert.Same(BodyOf(enemy), Box(enemy.FindChild("Head")!).AttachedBody);

        f.Journal.Clear();
        // The rear edge goes from -0.25 to the wall's far side at 1.1: 1.35 / 0.04 = 33.75, so the
        // ends come in the 34th step, within the 35 frames run by then.
        f.Frames(15); // through a 0.2 thick wall
        Assert.Equal(["Head-Wall", "Enemy-Wall", "Wall-Head", "Body-Wall", "Enemy-Wall", "Wall-Body"], f.Journal);
        Assert.Equal(0, f.World.ContactCount);
    }

    /// <summary>
    /// Here the collider's object and the body's object are the same one; telling both without
    /// comparing them would journal "Arrow+Zone" twice.
    /// </summary>
    [Fact]
    public void A_collider_on_its_bodys_own_object_is_told_once()
    {
        var f = new PhysicsFixture();
        var arrow = f.Mover("Arrow", new(0, 0), new(1, 0), new(0.7f, 0.1f));
        var zone = f.Zone("Zone", new(0, 0), new(1, 1));
        f.Scene.Start();

        f.Frames(1);

        Assert.Equal(["Arrow+Zone", "Zone+Arrow"], f.Journal);
        Assert.Same(BodyOf(arrow), Box(arrow).AttachedBody);
        Assert.Null(Box(zone).AttachedBody);
    }

    /// <summary>
    /// The last two numbers name the layer pair to cut, and -1 cuts nothing. The final rows show
    /// that cutting a layer from itself leaves its pairs with other layers alone.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -1, -1, true)]
    [InlineData(3, 5, 3, 5, false)]
    [InlineData(3, 5, 5, 3, false)]   // the matrix is symmetric
    [InlineData(4, 4, 4, 4, false)]   // enemy–enemy
    [InlineData(4, 4, 4, 5, true)]
    [InlineData(3, 5, 3, 3, true)]
    public void The_layer_matrix_keeps_pairs_out_of_the_broad_phase(int layerA, int layerB, int cutA, int cutB, bool touch)
    {
        var f = new PhysicsFixture();
        if (cutA >= 0) f.World.Layers.SetCollides(cutA, cutB, false);
        f.Mover("a", new(0, 0), new(1, 0), Vector2.One, layer: layerA);
        f.Mover("b", new(0.5f, 0), new(-1, 0), Vector2.One, layer: layerB);
        f.Scene.Start();

        f.Frames(1);

        Assert.Equal(touch ? ["a+b", "b+a"] : [], f.Journal);
        // The two boxes overlap by half in each row, so a count of 0 shows that the layers removed
        // the pair before the exact test, not that the test failed to find it.
        Assert.Equal(touch ? 1 : 0, f.World.PairsTestedLastStep);
    }

    [Fact]
    public void Static_pairs_and_boxes_of_one_body_never_touch()
    {
        var f = new PhysicsFixture();
        f.Zone("z1", new(0, 0), new(2, 2));
        f.Zone("z2", new(0.5f, 0), new(2, 2));
        // A body set static counts like no body at all: frozen lies inside both zones and still
        // makes no pair. The twin boxes lie on each other but share one body.
        var frozen = f.Mover("frozen", new(0, 0), Vector2.Zero, Vector2.One);
        BodyOf(frozen).IsStatic = true;
        var twin = f.Mover("twin", new(5, 0), Vector2.Zero, Vector2.One);
        var second = f.Scene.CreateObject("twin2", twin);
        second.AddComponent(new BoxCollider { Size = Vector2.One });
        f.Scene.Start();

        f.Frames(3);

        Assert.Empty(f.Journal);
        Assert.Equal(0, f.World.PairsTestedLastStep);

        BodyOf(frozen).IsStatic = false; // now it moves and meets both zones
        f.Frames(1);
        // z1 and z2 still do not meet each other. Both were created before frozen, so each zone is
        // the older side and hears first.
        Assert.Equal(["z1+frozen", "frozen+z1", "z2+frozen", "frozen+z2"], f.Journal);
    }

    /// <summary>
    /// Destroying waits for the end of the frame, deactivating works at once, and either can be
    /// done to the collider's own object or to one above it.
    /// </summary>
    public enum Removal { DestroyCollider, DestroyObject, DestroyParent, DeactivateObject, DeactivateParent }

    /// <summary>
    /// The frame count follows from that: a destroyed collider still touches in the first frame's
    /// step and its end comes in the second, while a deactivated one ends in the first. The paused
    /// rows set the game speed to 0 and expect the end just as soon.
    /// </summary>
    [Theory]
    [InlineData(Removal.DestroyCollider, 2, false)]
    [InlineData(Removal.DestroyObject, 2, false)]
    [InlineData(Removal.DestroyParent, 2, true)]
    [InlineData(Removal.DeactivateObject, 1, false)]
    [InlineData(Removal.DeactivateParent, 1, true)]
    public void Removing_a_collider_ends_its_contacts_for_the_other_side_only(Removal how, int framesUntilEnd, bool paused)
    {
        var f = new PhysicsFixture();
        var arrow = f.Scene.CreateObject("Arrow");
        arrow.AddComponent(new Body { GravityScale = 0 });
        arrow.AddComponent(new ContactRecorder { Journal = f.Journal });
        var tip = f.Scene.CreateObject("Tip", arrow);
        tip.AddComponent(new BoxCollider { Size = new(0.2f, 0.2f) });
        tip.AddComponent(new ContactRecorder { Journal = f.Journal });
        var zone = f.Zone("Zone", Vector2.Zero, Vector2.One);
        BoxCollider? endedWith = null;
        Rec(zone).End = other => endedWith = other;
        var tipBox = Box(tip);
        f.Scene.Start();
        f.Frames(1);
        Assert.Equal(1, f.World.ContactCount);
        f.Journal.Clear();
        if (paused) f.Context.Clock.GameSpeed = 0;

        switch (how)
        {
            case Removal.DestroyCollider: f.Scene.Destroy(tipBox); break;
            case Removal.DestroyObject: f.Scene.Destroy(tip); break;
            case Removal.DestroyParent: f.Scene.Destroy(arrow); break;
            case Removal.DeactivateObject: tip.SetActive(false); break;
            case Removal.DeactivateParent: arrow.SetActive(false); break;
        }
        // For the deactivating rows this runs no frame at all, so the check below shows that the
        // call itself delivers nothing; the end waits for the next frame.
        f.Frames(framesUntilEnd - 1);
        Assert.Empty(f.Journal); // destruction takes effect at the end of the frame: still touching until then
        f.Frames(1);

        // Neither Tip nor Arrow hears an end, even where the object is still alive, as when only
        // the collider was destroyed. A listener on the removed side must do its own tidying.
        Assert.Equal(["Zone-Tip"], f.Journal);
        Assert.Same(tipBox, endedWith);
        Assert.Equal(0, f.World.ContactCount);
        Assert.Equal(1, f.World.ColliderCount);
        // More frames show that the end is not delivered a second time.
        f.Frames(3);
        Assert.Equal(["Zone-Tip"], f.Journal);
    }

    /// <summary>
    /// The "|" is journalled after the second frame, so it tells an end delivered within the step
    /// of the hit from one that comes in a later frame.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "Arrow+Head", "Head+Arrow", "Head-Arrow", "|" })]
    [InlineData(true, new[] { "Arrow+Head", "Head+Arrow", "Arrow+Body", "Body+Arrow", "|", "Head-Arrow", "Body-Arrow" })]
    public void A_collider_that_leaves_inside_a_hook_gets_no_more_calls(bool destroyInsteadOfDeactivate, string[] expected)
    {
        // The arrow enters two overlapping zones in one step and removes itself at its first hit:
        // deactivated it leaves at once (the second begin is dropped and the first zone hears the end
        // right after the batch); destroyed it leaves at the end of the frame, so it hits twice.
        var f = new PhysicsFixture();
        // The arrow moves 0.6 a step, so its tip goes 0.35, 0.95, 1.55 and passes the zones' near
        // edge at 1.4 in the second step.
        var arrow = f.Mover("Arrow", new(0, 0), new(30, 0), new(0.7f, 0.1f));
        f.Zone("Head", new(1.5f, 0), new(0.2f, 1));
        f.Zone("Body", new(1.5f, 0.1f), new(0.2f, 1));
        Rec(arrow).Begin = _ =>
        {
            if (destroyInsteadOfDeactivate) f.Scene.Destroy(arrow);
            else arrow.SetActive(false);
        };
        var witness = arrow.AddComponent(new ContactRecorder()); // after the one that removes the arrow
        f.Scene.Start();

        f.Frames(2); // the hits come in the second step
        f.Journal.Add("|");
        f.Frames(3);

        Assert.Equal(expected, f.Journal);
        // The first recorder runs before the witness and switches the object off, so the witness
        // misses even the begin that was being delivered; with destruction it hears both.
        Assert.Equal(destroyInsteadOfDeactivate ? 2 : 0, witness.Begins);
        Assert.Equal(0, witness.Ends);
        Assert.Equal(0, f.World.ContactCount);
    }

    /// <summary>
    /// A begin hook that throws ends the step's delivery there: the begins after it are never delivered, and no end
    /// is owed for them. What the world kept of those waiting begins must not reach the contacts of later steps,
    /// which begin and end in full.
    /// </summary>
    [Fact]
    public void After_a_begin_hook_threw_later_contacts_still_begin_and_end()
    {
        var f = new PhysicsFixture();
        // Z1 and M1 are the oldest pair and so come first in delivery: the throw cuts off M1's own
        // call and both calls of the pair Z2 and M2.
        var first = f.Zone("Z1", new(0, 0), Vector2.One);
        f.Mover("M1", new(0, 0), Vector2.Zero, Vector2.One);
        f.Zone("Z2", new(10, 0), Vector2.One);
        var left = f.Mover("M2", new(10, 0), Vector2.Zero, Vector2.One);
        Rec(first).Begin = _ => throw new InvalidOperationException("a faulty hook");
        f.Scene.Start();
        // The exception is not swallowed by the step but comes out of the frame call, and the
        // journal holds only the call that threw.
        Assert.Throws<InvalidOperationException>(() => f.Frames(1));
        Assert.Equal(["Z1+M1"], f.Journal);

        // The pair whose begin was never delivered parts without a word; four new pairs begin in the same step.
        Rec(first).Begin = null;
        left.Transform.Position = new Vector3(30, 0, 0);
        var movers = new List<SceneObject>();
        for (int n = 3; n <= 6; n++)
        {
            f.Zone($"Z{n}", new(-10 * n, 0), Vector2.One);
            movers.Add(f.Mover($"M{n}", new(-10 * n, 0), Vector2.Zero, Vector2.One));
        }
        f.Frames(1);
        // Moving the four up by 30 parts them from their zones in one step, so each pair must give
        // a full end to both sides.
        foreach (var m in movers) m.Transform.Position += new Vector3(0, 30, 0);
        f.Frames(1);

        string[] pairs = ["3", "4", "5", "6"];
        Assert.Equal(
            ["Z1+M1", .. pairs.SelectMany(n => new[] { $"Z{n}+M{n}", $"M{n}+Z{n}" }), .. pairs.SelectMany(n => new[] { $"Z{n}-M{n}", $"M{n}-Z{n}" })],
            f.Journal);
        Assert.Equal(1, f.World.ContactCount); // Z1 and M1 still touch
    }

    /// <summary>
    /// Overrides one hook and leaves the end hook as inherited from Component, so it must be told
    /// of begins although it has nothing for ends.
    /// </summary>
    private sealed class BeginsOnly : Component
    {
        public List<string> Heard = [];
        public override void OnContactBegin(BoxCollider other) => Heard.Add("begin " + other.Owner.Name);
    }

    private sealed class EndsOnly : Component
    {
        public List<string> Heard = [];
        public override void OnContactEnd(BoxCollider other) => Heard.Add("end " + other.Owner.Name);
    }

    private class Listening : Component
    {
        public List<string> Heard = [];
        public override void OnContactBegin(BoxCollider other) => Heard.Add("begin " + other.Owner.Name);
    }

    /// <summary>
    /// Declares no hook itself. A check that looked only at the methods of the concrete class would
    /// take it for a component without hooks and pass it over.
    /// </summary>
    private sealed class ListeningByInheritance : Listening;

    /// <summary>Components whose hooks are the empty ones are passed over; every other is told, whichever hooks it has and wherever it got them.</summary>
    [Fact]
    public void Each_component_hears_the_contact_hooks_it_has_its_own_or_inherited()
    {
        var f = new PhysicsFixture();
        var zone = f.Zone("Zone", new(0, 0), Vector2.One);
        var begins = zone.AddComponent<BeginsOnly>();
        var ends = zone.AddComponent<EndsOnly>();
        var inherited = zone.AddComponent<ListeningByInheritance>();
        // At 1 unit a step the mover goes from x = -3 to 7 in the ten frames, through the zone and
        // well out of it.
        var mover = f.Mover("Mover", new(-3, 0), new(50, 0), new(0.5f, 0.5f));
        f.Scene.Start();
        f.Frames(10);

        var cases = new (string Who, List<string> Heard, string[] Expected)[]
        {
            ("begins only", begins.Heard, ["begin Mover"]),
            ("ends only", ends.Heard, ["end Mover"]),
            ("by inheritance", inherited.Heard, ["begin Mover"]),
        };
        foreach (var c in cases) Assert.True(c.Expected.SequenceEqual(c.Heard), $"{c.Who}: heard {string.Join(", ", c.Heard)}");
        Assert.Equal(["Zone+Mover", "Mover+Zone", "Zone-Mover", "Mover-Zone"], f.Journal);
    }

    [Fact]
    public void A_collider_deactivated_and_reactivated_begins_again()
    {
        var f = new PhysicsFixture();
        var probe = f.Mover("Probe", Vector2.Zero, Vector2.Zero, Vector2.One);
        f.Zone("Zone", Vector2.Zero, Vector2.One);
        f.Scene.Start();
        f.Frames(1);

        // Both calls come between two frames, so no step sees the probe missing; the contact must
        // still be closed and opened anew.
        probe.SetActive(false);
        probe.SetActive(true);
        f.Frames(1);

        // The old contact ends for the zone alone, before the new begins. Probe hears two begins
        // with no end between them, and keeps its place as the older side after coming back.
        Assert.Equal(["Probe+Zone", "Zone+Probe", "Zone-Probe", "Probe+Zone", "Zone+Probe"], f.Journal);
    }

    /// <summary>Four movers meet three stacked zones in one step; slots and hash order differ between runs.</summary>
    private static List<string> Crowd(bool scrambleSlots)
    {
        var f = new PhysicsFixture();
        f.World.Layers.SetCollides(1, 1, false);
        var fillers = new List<SceneObject>();
        // The fillers lie from x = 50 on, far from the crowd, and serve only to take up places in
        // the world before the crowd is created.
        for (int i = 0; i < 7; i++) fillers.Add(f.Zone($"filler{i}", new(50 + 3 * i, 0), Vector2.One));
        f.Scene.Start();
        if (scrambleSlots)
        {
            // Removing every other filler leaves gaps for the crowd's colliders to take; the
            // frames let the destruction happen before the crowd is made.
            for (int i = 0; i < fillers.Count; i += 2) f.Scene.Destroy(fillers[i]);
            f.Frames(2);
        }
        for (int i = 0; i < 4; i++)
        {
            f.Zone($"z{i}", new(1, 0), new(0.5f, 4));
            // Layer 1 keeps the movers from meeting each other, as their boxes are 0.4 high and
            // only 0.3 apart.
            f.Mover($"m{i}", new(0, i * 0.3f - 0.5f), new(1.5f, 0), new(0.4f, 0.4f), layer: 1);
            if (scrambleSlots && i == 1) f.Scene.Destroy(fillers[1]);
        }
        f.Journal.Clear();
        // The movers advance 0.03 a step. Their front needs 0.55 to reach the zones, 18.3 steps,
        // and their rear needs 1.45 to clear them, 48.3 steps.
        f.Frames(60); // in together at the 19th step, out together at the 49th
        return [.. f.Journal];
    }

    /// <summary>
    /// Since all begins fall in one step and all ends in another, the journal shows the sorting of
    /// a whole batch, not just the order in which pairs happened to meet.
    /// </summary>
    [Fact]
    public void Hooks_run_in_the_order_of_the_colliders_creation_whatever_the_slots()
    {
        var plain = Crowd(scrambleSlots: false);
        var scrambled = Crowd(scrambleSlots: true);

        // Creation order is z0, m0, z1, m1, ...: pairs sorted by their two creation indices, the older side first.
        var expected = new List<string>();
        // Index a stands for creation order: even is a zone, odd a mover, so a = 1 and b = 2 give
        // "m0+z1", then "z1+m0". Four zones and four movers make 16 pairs, with two calls each per
        // sign.
        foreach (var sign in new[] { "+", "-" })
            for (int a = 0; a < 8; a++)
                for (int b = a + 1; b < 8; b++)
                {
                    bool aIsZone = a % 2 == 0, bIsZone = b % 2 == 0;
                    // Two zones have no body between them and two movers share a layer that
                    // ignores itself, so only mixed pairs count.
                    if (aIsZone == bIsZone) continue;
                    string na = (aIsZone ? "z" : "m") + a / 2, nb = (bIsZone ? "z" : "m") + b / 2;
                    expected.Add($"{na}{sign}{nb}");
                    expected.Add($"{nb}{sign}{na}");
                }
        Assert.Equal(expected, plain);
        Assert.Equal(expected, scrambled);
    }

    [Fact]
    public void A_collider_follows_the_nearest_body_above_it_as_bodies_and_parents_change()
    {
        var f = new PhysicsFixture();
        var root = f.Scene.CreateObject("root");
        var rootBody = root.AddComponent(new Body());
        var middle = f.Scene.CreateObject("middle", root);
        var leaf = f.Scene.CreateObject("leaf", middle);
        var box = leaf.AddComponent(new BoxCollider());
        var other = f.Scene.CreateObject("other");
        var otherBody = other.AddComponent(new Body());
        var plain = f.Scene.CreateObject("plain");
        f.Scene.Start();
        Assert.Same(rootBody, box.AttachedBody);

        var middleBody = middle.AddComponent(new Body());
        // Read with no frame in between: adding a nearer body must rebind the collider at once,
        // not at the next step.
        Assert.Same(middleBody, box.AttachedBody);

        // The removal of a body waits for the end of the frame, so a frame has to run before the
        // collider falls back to the body on root.
        f.Scene.Destroy(middleBody);
        f.Frames(1);
        Assert.Same(rootBody, box.AttachedBody);

        leaf.SetParent(other);
        Assert.Same(otherBody, box.AttachedBody);
        // With no body on leaf or above it, the collider belongs to none and counts as static.
        leaf.SetParent(plain);
        Assert.Null(box.AttachedBody);
    }
}
