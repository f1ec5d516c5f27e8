namespace Bowhold.Backend.Rendering;

/// <summary>Where one image went: its page and the top-left pixel of its own area (inside the padding).</summary>
public readonly record struct AtlasSlot(int Page, int X, int Y);

/// <summary>
/// Packs images into square pages on shelves, tallest first. Sprites that share a page draw in one
/// batch even when different sprites alternate, which is most of what the battlefield draws.
/// </summary>
public static class AtlasPacker
{
    /// <summary>
    /// Places every size on a page of <paramref name="pageSize"/> pixels, with <paramref name="padding"/> free pixels
    /// around each image. Images that do not fit on an empty page get page −1 (they go to a texture of their own).
    /// </summary>
    public static AtlasSlot[] Pack(IReadOnlyList<(int Width, int Height)> sizes, int pageSize, int padding, out int pageCount)
    {
        if (pageSize <= 0) throw new ArgumentOutOfRangeException(nameof(pageSize), $"page size must be positive, not {pageSize}");
        if (padding < 0) throw new ArgumentOutOfRangeException(nameof(padding), $"padding must not be negative, not {padding}");
        var slots = new AtlasSlot[sizes.Count];
        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].Height)
            .ThenByDescending(i => sizes[i].Width)
            .ToArray();

        // Open pages: the shelves of each, each shelf being (y, height, next free x).
        var pages = new List<List<Shelf>>();
        var pageUsedHeight = new List<int>();
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(sizes), $"image {i} has no size ({w}×{h})");
            int pw = w + 2 * padding, ph = h + 2 * padding;
            if (pw > pageSize || ph > pageSize)
            {
                slots[i] = new AtlasSlot(-1, 0, 0);
                continue;
            }
            bool placed = false;
            for (int p = 0; p < pages.Count && !placed; p++)
            {
                var shelves = pages[p];
                for (int s = 0; s < shelves.Count; s++)
                {
                    var shelf = shelves[s];
                    if (ph <= shelf.Height && shelf.NextX + pw <= pageSize)
                    {
                        slots[i] = new AtlasSlot(p, shelf.NextX + padding, shelf.Y + padding);
                        shelves[s] = shelf with { NextX = shelf.NextX + pw };
                        placed = true;
                        break;
                    }
                }
                if (!placed && pageUsedHeight[p] + ph <= pageSize)
                {
                    shelves.Add(new Shelf(pageUsedHeight[p], ph, pw));
                    slots[i] = new AtlasSlot(p, padding, pageUsedHeight[p] + padding);
                    pageUsedHeight[p] += ph;
                    placed = true;
                }
            }
            if (!placed)
            {
                pages.Add([new Shelf(0, ph, pw)]);
                pageUsedHeight.Add(ph);
                slots[i] = new AtlasSlot(pages.Count - 1, padding, padding);
            }
        }
        pageCount = pages.Count;
        return slots;
    }

    /// <summary>
    /// As <see cref="Pack"/>, but images with a side over <paramref name="bigSide"/> (backdrops, big panels) get pages of
    /// their own after the small ones: packed together tallest first, a few big images would otherwise spread the small
    /// ones (the parts of one character) over two pages, and every change of page between two draws is a draw call.
    /// </summary>
    public static AtlasSlot[] PackBySize(IReadOnlyList<(int Width, int Height)> sizes, int pageSize, int padding, int bigSide, out int pageCount)
    {
        var small = new List<int>();
        var big = new List<int>();
        for (int i = 0; i < sizes.Count; i++)
            (sizes[i].Width > bigSide || sizes[i].Height > bigSide ? big : small).Add(i);
        var slots = new AtlasSlot[sizes.Count];
        var smallSlots = Pack([.. small.Select(i => sizes[i])], pageSize, padding, out int smallPages);
        var bigSlots = Pack([.. big.Select(i => sizes[i])], pageSize, padding, out int bigPages);
        for (int k = 0; k < small.Count; k++) slots[small[k]] = smallSlots[k];
        for (int k = 0; k < big.Count; k++)
            slots[big[k]] = bigSlots[k].Page < 0 ? bigSlots[k] : bigSlots[k] with { Page = bigSlots[k].Page + smallPages };
        pageCount = smallPages + bigPages;
        return slots;
    }

    /// <summary>
    /// Copies <paramref name="image"/> into a page at <paramref name="x"/>, <paramref name="y"/> and repeats its edge
    /// pixels into <paramref name="padding"/> pixels around it, so filtering at the edge never picks up a neighbour.
    /// </summary>
    public static void Blit(Span<byte> page, int pageWidth, RasterImage image, int x, int y, int padding)
    {
        int w = image.Width, h = image.Height;
        var src = image.Pixels;
        int pageHeight = page.Length / 4 / pageWidth;
        for (int row = -padding; row < h + padding; row++)
        {
            int ty = y + row;
            if (ty < 0 || ty >= pageHeight) continue;
            int sy = Math.Clamp(row, 0, h - 1);
            int srcRow = sy * w * 4;
            int dstRow = ty * pageWidth * 4;
            // the image row itself
            src.AsSpan(srcRow, w * 4).CopyTo(page[(dstRow + x * 4)..]);
            for (int k = 1; k <= padding; k++)
            {
                int lx = x - k, rx = x + w - 1 + k;
                if (lx >= 0) src.AsSpan(srcRow, 4).CopyTo(page[(dstRow + lx * 4)..]);
                if (rx < pageWidth) src.AsSpan(srcRow + (w - 1) * 4, 4).CopyTo(page[(dstRow + rx * 4)..]);
            }
        }
    }

    private readonly record struct Shelf(int Y, int Height, int NextX);
}
