using System.Runtime.InteropServices;

namespace Bowhold.Backend.Rendering;

/// <summary>
/// Textures the window library has no call for: one channel read as all four, a byte a texel. A glyph atlas holds
/// white glyphs, so premultiplied, each of its texels is its coverage four times over; kept as the coverage alone it
/// takes a quarter of the memory of RGBA and half of grey and alpha, and draws the same colours. GL's entry points come
/// from its own library (GL 1.1 exports on every desktop); where that cannot be opened, <see cref="LoadCoverage"/>
/// says so and the caller uploads through the window library.
/// </summary>
internal static unsafe class TextureStorage
{
    private const int Texture2D = 0x0DE1, TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, TextureWrapS = 0x2802,
        TextureWrapT = 0x2803, TextureBaseLevel = 0x813C, TextureMaxLevel = 0x813D, Linear = 0x2601, Repeat = 0x2901,
        UnpackAlignment = 0x0CF5, UnsignedByte = 0x1401, SwizzleR = 0x8E42, SwizzleA = 0x8E45, Red = 0x1903, R8 = 0x8229;

    private static readonly Lazy<Gl?> Functions = new(Gl.Open);

    private sealed class Gl
    {
        public delegate* unmanaged<int, uint*, void> GenTextures;
        public delegate* unmanaged<int, uint, void> BindTexture;
        public delegate* unmanaged<int, int, int, void> TexParameteri;
        public delegate* unmanaged<int, int, void> PixelStorei;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D;
        public delegate* unmanaged<int> GetError;
        public delegate* unmanaged<int, uint*, void> DeleteTextures;

        public static Gl? Open()
        {
            string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
                : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
                : ["libGL.so.1", "libGL.so"];
            foreach (string name in names)
            {
                if (!NativeLibrary.TryLoad(name, out nint lib)) continue;
                if (NativeLibrary.TryGetExport(lib, "glGenTextures", out nint gen) && NativeLibrary.TryGetExport(lib, "glBindTexture", out nint bind)
                    && NativeLibrary.TryGetExport(lib, "glTexParameteri", out nint parameter) && NativeLibrary.TryGetExport(lib, "glPixelStorei", out nint store)
                    && NativeLibrary.TryGetExport(lib, "glTexImage2D", out nint image) && NativeLibrary.TryGetExport(lib, "glGetError", out nint error)
                    && NativeLibrary.TryGetExport(lib, "glDeleteTextures", out nint delete))
                    return new Gl
                    {
                        GenTextures = (delegate* unmanaged<int, uint*, void>)gen,
                        BindTexture = (delegate* unmanaged<int, uint, void>)bind,
                        TexParameteri = (delegate* unmanaged<int, int, int, void>)parameter,
                        PixelStorei = (delegate* unmanaged<int, int, void>)store,
                        TexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)image,
                        GetError = (delegate* unmanaged<int>)error,
                        DeleteTextures = (delegate* unmanaged<int, uint*, void>)delete,
                    };
            }
            return null;
        }
    }

    /// <summary>
    /// A texture of <paramref name="width"/>×<paramref name="height"/> coverage bytes, each drawn as a premultiplied
    /// white texel of that alpha; bilinear and repeating at its edges, as the window library's fonts are. Game thread;
    /// 0 when GL's library is not to be had or the context refuses the texture (a one-channel format or its channel
    /// remapping it does not have), so the caller's upload through the window library runs instead.
    /// </summary>
    public static uint LoadCoverage(byte* coverage, int width, int height)
    {
        if (Functions.Value is not { } gl) return 0;
        // errors left by earlier calls are not this texture's (a bounded drain: without a context it never ends)
        for (int i = 0; i < 16 && gl.GetError() != 0; i++) { }
        uint id;
        gl.GenTextures(1, &id);
        if (id == 0) return 0;
        gl.BindTexture(Texture2D, id);
        // one level: set before the pixels, so the driver reserves no smaller levels for a filter that would read them
        gl.TexParameteri(Texture2D, TextureBaseLevel, 0);
        gl.TexParameteri(Texture2D, TextureMaxLevel, 0);
        gl.TexParameteri(Texture2D, TextureMinFilter, Linear);
        gl.TexParameteri(Texture2D, TextureMagFilter, Linear);
        gl.TexParameteri(Texture2D, TextureWrapS, Repeat);
        gl.TexParameteri(Texture2D, TextureWrapT, Repeat);
        for (int channel = SwizzleR; channel <= SwizzleA; channel++) gl.TexParameteri(Texture2D, channel, Red);
        gl.PixelStorei(UnpackAlignment, 1);
        gl.TexImage2D(Texture2D, 0, R8, width, height, 0, Red, UnsignedByte, coverage);
        bool refused = gl.GetError() != 0;
        gl.BindTexture(Texture2D, 0);
        if (!refused) return id;
        gl.DeleteTextures(1, &id);
        return 0;
    }
}
