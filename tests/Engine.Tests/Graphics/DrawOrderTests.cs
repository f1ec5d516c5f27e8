/*
 * Checks the order in which sprite views are drawn, what a collection puts in the draw list, how a
 * rig passes sort order and tint to its parts, and how colours are read from hex. The tests make
 * views through View and read the order as a string of owner names through Order. A new or changed
 * view waits, counted by PendingCount, until the order is read or collected; running a frame does
 * not place it.
 */
using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Tests.Graphics;

public class DrawOrderTests
{
    private static readonly Sprite Square = new("square", 1, 1, new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Gives the view a sprite, because a view without one keeps its place in the order but is not
    /// drawn. Views with equal sort order are drawn in the order of these calls, so the call order
    /// matters to the tests.
    /// </summary>
    private static SpriteView View(SceneFixture f, string name, int order, SceneObject? parent = null)
    {
        var v = f.Create(name, parent).AddComponent<SpriteView>();
        v.Sprite = Square;
        v.SortOrder = order;
        return v;
    }

    /// <summary>
    /// Reading the order also places the waiting views and brings PendingCount to zero, so a test
    /// that checks PendingCount must do so before calling this.
    /// </summary>
    private static string Order(SceneFixture f) =>
        string.Join(",", f.Scene.Graphics.ViewsInOrder.Select(v => v.Owner.Name));

    [Fact]
    public void Views_that_come_and_go_between_collections_do_not_pile_up_and_the_next_collection_is_right()
    {
        // A headless run never collects: thousands of short-lived views (arrows, effects) must not be kept waiting.
        var f = new SceneFixture();
        var stay = View(f, "stay", 3);
        f.Start();
        var moved = View(f, "moved", 1);
        // Each view lives for one frame and nothing reads the order inside the loop, so only its
        // removal can keep the waiting list short.
        for (int i = 0; i < 5000; i++)
        {
            var v = View(f, "shot" + i, i % 7);
            f.Frame();
            f.Scene.Destroy(v.Owner);
            f.Frame();
        }
        var last = View(f, "last", 2);
        // A view that may still be waiting from its creation changes its order, and must end up in
        // the list once, at its newest place.
        moved.SortOrder = 4;
        f.Frame();
        // Three views are alive here. The bound leaves room for some leftovers but fails if a fair
        // share of the 5000 short-lived views is still held.
        Assert.True(f.Scene.Graphics.PendingCount < 200, $"{f.Scene.Graphics.PendingCount} views waiting to be sorted");
        // The sort orders are last 2, stay 3 and moved 4, so the creation order plays no part.
        Assert.Equal("last,stay,moved", Order(f));
        Assert.Equal(3, f.Scene.Graphics.Count);
    }

    /// <summary>Views that wait to be placed and leave before the collection: which ones leave, by place in the waiting line.</summary>
    public static TheoryData<string, int[]> Leavers => new()
    {
        { "the first to wait", [0] },
        { "the last to wait", [5] },
        { "one in the middle", [2] },
        { "every other one", [0, 2, 4] },
        { "all but the first, newest first", [5, 4, 3, 2, 1] },
        { "one waiting to be placed again", [6] },
        { "all of them", [0, 1, 2, 3, 4, 5, 6] },
    };

    [Theory]
    [MemberData(nameof(Leavers))]
    public void Views_that_leave_while_waiting_to_be_placed_are_not_drawn_and_the_rest_keep_their_order(string why, int[] leaving)
    {
        var f = new SceneFixture();
        var placed = View(f, "placed", 2);
        f.Start();
        // This read places the view, so that its later change of order makes it wait a second time
        // rather than still wait for the first.
        Assert.Equal("placed", Order(f));
        // Indexes 0 to 5 are the new views and index 6 is the placed one, now with order 1. If
        // index 0 leaves, the result is w4, placed, w1, w3, w2, w5: ties at 1 go by creation, and
        // w5 is the only one left at 3.
        int[] orders = [3, 1, 2, 1, 0, 3];
        var waiting = orders.Select((o, i) => View(f, "w" + i, o)).ToList();
        placed.SortOrder = 1; // waits to be placed again
        waiting.Add(placed);
        foreach (int i in leaving) f.Scene.Destroy(waiting[i].Owner);
        f.Frame();
        // Views that left while waiting are out of the waiting list before anything reads the order.
        Assert.True(7 - leaving.Length == f.Scene.Graphics.PendingCount, why);

        // The placed view stands last in this list but was created first, so it gets −1 to win its
        // ties against the new views.
        var expected = waiting.Where((_, i) => !leaving.Contains(i))
            .OrderBy(v => v.SortOrder).ThenBy(v => v == placed ? -1 : waiting.IndexOf(v))
            .Select(v => v.Owner.Name);
        Assert.True(string.Join(",", expected) == Order(f), why);
        Assert.Equal(7 - leaving.Length, f.Scene.Graphics.Count);
        // The read of the order just above must have emptied the waiting list.
        Assert.Equal(0, f.Scene.Graphics.PendingCount);
    }

    [Fact]
    public void Sort_order_first_then_creation_order_and_changes_take_effect_at_the_next_collection()
    {
        var f = new SceneFixture();
        var a = View(f, "a", 2);
        var b = View(f, "b", 0);
        var c = View(f, "c", 1);
        var d = View(f, "d", 0);
        f.Start();
        // Orders 0, 0, 1, 2: b and d tie and keep their creation order.
        Assert.Equal("b,d,c,a", Order(f));

        // Two placed views change before one read, one moving to the front and one to the back,
        // giving −1, 0, 1, 5.
        a.SortOrder = -1;
        d.SortOrder = 5;
        Assert.Equal("a,b,c,d", Order(f));

        c.SortOrder = 0; // ties with b: creation order puts b first
        Assert.Equal("a,b,c,d", Order(f));
        b.SortOrder = 0; // unchanged value
        Assert.Equal("a,b,c,d", Order(f));
    }

    [Fact]
    public void Inactive_destroyed_and_empty_views_are_not_drawn_and_come_back_in_their_place()
    {
        var f = new SceneFixture();
        var a = View(f, "a", 0);
        var b = View(f, "b", 0);
        var c = View(f, "c", 0);
        var hidden = View(f, "hidden", 0);
        // A fully clear colour keeps the view out of the draw list, though not out of the order.
        hidden.Color = Color.Clear;
        var empty = View(f, "empty", 0);
        empty.Sprite = null;
        f.Start();
        var draws = new List<SpriteDraw>();
        f.Scene.Graphics.Collect(draws);
        // Five views are in play, but the clear one and the one without a sprite give no draw.
        Assert.Equal(3, draws.Count);

        b.Owner.SetActive(false);
        b.SortOrder = 0; // untouched while out of play
        // The same list is passed again and must hold only the new draws: 2, not 3 + 2.
        f.Scene.Graphics.Collect(draws);
        Assert.Equal(2, draws.Count);
        Assert.Equal("a,c,hidden,empty", Order(f));

        b.Owner.SetActive(true);
        // The returning view ties with the others at 0 and lands between a and c, so it has kept
        // its creation place rather than joined at the end.
        Assert.Equal("a,b,c,hidden,empty", Order(f));

        f.Scene.Destroy(a.Owner);
        f.Frame();
        Assert.Equal("b,c,hidden,empty", Order(f));
        // Count takes in the clear and the empty view as well, since it counts views in play and
        // not draws.
        Assert.Equal(4, f.Scene.Graphics.Count);
    }

    [Fact]
    public void Order_stays_equal_to_a_full_sort_through_random_changes_spawns_and_removals()
    {
        var f = new SceneFixture();
        // A fixed seed makes each run go through the same changes, so a failure can be repeated.
        var rng = new GameRandom(7);
        var views = new List<SpriteView>();
        for (int i = 0; i < 300; i++) views.Add(View(f, $"v{i}", rng.Range(0, 5)));
        f.Start();
        for (int frame = 0; frame < 60; frame++)
        {
            // Every tenth frame can change up to 199 views and the others at most 5, so both large
            // and small batches of waiting views are merged.
            int changes = rng.Range(0, frame % 10 == 0 ? 200 : 6);
            for (int k = 0; k < changes; k++) views[rng.Range(0, views.Count)].SortOrder = rng.Range(0, 5);
            // Half the time this switches a view off and otherwise on, which may leave it as it
            // was.
            if (frame % 7 == 0) views[rng.Range(0, views.Count)].Owner.SetActive(rng.Range(0, 2) == 0);
            if (frame % 5 == 0) views.Add(View(f, $"n{frame}", rng.Range(0, 5)));
            if (frame % 9 == 0)
            {
                var gone = views[rng.Range(0, views.Count)];
                f.Scene.Destroy(gone.Owner);
                // The test's own list must lose the destroyed view too, or the expected order
                // would still be computed from it.
                views.Remove(gone);
            }
            f.Frame();
            // The rule in its plainest form: sort all active views afresh by sort order, then by
            // creation index. The scene's own order must match it after each frame, however it was
            // reached.
            var expected = views.Where(v => v.Owner.IsActiveInScene)
                .OrderBy(v => v.SortOrder).ThenBy(v => v._creationIndex).ToList();
            var draws = new List<SpriteDraw>();
            f.Scene.Graphics.Collect(draws);
            // These views all have a sprite and are never made clear, so the number of draws
            // equals the number of active views.
            Assert.Equal(expected.Count, draws.Count);
            var actual = f.Scene.Graphics.ViewsInOrder.Where(v => v.IsLive).ToList();
            Assert.Equal(expected, actual);
        }
    }

    [Fact]
    public void Collecting_allocates_nothing_in_steady_state_even_with_a_sort_order_change_per_frame()
    {
        var f = new SceneFixture();
        var views = new List<SpriteView>();
        for (int i = 0; i < 2000; i++) views.Add(View(f, $"v{i}", i % 7));
        f.Start();
        var draws = new List<SpriteDraw>();
        // Warm-up: the first collections may grow the lists and cause other one-time allocations,
        // which must be over before the measuring starts.
        for (int i = 0; i < 5; i++)
        {
            views[i].SortOrder++;
            f.Scene.Graphics.Collect(draws);
        }
        // The counter covers this thread only, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            // Adding 3 modulo 7 always gives a different value from 0 to 6, so each round has a
            // real change to sort. The highest index is 49·13 = 637, within the 2000 views.
            views[i * 13].SortOrder = (views[i * 13].SortOrder + 3) % 7;
            f.Scene.Graphics.Collect(draws);
        }
        // The difference is taken before any other assertion, so that their allocations are not
        // counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2000, draws.Count);
    }

