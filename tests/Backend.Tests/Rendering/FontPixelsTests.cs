using Bowhold.Backend.Rendering;
using Raylib_cs;

namespace Bowhold.Backend.Tests;

public class FontPixelsTests
{
    /// <summary>
    /// The glyph atlas is converted off the game thread by our own loop; every grey and alpha pair it can hold must come
    /// out as the window library's conversion and premultiplying make it, or text would look different.
    /// </summary>
    [Fact]
    public unsafe void The_atlas_is_premultiplied_texel_for_texel_as_the_window_library_does_it()
    {
        const int side = 256;
        Image Atlas()
        {
            var image = new Image { Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            byte* p = (byte*)Raylib.MemAlloc(side * side * 2);
            for (int grey = 0; grey < side; grey++)
                for (int alpha = 0; alpha < side; alpha++)
                {
                    p[2 * (grey * side + alpha)] = (byte)grey;
                    p[2 * (grey * side + alpha) + 1] = (byte)alpha;
                }
            image.Data = p;
            return image;
        }

        var expected = Atlas();
        Raylib.ImageFormat(&expected, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(&expected);
        var ours = FontSet.PremultipliedAtlas(Atlas());
        try
        {
            // kept as grey and alpha (half the memory); drawn, the grey stands for all three colours, as widening shows
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, ours.Format);
            Raylib.ImageFormat(&ours, PixelFormat.UncompressedR8G8B8A8);
            var want = new ReadOnlySpan<byte>(expected.Data, side * side * 4);
            var got = new ReadOnlySpan<byte>(ours.Data, side * side * 4);
            int first = want.CommonPrefixLength(got);
            Assert.True(first == want.Length, first == want.Length ? "" :
                $"grey {first / 4 / side}, alpha {first / 4 % side}: channel {first % 4} is {got[first]}, the window library makes {want[first]}");
        }
        finally
        {
            Raylib.UnloadImage(expected);
            Raylib.UnloadImage(ours);
        }
    }
}

public class CoverageAtlasTests
{
    /// <summary>
    /// A real font's atlas, as the window library packs it, kept as one coverage byte a texel and cut below its glyphs:
    /// every texel left must be what the window library's own premultiplied RGBA atlas holds there (all four channels),
    /// the widened copy for a GL without one-channel textures too, and every glyph with its padding and the row below it
    /// must be inside the rows kept.
    /// </summary>
    [Theory]
    [InlineData(false, 12)]
    [InlineData(false, 30)]
    [InlineData(true, 88)]
    [InlineData(true, 156)]
    public unsafe void The_cut_coverage_atlas_draws_what_the_window_library_atlas_draws(bool bold, int size)
    {
        string path = bold ? FontSet.BoldPath : FontSet.RegularPath;
        Assert.True(File.Exists(path), $"{path} is missing (package fonts-dejavu-core)");
        byte[] data = File.ReadAllBytes(path);
        int[] codepoints = FontSet.CodepointsFor([]);
        const int padding = 4;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
        var expected = Raylib.ImageCopy(atlas);
        Raylib.ImageFormat(&expected, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(&expected);
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = padding, Glyphs = glyphs, Recs = recs };
        var made = FontSet.CoverageAtlas(font, atlas);
        var wide = FontSet.Widened(made.Atlas);
        try
        {
            Assert.True(made.Coverage);
            int w = made.Atlas.Width, rows = made.Atlas.Height;
            Assert.Equal(expected.Width, w);
            Assert.InRange(rows, 1, expected.Height);
            for (int i = 0; i < codepoints.Length; i++)
                Assert.True(recs[i].Y + recs[i].Height + padding + 1 <= rows, $"glyph {codepoints[i]} at {recs[i].Y}+{recs[i].Height} is cut off at {rows} rows");
            Raylib.ImageFormat(&wide, PixelFormat.UncompressedR8G8B8A8);
            var want = new ReadOnlySpan<byte>(expected.Data, w * rows * 4);
            var coverage = new ReadOnlySpan<byte>(made.Atlas.Data, w * rows);
            var widened = new ReadOnlySpan<byte>(wide.Data, w * rows * 4);
            for (int t = 0; t < w * rows; t++)
                for (int c = 0; c < 4; c++)
                {
                    if (want[4 * t + c] != coverage[t]) Assert.Fail($"texel ({t % w}, {t / w}) channel {c}: coverage {coverage[t]}, the window library's {want[4 * t + c]}");
                    if (want[4 * t + c] != widened[4 * t + c]) Assert.Fail($"texel ({t % w}, {t / w}) channel {c}: widened {widened[4 * t + c]}, the window library's {want[4 * t + c]}");
                }
        }
        finally
        {
            Raylib.UnloadImage(expected);
            Raylib.UnloadImage(made.Atlas);
            Raylib.UnloadImage(wide);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
        }
    }

    /// <summary>
    /// Only an atlas of white glyphs can be kept as coverage: a coloured texel among the glyphs keeps it grey and alpha
    /// (premultiplied, cut all the same); one in the empty rows that are cut away does not count.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]     // all white
    [InlineData(3, false)]     // a grey texel on a glyph's row
    [InlineData(10, true)]     // a grey texel below the rows kept
    public unsafe void Only_white_glyphs_become_coverage(int greyRow, bool coverage)
    {
        const int side = 16;
        byte* p = (byte*)Raylib.MemAlloc(side * side * 2);
        for (int i = 0; i < side * side; i++)
        {
            p[2 * i] = 255;
            p[2 * i + 1] = (byte)(i % 7 * 40);
        }
        if (greyRow >= 0) p[2 * (greyRow * side + 5)] = 128;
        var atlas = new Image { Data = p, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        // one glyph of 4×4 at (2, 2) with a padding of 2: rows 0 to 8 are kept, the row under the padding included
        var rec = new Rectangle(2, 2, 4, 4);
        var font = new Font { BaseSize = 4, GlyphCount = 1, GlyphPadding = 2, Recs = &rec };
        var made = FontSet.CoverageAtlas(font, atlas);
        try
        {
            Assert.Equal(coverage, made.Coverage);
            Assert.Equal(9, made.Atlas.Height);
            Assert.Equal(coverage ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha, made.Atlas.Format);
            byte* q = (byte*)made.Atlas.Data;
            int texel = 3 * side + 5, alpha = texel % 7 * 40;
            // the grey texel premultiplied (128 × alpha), or the coverage of a white one
            int got = coverage ? q[texel] : q[2 * texel];
            Assert.Equal(coverage || greyRow != 3 ? alpha : (byte)(128 * (alpha / 255f)), got);
        }
        finally
        {
            Raylib.UnloadImage(made.Atlas);
        }
    }
}
