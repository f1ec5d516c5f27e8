/*
 * Checks how SVG text becomes RGBA bytes: row order, stretching, premultiplied alpha, rejected
 * input, the pixel size chosen for a sprite, the placeholder image and the trimming of transparent
 * borders. The drawing tests rasterize a small SVG and probe single texels through Pixel, choosing
 * points well inside a colour or close to a border, depending on what is being proved. Trimming
 * works on a hand-built raster instead, so its expected rectangles do not depend on SVG rendering.
 */
using System.Numerics;
using Bowhold.Backend.Rendering;
using Bowhold.Engine.Graphics;

namespace Bowhold.Backend.Tests;

public class SvgRasterizerTests
{
    /// <summary>
    /// The bottom right quarter has no rectangle, so it must come out fully transparent. With four
    /// different quarters, a flipped or mirrored result cannot pass.
    /// </summary>
    private const string Quadrants = """
        <svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 2 2'>
          <rect x='0' y='0' width='1' height='1' fill='#ff0000'/>
          <rect x='1' y='0' width='1' height='1' fill='#00ff00'/>
          <rect x='0' y='1' width='1' height='1' fill='#0000ff'/>
        </svg>
        """;

    /// <summary>
    /// Texels lie row by row, four bytes each in R, G, B, A order: in a 40 wide image (5, 35)
    /// starts at (35 * 40 + 5) * 4 = 5620.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Pixel(RasterImage im, int x, int y)
    {
        int i = (y * im.Width + x) * 4;
        return (im.Pixels[i], im.Pixels[i + 1], im.Pixels[i + 2], im.Pixels[i + 3]);
    }

    [Fact]
    public void Rows_run_from_the_top_of_the_drawing()
    {
        var im = SvgRasterizer.Rasterize(Quadrants, 40, 40);
        Assert.Equal((255, 0, 0, 255), Pixel(im, 5, 5));
        Assert.Equal((0, 255, 0, 255), Pixel(im, 35, 5));
        Assert.Equal((0, 0, 255, 255), Pixel(im, 5, 35));
        Assert.Equal((0, 0, 0, 0), Pixel(im, 35, 35));
    }

    [Fact]
    public void The_drawing_is_stretched_over_the_sprite_shape()
    {
        // One drawing unit becomes 32 pixels across but 8 down, so x = 30 and x = 34 straddle the
        // colour border. The probe at (1, 14) proves the stretch: with the aspect ratio kept, the
        // square drawing would cover only the middle 16 columns and leave that texel empty.
        var im = SvgRasterizer.Rasterize(Quadrants, 64, 16);
        Assert.Equal((255, 0, 0, 255), Pixel(im, 30, 2));
        Assert.Equal((0, 255, 0, 255), Pixel(im, 34, 2));
        Assert.Equal((0, 0, 255, 255), Pixel(im, 1, 14));
    }

    [Fact]
    public void Pixels_are_premultiplied()
    {
        var im = SvgRasterizer.Rasterize("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 1 1'><rect width='1' height='1' fill='#ffffff' fill-opacity='0.5'/></svg>", 4, 4);
        var (r, g, b, a) = Pixel(im, 2, 2);
        // Half of 255 is 127.5, so the range leaves room for rounding. White with straight alpha
        // would keep its colour channels at 255 and fail the equalities below.
        Assert.InRange(a, 126, 129);
        Assert.Equal(a, r);
        Assert.Equal(a, g);
        Assert.Equal(a, b);
    }

    [Theory]
    [InlineData("<svg oops")]
    [InlineData("plain words")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg'><rect width='3'")]
    public void Text_that_is_no_drawing_is_a_format_error(string svg)
    {
        // Assert.Throws wants exactly FormatException, so an XML parser's own exception escaping
        // from Rasterize fails here too.
        Assert.Throws<FormatException>(() => SvgRasterizer.Rasterize(svg, 8, 8));
    }

    [Theory]
    [InlineData(1f, 1.4f, 90f, 90, 126)]
    [InlineData(40f, 10f, 100f, 2048, 512)]
    [InlineData(10f, 40f, 100f, 512, 2048)]
    [InlineData(0.001f, 0.001f, 90f, 1, 1)]
    public void The_pixel_size_follows_the_density_within_the_side_limit(float w, float h, float ppu, int pw, int ph)
    {
        // 40 × 100 = 4000 pixels is over the 2048 limit, so both sides shrink by 2048 / 4000 and
        // 1000 becomes 512, keeping the shape. A size of 0.09 pixels is raised to 1.
        Assert.Equal((pw, ph), SvgRasterizer.PixelSize(new Sprite("s", w, h, Vector2.Zero), ppu));
    }

    [Fact]
    public void The_placeholder_is_a_magenta_frame_with_a_cross()
    {
        var im = SvgRasterizer.Placeholder(64, 32);
        Assert.Equal((255, 0, 255, 255), Pixel(im, 0, 0));
        Assert.Equal((255, 0, 255, 255), Pixel(im, 63, 31));
        Assert.Equal((255, 0, 255, 255), Pixel(im, 32, 16)); // where the diagonals cross
        Assert.Equal((0, 0, 0, 0), Pixel(im, 32, 6));
    }

    /// <summary>Opaque texels (x, y) of a 10×8 raster → the rectangle kept (left, top, width, height).</summary>
    public static TheoryData<(int X, int Y)[], (int, int, int, int)> Trims => new()
    {
        { [(4, 3)], (3, 2, 3, 3) },                       // one texel: it and a transparent ring
        { [(0, 0)], (0, 0, 2, 2) },                       // at a corner the ring is cut by the edge
        { [(2, 1), (7, 6)], (1, 0, 8, 8) },
        { [(0, 3), (9, 3)], (0, 2, 10, 3) },              // wall to wall: only rows go
        { [(0, 0), (9, 7)], (0, 0, 10, 8) },              // nothing to cut
        { [], (0, 0, 10, 8) },                            // nothing shows: the raster stays as it is
    };

    [Theory]
    [MemberData(nameof(Trims))]
    public void Trimming_keeps_every_texel_that_shows_and_a_transparent_ring(( int X, int Y)[] opaque, (int Left, int Top, int Width, int Height) expected)
    {
        const int w = 10, h = 8;
        var pixels = new byte[w * h * 4];
        foreach (var (x, y) in opaque)
        {
            // The colour bytes hold the texel's own coordinates, so a cut taken from the wrong
            // place shows up in the comparison below.
            int i = (y * w + x) * 4;
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)x, (byte)y, 7, 255);
        }
        var image = new RasterImage(w, h, pixels);

        var cut = SvgRasterizer.TrimTransparent(image, out int left, out int top);

        Assert.Equal(expected, (left, top, cut.Width, cut.Height));
        // Matching sizes alone would not prove the copy: left and top must also map the kept
        // texels back to their source.
        for (int y = 0; y < cut.Height; y++)
            for (int x = 0; x < cut.Width; x++)
                for (int c = 0; c < 4; c++)
                    Assert.Equal(pixels[((top + y) * w + left + x) * 4 + c], cut.Pixels[(y * cut.Width + x) * 4 + c]);
    }
}
