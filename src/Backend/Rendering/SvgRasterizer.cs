using System.Runtime.InteropServices;
using Bowhold.Engine.Graphics;
using SkiaSharp;
using Svg.Skia;

namespace Bowhold.Backend.Rendering;

/// <summary>Pixels of a rasterised sprite: premultiplied RGBA, rows from the top.</summary>
public sealed class RasterImage(int width, int height, byte[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = pixels;
}

/// <summary>Turns a sprite's SVG text into premultiplied RGBA pixels (no image file in between).</summary>
public static class SvgRasterizer
{
    /// <summary>Largest side of one rasterised sprite; bigger sprites are scaled down to fit, keeping their shape.</summary>
    public const int MaxSide = 2048;

    /// <summary>The pixel size a sprite gets at <paramref name="pixelsPerUnit"/>, at least one pixel, at most <see cref="MaxSide"/> a side.</summary>
    public static (int Width, int Height) PixelSize(Sprite sprite, float pixelsPerUnit)
    {
        float w = sprite.Width * pixelsPerUnit, h = sprite.Height * pixelsPerUnit;
        float longest = MathF.Max(w, h);
        if (longest > MaxSide)
        {
            float k = MaxSide / longest;
            w *= k;
            h *= k;
        }
        return (Math.Clamp((int)MathF.Round(w), 1, MaxSide), Math.Clamp((int)MathF.Round(h), 1, MaxSide));
    }

    /// <summary>
    /// Draws <paramref name="svg"/> stretched over <paramref name="width"/>×<paramref name="height"/> pixels
    /// (the sprite's world size decides its shape, the view box only what part of the drawing shows).
    /// </summary>
    /// <exception cref="FormatException">The text is not an SVG drawing that can be read.</exception>
    public static RasterImage Rasterize(string svg, int width, int height)
    {
        var pixels = new byte[width > 0 && height > 0 ? width * height * 4 : 0];
        unsafe
        {
            fixed (byte* p = pixels) Draw(svg, width, height, p);
        }
        return new RasterImage(width, height, pixels);
    }

    /// <summary>
    /// As <see cref="Rasterize"/>, cut at once to <see cref="TrimTransparent"/>'s rectangle: the whole raster is drawn
    /// outside the collector's heap and let go as soon as its cut is taken (most of a big raster is margin).
    /// <paramref name="pinned"/>: the cut is kept apart from the young generation, for a burst's cuts that live until
    /// they are packed; a sprite made in play keeps a young cut, which dies young.
    /// </summary>
    /// <exception cref="FormatException">The text is not an SVG drawing that can be read.</exception>
    public static unsafe RasterImage RasterizeTrimmed(string svg, int width, int height, out int left, out int top, bool pinned = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"raster size must be positive, not {width}×{height}");
        int length = width * height * 4;
        byte* p = (byte*)NativeMemory.Alloc((nuint)length);
        try
        {
            Draw(svg, width, height, p);
            return Trim(new ReadOnlySpan<byte>(p, length), width, height, out left, out top, whole: null, pinned);
        }
        finally
        {
            NativeMemory.Free(p);
        }
    }

    private static unsafe void Draw(string svg, int width, int height, byte* pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"raster size must be positive, not {width}×{height}");
        if (string.IsNullOrWhiteSpace(svg)) throw new FormatException("the SVG text is empty");
        using var doc = new SKSvg();
        SKPicture? picture;
        try
        {
            picture = doc.FromSvg(svg);
        }
        catch (Exception e) when (e is System.Xml.XmlException or ArgumentException or InvalidOperationException or NullReferenceException or FormatException)
        {
            throw new FormatException(e.Message, e);
        }
        if (picture is null) throw new FormatException("the SVG text has no drawing");
        var cull = picture.CullRect;
        if (!(cull.Width > 0) || !(cull.Height > 0)) throw new FormatException($"the SVG drawing has no size ({cull.Width}×{cull.Height})");

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap();
        bitmap.InstallPixels(info, (nint)pixels, info.RowBytes);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(width / cull.Width, height / cull.Height);
        canvas.Translate(-cull.Left, -cull.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
    }

    /// <summary>What a sprite without usable art looks like: a magenta frame with a cross, so it is found at a glance.</summary>
    /// <summary>
    /// The smallest rectangle of <paramref name="image"/> holding every texel that is not fully transparent, with
    /// one transparent texel kept around it (so that filtering at its edges meets transparency, as in the whole
    /// raster); the raster itself when nothing can be cut or nothing shows.
    /// </summary>
    public static RasterImage TrimTransparent(RasterImage image, out int left, out int top) =>
        Trim(image.Pixels, image.Width, image.Height, out left, out top, whole: image, pinned: false);

    /// <param name="whole">What is returned when nothing is cut (the raster itself); null to return a copy then.</param>
    private static RasterImage Trim(ReadOnlySpan<byte> px, int w, int h, out int left, out int top, RasterImage? whole, bool pinned)
    {
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
        {
            int row = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                if (px[row + x * 4 + 3] == 0) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                y1 = y;
            }
        }
        left = 0;
        top = 0;
        if (x1 < 0) return whole ?? new RasterImage(w, h, px.ToArray());
        x0 = Math.Max(0, x0 - 1);
        y0 = Math.Max(0, y0 - 1);
        x1 = Math.Min(w - 1, x1 + 1);
        y1 = Math.Min(h - 1, y1 + 1);
        int tw = x1 - x0 + 1, th = y1 - y0 + 1;
        if (tw == w && th == h) return whole ?? new RasterImage(w, h, px.ToArray());
        // A burst's cuts apart from the young generation (every row is written below): they live until they are packed,
        // and among the rasteriser's garbage they would be copied and promoted by each of its young collections. Only a
        // full collection frees a pinned one, so a sprite made in play keeps an ordinary cut.
        var cut = GC.AllocateUninitializedArray<byte>(tw * th * 4, pinned);
        for (int y = 0; y < th; y++) px.Slice(((y0 + y) * w + x0) * 4, tw * 4).CopyTo(cut.AsSpan(y * tw * 4));
        left = x0;
        top = y0;
        return new RasterImage(tw, th, cut);
    }

    public static RasterImage Placeholder(int width, int height)
    {
        width = Math.Clamp(width, 4, 512);
        height = Math.Clamp(height, 4, 512);
        var px = new byte[width * height * 4];
        int border = Math.Max(2, Math.Min(width, height) / 16);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                bool edge = x < border || y < border || x >= width - border || y >= height - border;
                // the two diagonals, in the sprite's own proportions
                float fx = (float)x / (width - 1), fy = (float)y / (height - 1);
                float lineWidth = border * 0.75f / Math.Min(width, height);
                bool cross = MathF.Abs(fx - fy) < lineWidth || MathF.Abs(fx + fy - 1f) < lineWidth;
                if (!edge && !cross) continue;
                int i = (y * width + x) * 4;
                px[i] = 255;
                px[i + 1] = 0;
                px[i + 2] = 255;
                px[i + 3] = 255;
            }
        }
        return new RasterImage(width, height, px);
    }
}
