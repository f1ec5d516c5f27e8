/*
 * Checks how the physics world narrows a scene to the pairs worth an exact test, and what its
 * steps allocate. Each test builds objects through PhysicsFixture, starts the scene, advances it
 * by frames or by direct steps, and then reads the world's counters. The first class uses layouts
 * whose pair counts are known in advance and measures the bytes allocated around warmed-up steps.
 * The second compares the begin and end calls with a brute-force search over the same colliders,
 * so a pair that is missed, doubled or invented shows up as a wrong count.
 */
using System.Numerics;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;
using static Bowhold.Engine.Tests.Physics.PhysicsFixture;

namespace Bowhold.Engine.Tests.Physics;

public class BroadPhaseTests
{
    [Fact]
    public void Boxes_far_apart_reach_no_exact_test_and_a_zone_over_all_meets_each_once()
    {
        var f = new PhysicsFixture();
        var movers = new List<SceneObject>();
        // Twenty columns and ten rows, 5 units apart, since i / 20 is an integer division: m45
        // starts at (25, 10). All share one velocity, so the gaps of 4.5 between the boxes never
        // close.
        for (int i = 0; i < 200; i++)
            movers.Add(f.Mover($"m{i}", new(i % 20 * 5f, i / 20 * 5f), new(0.5f, 0.25f), new(0.5f, 0.5f)));
        f.Scene.Start();
        f.Frames(2);
        Assert.Equal(0, f.World.PairsTestedLastStep);
        Assert.Equal(200, f.World.BodyCount);
        Assert.Equal(200, f.World.ColliderCount);

        // The zone spans x -50 to 150 and y -25 to 75, around the whole grid, so 200 tested pairs
        // means one for each mover.
        var field = f.Zone("Finish", new(50, 25), new(200, 100));
        f.Frames(1);
        Assert.Equal(200, f.World.PairsTestedLastStep);
        Assert.Equal(200, f.World.ContactCount);
        Assert.All(movers, m => Assert.Equal(1, Rec(m).Begins));

        field.Layer = 7;
        // The boxes still overlap and only the layer pair is cut, so contacts that are already
        // open must get their end too.
        f.World.Layers.SetCollides(0, 7, false);
        f.Frames(1);
        Assert.Equal(0, f.World.PairsTestedLastStep);
        Assert.Equal(0, f.World.ContactCount);
        Assert.All(movers, m => Assert.Equal(1, Rec(m).Ends));
    }

    [Fact]
    public void A_crowd_on_a_layer_that_ignores_itself_is_never_paired_and_each_real_pair_is_found_once()
    {
        var f = new PhysicsFixture();
        f.World.Layers.SetCollides(4, 4, false);
        // The centres lie within 0.45 by 1.45, so the boxes pile up; by count alone there are 300
        // * 299 / 2 = 44850 pairs for the layer rule to keep out.
        for (int i = 0; i < 300; i++)
            f.Mover($"e{i}", new(i % 10 * 0.05f, i / 10 * 0.05f), new(1, 0), new(0.6f, 0.6f), layer: 4);
        f.Scene.Start();
        f.Frames(1);
        Assert.Equal(0, f.World.PairsTestedLastStep);

        // This box spans -0.3 to 1.7 on both axes and overlaps the entire crowd; exactly 300 tests
        // shows that no pair is repeated, however large the shared area.
        var arrow = f.Mover("arrow", new(0.7f, 0.7f), Vector2.Zero, new(2, 2), layer: 5);
        f.Frames(1);

        Assert.Equal(300, f.World.PairsTestedLastStep);
        Assert.Equal(300, f.World.ContactCount);
        Assert.Equal(300, Rec(arrow).Begins);
    }

    /// <summary>
    /// Begins minus ends, so Hits is the number of contacts open at the moment. The hooks change
    /// one int and add no allocation of their own to the measured steps.
    /// </summary>
    private sealed class HitCounter : Component
    {
        public int Hits;
        public override void OnContactBegin(BoxCollider other) => Hits++;
        public override void OnContactEnd(BoxCollider other) => Hits--;
    }

