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
