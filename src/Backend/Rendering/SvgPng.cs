using SkiaSharp;

namespace Bowhold.Backend.Rendering;

/// <summary>An SVG drawn by the game's own rasteriser and encoded as a PNG (the icon files of the packages, the window's icon).</summary>
public static class SvgPng
{
    /// <summary>An SVG as a PNG of <paramref name="size"/>² pixels.</summary>
    public static byte[] Render(string svg, int size)
    {
        var image = SvgRasterizer.Rasterize(svg, size, size);
        return EncodePng(image);
    }

    /// <summary>Encodes premultiplied RGBA pixels (as the rasteriser gives them) as a PNG.</summary>
    public static unsafe byte[] EncodePng(RasterImage image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        fixed (byte* p = image.Pixels)
        {
            using var pixmap = new SKPixmap(info, (nint)p, info.RowBytes);
            using var data = pixmap.Encode(SKPngEncoderOptions.Default) ?? throw new InvalidOperationException($"the {image.Width}×{image.Height} icon could not be encoded as PNG");
            return data.ToArray();
        }
    }
}
