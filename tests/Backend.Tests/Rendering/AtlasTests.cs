/*
 * Checks two ways of placing rectangles on a texture: AtlasPacker, which places a whole list of
 * image sizes on numbered pages at once, and TextCache, which places keyed lines one at a time on
 * a single texture. The packer tests rebuild each padded rectangle from the returned slot and the
 * input size at the same index, then compare pairs on the same page. The cache tests keep placing
 * lines until TryPlace refuses, checking each slot as it comes. Random sizes come from fixed
 * seeds, so a failing run can be repeated.
 */
using Bowhold.Backend.Rendering;

namespace Bowhold.Backend.Tests;

public class AtlasTests
{
    [Theory]
    [InlineData(1, 256, 2)]
    [InlineData(2, 512, 2)]
    [InlineData(3, 2048, 0)]
    public void Packed_images_stay_inside_their_page_and_never_overlap(int seed, int pageSize, int padding)
    {
        var random = new Random(seed);
        // The upper bounds are exclusive: for a 256 page, widths run from 1 to 63 and heights from
        // 1 to 84, so each image fits and page -1 is never a valid answer here.
        var sizes = Enumerable.Range(0, 300).Select(_ => (random.Next(1, pageSize / 4), random.Next(1, pageSize / 3))).ToList();
        sizes.Add((pageSize - 2 * padding, 5)); // exactly as wide as a page allows
        var slots = AtlasPacker.Pack(sizes, pageSize, padding, out int pages);

        // The padded area divided by the page area, rounded up, is the fewest pages possible. With
        // 256 px pages (65536 texels), an area of 65537 needs at least 2.
        long area = sizes.Sum(s => (long)(s.Item1 + 2 * padding) * (s.Item2 + 2 * padding));
        Assert.True(pages >= (area + (long)pageSize * pageSize - 1) / ((long)pageSize * pageSize));
        var byPage = new Dictionary<int, List<(int X0, int Y0, int X1, int Y1)>>();
        for (int i = 0; i < sizes.Count; i++)
        {
            var s = slots[i];
            Assert.InRange(s.Page, 0, pages - 1);
            // A slot's X and Y point at the image itself, inside its padding, so the rectangle is
            // grown on all four sides before the checks.
            var r = (s.X - padding, s.Y - padding, s.X + sizes[i].Item1 + padding, s.Y + sizes[i].Item2 + padding);
            Assert.True(r.Item1 >= 0 && r.Item2 >= 0 && r.Item3 <= pageSize && r.Item4 <= pageSize, $"image {i} leaves its page: {r}");
            if (!byPage.TryGetValue(s.Page, out var list)) byPage[s.Page] = list = [];
            // Strict comparisons let padded rectangles touch: one ending at x = 40 and another
            // starting at 40 do not overlap.
            foreach (var o in list)
                Assert.False(r.Item1 < o.X1 && o.X0 < r.Item3 && r.Item2 < o.Y1 && o.Y0 < r.Item4, $"image {i} overlaps another on page {s.Page}");
            list.Add(r);
        }
    }

    [Fact]
    public void An_image_too_big_for_a_page_gets_no_page()
    {
        // With 2 px of padding on each side, a 300 px page has room for 296: 297 + 4 = 301 is
        // refused and 296 + 4 = 300 just fits. Slots keep the input order, and refused images add
        // nothing to the page count.
        var slots = AtlasPacker.Pack([(100, 100), (300, 10), (10, 297), (10, 296)], 300, 2, out int pages);
        Assert.Equal([0, -1, -1, 0], slots.Select(s => s.Page));
        Assert.Equal(1, pages);
    }

    [Fact]
    public void Small_images_share_pages_of_their_own_and_big_ones_follow_without_overlaps()
    {
        // Two backdrops and a panel would split a character's parts over two pages if packed with them, tallest first.
        var sizes = new List<(int, int)> { (1700, 950), (1700, 950), (900, 600) };
        var random = new Random(7);
        for (int i = 0; i < 120; i++) sizes.Add((random.Next(8, 120), random.Next(8, 160)));
        sizes.Add((3000, 10)); // too wide for any page
        var slots = AtlasPacker.PackBySize(sizes, 2048, 2, bigSide: 512, out int pages);

        // An image is small only if both sides are at most bigSide, so the 3000×10 one is left out
        // here despite its height.
        var smallPages = slots.Where((s, i) => sizes[i].Item1 <= 512 && sizes[i].Item2 <= 512).Select(s => s.Page).Distinct().ToList();
        Assert.Equal([0], smallPages);
        Assert.Equal(-1, slots[^1].Page);
        Assert.All(slots.Take(3), s => Assert.True(s.Page >= 1, "big images come after the small ones' page"));
        // Padded, a backdrop is 1704×954. Two stacked take 1908 of 2048 rows, leaving strips 140
        // px high and 344 px wide, too narrow for the 904×604 panel.
        Assert.Equal(1 + 2, pages); // the two backdrops fill a page; the panel takes the next
        for (int i = 0; i < sizes.Count; i++)
            for (int j = i + 1; j < sizes.Count; j++)
            {
                // Refused images share page -1 without having a place, so they must not be
                // compared.
                if (slots[i].Page < 0 || slots[i].Page != slots[j].Page) continue;
                bool apart = slots[i].X + sizes[i].Item1 + 2 <= slots[j].X - 2 || slots[j].X + sizes[j].Item1 + 2 <= slots[i].X - 2
                    || slots[i].Y + sizes[i].Item2 + 2 <= slots[j].Y - 2 || slots[j].Y + sizes[j].Item2 + 2 <= slots[i].Y - 2;
                Assert.True(apart, $"images {i} and {j} overlap on page {slots[i].Page}");
            }
    }