    [Fact]
    public void Rig_sets_one_sort_order_for_all_parts_and_keeps_their_order_among_other_rigs()
    {
        var f = new SceneFixture();
        SpriteRig MakeRig(string name)
        {
            var root = f.Create(name);
            var rig = root.AddComponent<SpriteRig>();
            // The parts start at 9, which neither rig is given later, so a part that SetSortOrder
            // missed would show up at the end.
            foreach (var part in new[] { "back", "body", "front" }) rig.Parts.Add(View(f, $"{name}.{part}", 9, root));
            return rig;
        }
        var first = MakeRig("first");
        var second = MakeRig("second");
        f.Start();
        first.SetSortOrder(3);
        second.SetSortOrder(1);
        Assert.Equal("second.back,second.body,second.front,first.back,first.body,first.front", Order(f));
        // Both rigs now have order 3. Ties go by creation, so the whole first rig comes before the
        // second and their parts do not mix.
        second.SetSortOrder(3);
        Assert.Equal("first.back,first.body,first.front,second.back,second.body,second.front", Order(f));
        Assert.All(second.Parts, p => Assert.Equal(3, p.SortOrder));
    }

    /// <summary>
    /// Each channel is limited to 0–1 on its own, alpha included: (2, 0.5, −1, 1) becomes (1, 0.5,
    /// 0, 1).
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f, -1f, 1f, 1f, 0.5f, 0f, 1f)]
    [InlineData(1.5f, 1.5f, 1.5f, 3f, 1f, 1f, 1f, 1f)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0.25f, 0.5f, 0.75f, 0.5f)]
    public void Rig_tint_is_clamped_to_full_intensity(float r, float g, float b, float a, float er, float eg, float eb, float ea)
    {
        var f = new SceneFixture();
        var root = f.Create("rig");
        var rig = root.AddComponent<SpriteRig>();
        rig.Parts.Add(View(f, "p", 0, root));
        f.Start();
        rig.SetTint(new Color(r, g, b, a));
        Assert.Equal(new Color(er, eg, eb, ea), rig.Parts[0].Color);
        // The part's own colour is white, so its colour after tinting equals the tint, which the
        // rig must also report in its clamped form.
        Assert.Equal(rig.Tint, rig.Parts[0].Color);
    }

    [Fact]
    public void Rig_tint_multiplies_each_parts_own_colour_and_white_restores_it()
    {
        var f = new SceneFixture();
        var root = f.Create("rig");
        var rig = root.AddComponent<SpriteRig>();
        var dark = View(f, "dark", 0, root);
        dark.Color = new Color(0.5f, 0.5f, 0.5f, 1f);
        rig.Parts.Add(dark);
        rig.Parts.Add(View(f, "plain", 0, root));
        f.Start();
        rig.SetTint(new Color(1f, 0.2f, 0.2f, 1f));
        Assert.Equal(new Color(0.5f, 0.1f, 0.1f, 1f), rig.Parts[0].Color);
        Assert.Equal(new Color(1f, 0.2f, 0.2f, 1f), rig.Parts[1].Color);
        // The tint has to be applied to the part's own colour, not to its present one: multiplying
        // the tinted (0.5, 0.1, 0.1) by white would leave it reddish.
        rig.SetTint(Color.White);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), rig.Parts[0].Color);
        Assert.Equal(Color.White, rig.Parts[1].Color);
    }

    [Fact]
    public void Pivot_override_places_that_point_of_the_picture_at_the_object_and_half_turns_mirror()
    {
        var f = new SceneFixture();
        var sprite = new Sprite("plank", 2, 1, new Vector2(0.5f, 0.5f));
        var obj = f.Create("plank");
        obj.Transform.Position = new Vector3(3, 4, 0);
        var view = obj.AddComponent<SpriteView>();
        view.Sprite = sprite;
        // Replaces the sprite's centre pivot. With a width of 2, a quarter of the picture lies
        // left of the object: x runs from 3 − 0.5 = 2.5 to 3 + 1.5 = 4.5, and y from 4 to 5.
        view.Pivot = new Vector2(0.25f, 0f);
        f.Start();
        var draws = new List<SpriteDraw>();
        f.Scene.Graphics.Collect(draws);
        var q = draws[0].Corners;
        AssertNear(new Vector2(2.5f, 4f), q.BottomLeft);
        AssertNear(new Vector2(4.5f, 5f), q.TopRight);
        Assert.False(draws[0].IsMirrored);

        obj.Transform.SetEuler(0, 180, 0); // a half turn about y mirrors left-right about the pivot
        f.Scene.Graphics.Collect(draws);
        q = draws[0].Corners;
        // The corners keep their names through the turn, so "left" is now on the right: 3 + 0.5 =
        // 3.5, and the right side is at 3 − 1.5 = 1.5.
        AssertNear(new Vector2(3.5f, 4f), q.BottomLeft);
        AssertNear(new Vector2(1.5f, 5f), q.TopRight);
        Assert.True(draws[0].IsMirrored);
    }

    /// <summary>
    /// Compares by distance, because rotation leaves small rounding errors that an exact comparison
    /// would reject.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}

/// <summary>
/// Checks that hex colours have their two-digit channels divided by 255, with alpha last and 1 when
/// left out: 80 hex is 128, and 128/255 ≈ 0.50196. Text of the wrong length must be quoted in the
/// error.
/// </summary>
public class ColorTests
{
    [Theory]
    [InlineData("#ff8000", 1f, 0.50196f, 0f, 1f)]
    [InlineData("#00000080", 0f, 0f, 0f, 0.50196f)]
    public void Reads_hex_colours_and_prints_readably(string hex, float r, float g, float b, float a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
        Assert.StartsWith("Color(", c.ToString());
    }

    [Fact]
    public void Bad_hex_is_named_in_the_error()
    {
        var e = Assert.Throws<FormatException>(() => Color.FromHex("#12345"));
        Assert.Contains("#12345", e.Message);
    }
}