    [Fact]
    public void Steps_allocate_nothing_in_steady_state()
    {
        var f = new PhysicsFixture();
        f.World.Layers.SetCollides(1, 1, false);
        f.World.Gravity = new Vector2(0, -9.81f);
        var movers = new List<SceneObject>();
        for (int i = 0; i < 120; i++)
        {
            var m = f.Scene.CreateObject($"m{i}");
            m.Layer = 1;
            m.Transform.Position = new Vector3(-5 + i % 12 * 0.8f, -2 + i / 12 * 0.4f, 0);
            m.AddComponent(new Body { Velocity = new(8 + i % 5, 3), GravityScale = 0.2f });
            m.AddComponent(new HitCounter());
            // The box sits on a child while the counter is on the parent with the body, so a hit
            // counts in the mover's Hits only if it is passed on to the body's object.
            var zone = f.Scene.CreateObject("Head", m);
            zone.AddComponent(new BoxCollider { Size = new(0.3f, 0.1f) });
            movers.Add(m);
        }
        // None of the three zones has a body. Finish, x -6 to 6 and y -4 to 4, keeps the movers in
        // contact along their way, while the smaller Wall and Skill make contacts begin and end
        // during the measurement.
        foreach (var (name, at, size) in new[] { ("Wall", new Vector2(2, 0), new Vector2(0.2f, 8)), ("Skill", new(3.5f, -0.5f), Vector2.One), ("Finish", Vector2.Zero, new(12, 8)) })
        {
            var zone = f.Scene.CreateObject(name);
            zone.Transform.Position = new Vector3(at, 0);
            zone.AddComponent(new BoxCollider { Size = size });
            zone.AddComponent(new HitCounter());
        }
        f.Scene.Start();

        void Run(int steps)
        {
            for (int s = 0; s < steps; s++)
            {
                f.World.Step(0.02f);
                for (int i = 0; i < movers.Count; i++)
                {
                    var p = movers[i].Transform.LocalPosition;
                    if (p.X < 6) continue; // round again from the left, as a new arrow would
                    // 12 is the width of Finish: a mover at 6.1 comes back at -5.9. Height and
                    // velocity are reset too, because gravity would otherwise bend the path
                    // further on each round and carry the mover out of the zones.
                    movers[i].Transform.LocalPosition = new Vector3(p.X - 12, -2 + i / 12 * 0.4f, 0);
                    BodyOf(movers[i]).Velocity = new(8 + i % 5, 3);
                }
            }
        }
        Run(600); // every list grows to its working size
        // The counter covers the current thread alone. The 600 steps that follow are 12 s, in
        // which a mover at 8 to 12 units a second makes about 8 to 12 rounds.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Zero bytes would prove little if nothing touched, so the world and the movers' own
        // counters must both show an average of at least one open contact per mover.
        Assert.True(f.World.ContactCount >= movers.Count, $"only {f.World.ContactCount} contacts");
        Assert.True(movers.Sum(m => m.GetComponent<HitCounter>()!.Hits) >= movers.Count);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// No box touches another before the measured steps, so the room for contacts and their calls
    /// must be there when the whole crowd begins at once, without any earlier contact to make it
    /// grow.
    /// </summary>
    [Theory]
    [InlineData(100)]   // past the tables' first size
    [InlineData(1500)]  // a battle's crowd
    public void A_crowd_that_all_begins_and_ends_touching_in_one_step_finds_tables_of_its_size(int crowd)
    {
        var f = new PhysicsFixture();
        f.World.Layers.SetCollides(1, 1, false);
        var movers = new List<SceneObject>();
        for (int i = 0; i < crowd; i++)
        {
            var m = f.Scene.CreateObject($"m{i}");
            m.Layer = 1;
            m.Transform.Position = new Vector3(i % 50 * 0.5f, i / 50 * 0.5f, 0);
            m.AddComponent(new Body { GravityScale = 0 });
            m.AddComponent(new BoxCollider { Size = new(0.2f, 0.2f) });
            m.AddComponent(new HitCounter());
            movers.Add(m);
        }
        // One zone over the whole crowd, first far away: every box then begins touching it in one step and
        // ends in another.
        var zone = f.Scene.CreateObject("Finish");
        zone.Transform.Position = new Vector3(0, 1000, 0);
        zone.AddComponent(new BoxCollider { Size = new(60, 60) });
        f.Scene.Start();
        for (int s = 0; s < 3; s++) f.World.Step(0.02f); // the broad phase's own tables reach their size

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The zone now spans -18 to 42 by -22 to 38, around even the 1500 boxes, whose centres
        // reach (24.5, 14.5).
        zone.Transform.Position = new Vector3(12, 8, 0);
        f.World.Step(0.02f);
        // Kept in a local and asserted after the measurement, so that nothing an assertion
        // allocates is counted.
        int touching = f.World.ContactCount;
        zone.Transform.Position = new Vector3(0, 1000, 0);
        f.World.Step(0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(crowd, touching);
        Assert.Equal(0, f.World.ContactCount);
        Assert.All(movers, m => Assert.Equal(0, m.GetComponent<HitCounter>()!.Hits));
        Assert.Equal(0, allocated);
    }
}

/// <summary>
/// The pairs the world reports, against every pair tested by hand, for crowds laid out so that the cells are
/// kept as a dense grid or, with the boxes spread far apart, in the hash table.
/// </summary>
public class BroadPhaseAgreementTests
{
    /// <summary>
    /// The first and third rows share seed 1 and width 4, so their crowds are the same box for box;
    /// the far box alone turns the expected storage from dense to hashed.
    /// </summary>
    public static TheoryData<string, int, float, int, bool, bool> Layouts => new()
    {
        // name, seed, width of a crowd, crowds (100 apart), a straggler far away, cells kept as a dense grid
        { "a tight crowd", 1, 4f, 1, false, true },
        { "a looser crowd", 2, 9f, 1, false, true },
        { "the tight crowd and one box far off", 1, 4f, 1, true, false },
        { "crowds far apart", 3, 3f, 8, false, false },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_touching_pair_is_reported_and_nothing_else(string name, int seed, float spread, int crowds, bool straggler, bool dense)
    {
        var f = new PhysicsFixture();
        // Layer 1 ignores itself; every other pair of the three layers meets.
        f.World.Layers.SetCollides(1, 1, false);
        var rng = new Random(seed);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        // Box i belongs to crowd i % crowds: with 8 crowds, box 11 falls in crowd 3, whose corner
        // is (300, 111). The random draws come in a fixed order, so a seed always gives the same
        // layout.
        Vector2 At(int i) => new Vector2(i % crowds * 100f, i % crowds * 37f) + new Vector2(R(0, spread), R(0, spread * 0.5f));
        var colliders = new List<BoxCollider>();
        for (int i = 0; i < 160; i++)
        {
            // Slow enough that no box is swept: the pairs are those that overlap where the step ends.
            var m = f.Mover($"m{i}", At(i), new(R(-1, 1), R(-1, 1)), new(R(0.3f, 1.2f), R(0.3f, 1.2f)), R(0, 90), layer: i % 2);
            colliders.Add(Box(m));
            if (i % 5 == 0)
            {
                // A second box of the same body, overlapping the first: never paired with it.
                var part = f.Scene.CreateObject($"m{i}.part", m);
                // The part takes the other of layers 0 and 1, which do meet, so only the rule
                // about boxes of one body can keep it from pairing with its parent's box.
                part.Layer = 1 - i % 2;
                part.Transform.LocalPosition = new Vector3(0.2f, 0.1f, 0);
                colliders.Add(part.AddComponent(new BoxCollider { Size = new(0.5f, 0.4f) }));
            }
        }
        for (int i = 0; i < 12; i++)
            colliders.Add(Box(f.Zone($"z{i}", At(i), new(R(0.2f, 2f), R(0.2f, 2f)), R(0, 45), layer: 2)));
        if (straggler) colliders.Add(Box(f.Mover("far", new(1e4f, 1e4f), Vector2.Zero, Vector2.One)));

        // What each object has heard: a body's object hears the contacts of the boxes on its parts too.
        var touching = new Dictionary<(string, string), int>();
        foreach (var c in colliders)
        {
            var rec = c.Owner.GetComponent<ContactRecorder>() ?? c.Owner.AddComponent(new ContactRecorder());
            var self = c.Owner.Name;
            // A count and not a flag: when m0 and m0.part both touch z3, the object m0 hears z3
            // twice, and one of the two may end before the other.
            rec.Begin = other => touching[(self, other.Owner.Name)] = touching.GetValueOrDefault((self, other.Owner.Name)) + 1;
            rec.End = other =>
            {
                int left = touching.GetValueOrDefault((self, other.Owner.Name)) - 1;
                Assert.True(left >= 0, $"{name}: an end without a begin for {self} and {other.Owner.Name}");
                // Entries that fall to zero are removed, so the keys are just the pairs still
                // open; the search for extra contacts below relies on that.
                if (left == 0) touching.Remove((self, other.Owner.Name));
                else touching[(self, other.Owner.Name)] = left;
            };
        }
        f.Scene.Start();

        for (int step = 0; step < 12; step++)
        {
            f.Frames(1);
            // Without this check a layout could slip into the other cell storage and the test
            // would still pass, leaving one of the two untested.
            Assert.Equal(dense, f.World.DenseCellsLastStep);
            var expected = new Dictionary<(string, string), int>();
            void Heard(SceneObject self, BoxCollider other) => expected[(self.Name, other.Owner.Name)] = expected.GetValueOrDefault((self.Name, other.Owner.Name)) + 1;
            // Both orders of a pair are visited, so each side's hearing is counted in its own
            // turn.
            foreach (var a in colliders)
                foreach (var b in colliders)
                {
                    if (ReferenceEquals(a, b) || !Touch(f.World, a, b)) continue;
                    Heard(a.Owner, b);
                    // The body's object hears a part's contact as well, but a box on the body's
                    // own object is told once, hence the comparison of owners.
                    if (a.AttachedBody is { } body && body.Owner != a.Owner) Heard(body.Owner, b);
                }
            Assert.True(expected.Count > 10, $"{name}: a layout with too few contacts to tell anything");
            // A key that was never heard reads as 0, so this catches a missing contact as well as
            // a wrong count.
            var missed = expected.Where(kv => touching.GetValueOrDefault(kv.Key) != kv.Value).Select(kv => kv.Key).ToList();
            var extra = touching.Keys.Where(k => !expected.ContainsKey(k)).ToList();
            Assert.True(missed.Count == 0 && extra.Count == 0, $"{name}, step {step}: {missed.Count} contacts missed or miscounted (first {string.Join(", ", missed.Take(3))}), {extra.Count} reported that do not touch");
        }
    }

    /// <summary>
    /// States who may meet: at least one side has a body, the bodies differ, and the layers
    /// collide. Only then is the overlap of the boxes, as the transforms stand after the step,
    /// decisive.
    /// </summary>
    private static bool Touch(PhysicsWorld world, BoxCollider a, BoxCollider b)
    {
        if (a.AttachedBody is null && b.AttachedBody is null) return false;
        if (a.AttachedBody is not null && a.AttachedBody == b.AttachedBody) return false;
        if (!world.Layers.Collides(a.Owner.Layer, b.Owner.Layer)) return false;
        return BoxTests.Overlap(WorldBox.Of(a), WorldBox.Of(b));
    }
}
