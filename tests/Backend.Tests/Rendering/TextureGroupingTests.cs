using Bowhold.Backend.Rendering;

namespace Bowhold.Backend.Tests;

public class TextureGroupingTests
{
    private static Bounds Box(float x, float y, float w, float h) => new(x, y, x + w, y + h);

    /// <summary>Every two quads that share area are drawn in the order they were added, and each quad exactly once.</summary>
    private static void AssertSamePicture((uint Texture, Bounds Bounds)[] quads, ReadOnlySpan<int> order)
    {
        Assert.Equal(quads.Length, order.Length);
        var position = new int[quads.Length];
        Array.Fill(position, -1);
        for (int p = 0; p < order.Length; p++)
        {
            Assert.Equal(-1, position[order[p]]);
            position[order[p]] = p;
        }
        for (int i = 0; i < quads.Length; i++)
            for (int j = i + 1; j < quads.Length; j++)
                if (ShareArea(quads[i].Bounds, quads[j].Bounds))
                    Assert.True(position[i] < position[j], $"quads {i} and {j} overlap but are drawn the other way round");
    }

    private static bool ShareArea(Bounds a, Bounds b) =>
        Math.Min(a.MaxX, b.MaxX) > Math.Max(a.MinX, b.MinX) && Math.Min(a.MaxY, b.MaxY) > Math.Max(a.MinY, b.MinY);

    private static int Changes((uint Texture, Bounds Bounds)[] quads, ReadOnlySpan<int> order)
    {
        int changes = 0;
        for (int p = 0; p < order.Length; p++)
            if (p == 0 || quads[order[p]].Texture != quads[order[p - 1]].Texture) changes++;
        return changes;
    }

    public static TheoryData<string, (uint Texture, Bounds Bounds)[], int> Layouts => new()
    {
        // rows of a menu: a backdrop from the text page, its labels, icons from the picture page, the button caption
        {
            "rows", [
                (1, Box(0, 0, 600, 50)), (1, Box(10, 10, 100, 30)), (2, Box(500, 5, 40, 40)), (1, Box(505, 10, 30, 30)),
                (1, Box(0, 60, 600, 50)), (1, Box(10, 70, 100, 30)), (2, Box(500, 65, 40, 40)), (1, Box(505, 70, 30, 30)),
                (1, Box(0, 120, 600, 50)), (1, Box(10, 130, 100, 30)), (2, Box(500, 125, 40, 40)), (1, Box(505, 130, 30, 30)),
            ],
            3
        },
        // the same spot painted by turns: nothing may move
        { "stacked", [(1, Box(0, 0, 10, 10)), (2, Box(2, 2, 10, 10)), (1, Box(4, 4, 10, 10)), (2, Box(6, 6, 10, 10))], 4 },
        // boxes that only touch share no pixel, so they group freely
        { "touching", [(1, Box(0, 0, 10, 10)), (2, Box(10, 0, 10, 10)), (1, Box(20, 0, 10, 10)), (2, Box(0, 10, 10, 10))], 2 },
        // the first group of its texture is out of reach behind a quad it overlaps: the last two quads, each blocked by
        // another texture, start a group of their own together
        { "blocked", [(1, Box(0, 0, 10, 10)), (2, Box(5, 5, 10, 10)), (1, Box(50, 0, 10, 10)), (3, Box(50, 0, 10, 10)), (1, Box(8, 8, 4, 4)), (1, Box(52, 2, 2, 2))], 4 },
        // the overlapped group has the quad's own texture: it joins that group, after what it covers
        { "same texture over", [(1, Box(0, 0, 10, 10)), (2, Box(30, 0, 10, 10)), (1, Box(2, 2, 5, 5))], 2 },
        // half a pixel of overlap is still an overlap
        { "sliver", [(1, Box(0, 0, 10, 10)), (2, Box(9.5f, 0, 10, 10)), (1, Box(19, 0.5f, 10, 10))], 3 },
        { "one", [(7, Box(0, 0, 1, 1))], 1 },
        { "none", [], 0 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Quads_group_by_texture_and_overlapping_ones_keep_their_order(string layout, (uint Texture, Bounds Bounds)[] quads, int changes)
    {
        var grouping = new TextureGrouping();
        foreach (var (t, b) in quads) grouping.Add(t, b);
        var order = grouping.Resolve();
        AssertSamePicture(quads, order);
        Assert.True(changes == Changes(quads, order), $"{layout}: {Changes(quads, order)} texture changes, expected {changes}");
        Assert.Equal(changes, grouping.Groups);
    }

    [Fact]
    public void Random_layouts_keep_every_overlap_in_order_and_never_need_more_changes_than_as_added()
    {
        var random = new Random(12);
        var grouping = new TextureGrouping();
        for (int round = 0; round < 300; round++)
        {
            var quads = new (uint Texture, Bounds Bounds)[random.Next(1, 400)];
            for (int i = 0; i < quads.Length; i++)
                quads[i] = ((uint)random.Next(1, 5), Box(random.Next(0, 300), random.Next(0, 200), random.Next(1, 60), random.Next(1, 60)));
            grouping.Clear();
            foreach (var (t, b) in quads) grouping.Add(t, b);
            var order = grouping.Resolve();
            AssertSamePicture(quads, order);
            int asAdded = Changes(quads, [.. Enumerable.Range(0, quads.Length)]);
            Assert.True(Changes(quads, order) <= asAdded, $"round {round}: {Changes(quads, order)} changes against {asAdded} as added");
        }
    }
}