    [Fact]
    public void Blit_repeats_the_edge_pixels_into_the_padding()
    {
        // a 2×2 image: a b / c d, each pixel a different grey
        var image = new RasterImage(2, 2, [10, 10, 10, 255, 20, 20, 20, 255, 30, 30, 30, 255, 40, 40, 40, 255]);
        var page = new byte[8 * 8 * 4];
        // The image covers 3 to 4 on both axes, and its padding reaches from 1 to 6.
        AtlasPacker.Blit(page, 8, image, 3, 3, 2);
        byte At(int x, int y) => page[(y * 8 + x) * 4];
        Assert.Equal(10, At(3, 3));
        Assert.Equal(40, At(4, 4));
        Assert.Equal(10, At(1, 1)); // corner of the padding takes the corner pixel
        // Each padding pixel takes the nearest image pixel: (6, 2) clamps to (4, 3), the top right
        // one.
        Assert.Equal(20, At(6, 2));
        Assert.Equal(30, At(2, 6));
        Assert.Equal(40, At(6, 6));
        Assert.Equal(0, At(0, 0)); // beyond the padding nothing is written
        Assert.Equal(0, At(7, 4));
    }
}

public class TextCacheTests
{
    private static TextCache.Key Line(int n) => new("label " + n, 0, 7, 30f, 0f, 0xFFFFFFFF, 2f, 0x000000D9, 8);

    [Fact]
    public void Lines_get_places_apart_until_the_texture_is_full_then_a_clear_starts_again()
    {
        using var cache = new TextCache();
        var placed = new List<TextCache.Slot>();
        int n = 0;
        // A margin of 12 on each side makes every slot 324×64.
        while (cache.TryPlace(Line(n), 300, 40, 12, out var slot))
        {
            Assert.True(cache.TryGet(Line(n), out var found));
            Assert.Equal(slot, found);
            Assert.True(slot.X + slot.Width <= TextCache.Width && slot.Y + slot.Height <= TextCache.Height, $"line {n} leaves the texture");
            foreach (var o in placed)
                Assert.False(slot.X < o.X + o.Width && o.X < slot.X + slot.Width && slot.Y < o.Y + o.Height && o.Y < slot.Y + slot.Height, $"line {n} overlaps another");
            placed.Add(slot);
            n++;
        }
        Assert.Equal(TextCache.Width / (324 + 1) * (TextCache.Height / (64 + 1)), n); // shelves of 64 px rows, a pixel apart
        // A refused line must leave no entry behind, or a lookup would return a slot that was
        // never given out.
        Assert.False(cache.TryGet(Line(n), out _));
        Assert.False(cache.TryPlace(new TextCache.Key("too wide", 0, 7, 30f, 0f, 0, 0, 0, 0), TextCache.Width, 10, 1, out _));

        cache.Clear(insideBegin: false); // nothing drawn yet: no texture to clear
        Assert.Equal(0, cache.Count);
        Assert.False(cache.TryGet(Line(0), out _));
        Assert.True(cache.TryPlace(Line(0), 300, 40, 12, out var again));
        Assert.Equal((0, 0), (again.X, again.Y));
    }

    [Theory]
    [InlineData(2040, 20, 1)]   // lines as wide as the texture: the last shelves run into the bottom corner
    [InlineData(500, 30, 4)]
    [InlineData(1, 1, 0)]       // the smallest lines fill the last shelf up to the corner
    [InlineData(2044, TextCache.Height, 0)] // one line that would cover all but the corner's width
    public void No_line_is_placed_over_the_white_corner_shapes_are_drawn_from(int width, int height, int margin)
    {
        using var cache = new TextCache();
        int n = 0;
        const int cornerX = TextCache.Width - TextCache.WhiteSide, cornerY = TextCache.Height - TextCache.WhiteSide;
        // The cap ends the loop even if TryPlace never refuses.
        while (n < 5_000_000 && cache.TryPlace(Line(n), width, height, margin, out var slot))
        {
            // The corner is at the bottom right, so a slot covers it only when it passes both
            // limits; passing one is allowed.
            Assert.False(slot.X + slot.Width > cornerX && slot.Y + slot.Height > cornerY, $"line {n} at ({slot.X}, {slot.Y}) covers the white corner");
            n++;
        }
        // Without this, a cache that refused the first line would pass with nothing checked.
        Assert.True(n > 0);
    }

    [Fact]
    public void Lines_differing_only_in_colour_outline_or_line_number_are_kept_apart()
    {
        using var cache = new TextCache();
        var key = Line(1);
        Assert.True(cache.TryPlace(key, 100, 30, 8, out _));
        // Each variant keeps the text but changes another part of the key; a hit would draw the
        // line with the wrong look.
        foreach (var other in new[] { key with { Fill = 0xFF0000FF }, key with { OutlineColor = 0 }, key with { Outline = 3f, Rings = 16 }, key with { Line = 1 }, key with { Size = 31f } })
            Assert.False(cache.TryGet(other, out _));
        Assert.True(cache.TryGet(key with { Text = new string("label 1".ToCharArray()) }, out _)); // equal text, another string
    }
}
