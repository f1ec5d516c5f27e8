using System.Numerics;
using Bowhold.Engine.Diagnostics;
using Raylib_cs;

namespace Bowhold.Backend.Rendering;

/// <summary>
/// The UI's fonts: DejaVu Sans regular and bold, rasterised lazily at a ladder of pixel sizes about 15 %
/// apart; text is drawn from the nearest size at or above the one asked for, so glyphs are only ever
/// shrunk a little (bilinear) and stay crisp from 12 to 130 px. The release packages carry the two files in
/// fonts/ beside the executable (Resources/fonts in the macOS bundle); otherwise the system's copy is used, and
/// without either, Raylib's own font.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const string SystemFolder = "/usr/share/fonts/truetype/dejavu";
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>The regular and bold files this program draws with (the package's or the system's).</summary>
    public static string RegularPath => Locate(RegularFile);
    public static string BoldPath => Locate(BoldFile);

    /// <summary>Where a font file is: the package's copy if there is one, else the system's path (which may not exist).</summary>
    public static string Locate(string file, string? programFolder = null)
    {
        string here = programFolder ?? AppContext.BaseDirectory;
        foreach (string candidate in (string[])[Path.Combine(here, "fonts", file), Path.Combine(here, "..", "Resources", "fonts", file)])
            if (File.Exists(candidate)) return Path.GetFullPath(candidate);
        return Path.Combine(SystemFolder, file);
    }

    private static readonly int[] Ladder = [12, 14, 16, 18, 20, 23, 26, 30, 34, 39, 44, 50, 58, 66, 76, 88, 100, 116, 134, 156];

    /// <summary>
    /// Printable ASCII, Latin-1 and Latin Extended-A (the Turkish ı, ş, ğ and the other European letters),
    /// the symbols the UI uses (dashes, bullet, ellipsis, arrows, ×, ✓, ★, ▶, ∞), and every other character
    /// of <paramref name="texts"/> (the game's own texts): a character a font was not loaded with is drawn as "?".
    /// </summary>
    public static int[] CodepointsFor(IEnumerable<int> texts) =>
    [
        .. new SortedSet<int>(
        [
            .. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), .. Enumerable.Range(0x100, 0x80),
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x221E, 0x2212, 0x00D7,
            .. texts,
        ]),
    ];

    /// <summary>The characters the fonts are loaded with.</summary>
    public int[] Codepoints { get; }

    private readonly Log _log;
    private readonly Dictionary<(bool Bold, int Size), Font> _fonts = [];
    private readonly Dictionary<(bool Bold, int Size), Task<FontPixels>> _making = [];
    private readonly Lazy<byte[]?> _regularData, _boldData;
    private readonly string _regularPath;
    private readonly string _boldPath;
    private Font? _fallback;
    private bool _regularMissing;
    private bool _boldMissing;

    /// <summary>The fonts for <paramref name="texts"/>, the code points of every text that will be drawn.</summary>
    public FontSet(Log log, IEnumerable<int> texts, string? regularPath = null, string? boldPath = null)
    {
        _log = log;
        Codepoints = CodepointsFor(texts);
        regularPath ??= RegularPath;
        boldPath ??= BoldPath;
        _regularPath = regularPath;
        _boldPath = boldPath;
        _regularData = ReadOnce(regularPath);
        _boldData = ReadOnce(boldPath);
        _regularMissing = !File.Exists(regularPath);
        _boldMissing = !File.Exists(boldPath);
        if (_regularMissing) _log.Warning($"font {regularPath} not found; text uses the built-in font");
        else _log.Info($"UI font {regularPath}");
        if (_boldMissing && !_regularMissing) _log.Warning($"font {boldPath} not found; bold text uses the regular font");
    }

    public bool UsesFallback => _regularMissing;

    /// <summary>The ladder size text of <paramref name="pixelSize"/> is drawn from.</summary>
    public static int BaseSizeFor(float pixelSize)
    {
        foreach (int s in Ladder)
            if (s >= pixelSize - 0.5f) return s;
        return Ladder[^1];
    }

    /// <summary>A font to draw text of <paramref name="pixelSize"/> with.</summary>
    public Font Get(float pixelSize, bool bold)
    {
        if (_regularMissing) return Fallback();
        if (bold && _boldMissing) bold = false;
        int size = BaseSizeFor(pixelSize);
        if (_fonts.TryGetValue((bold, size), out var font)) return font;
        // The tallest capitals with accents (Ĵ) overhang the pixel size, which the window library warns about once per
        // size although they draw well; a font that does not load is reported by our own check. Its log stays at
        // errors only while fonts are made (workers included), back to warnings once the last is taken.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var pixels = _making.Remove((bold, size), out var making) ? making.Result : Make(bold, size);
        if (_making.Count == 0) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        font = Upload(pixels);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
        {
            _log.Warning($"font {(bold ? _boldPath : _regularPath)} could not be loaded at {size} px; text uses the built-in font");
            if (bold) _boldMissing = true; else _regularMissing = true;
            return bold ? Get(pixelSize, false) : Fallback();
        }
        _fonts[(bold, size)] = font;
        return font;
    }

    /// <summary>
    /// Starts making the font for text of <paramref name="pixelSize"/> on a worker thread, unless it is made or under way
    /// (game thread). <see cref="Get"/> then only waits for it and uploads its atlas: a frame that shows text in several
    /// new sizes waits for the slowest of them, not for each in turn.
    /// </summary>
    public void Prepare(float pixelSize, bool bold)
    {
        if (_regularMissing) return;
        if (bold && _boldMissing) bold = false;
        int size = BaseSizeFor(pixelSize);
        if (_fonts.ContainsKey((bold, size)) || _making.ContainsKey((bold, size))) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        _making[(bold, size)] = StartMaking(bold, size);
    }

    // Apart from Prepare, which runs for every text of every frame: a lambda's captured state is allocated on entry
    // to the method that declares its variables, whether the lambda is made or not.
    private Task<FontPixels> StartMaking(bool bold, int size) => Task.Run(() => Make(bold, size));

    public Vector2 Measure(string text, float pixelSize, bool bold) => Raylib.MeasureTextEx(Get(pixelSize, bold), text, pixelSize, Spacing(pixelSize));

    /// <summary>Letter spacing: none for the TTF fonts, a pixel per 10 px for the blocky built-in one.</summary>
    public float Spacing(float pixelSize) => _regularMissing ? MathF.Max(1f, pixelSize / 10f) : 0f;

    /// <summary>
    /// A font's pixels, made on any thread: the glyphs rasterised at <paramref name="size"/> px and packed into an atlas,
    /// premultiplied (everything is drawn with premultiplied alpha), not yet on the graphics card. The atlas is the one
    /// the window library's own font loading packs, so the text looks the same.
    /// </summary>
    private unsafe FontPixels Make(bool bold, int size)
    {
        byte[]? data = (bold ? _boldData : _regularData).Value;
        if (data is null) return default;
        int[] codepoints = Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return default;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        // Each glyph's own raster is in the atlas now; text is laid out from the rectangles and the metrics alone.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
        return CoverageAtlas(font, atlas);
    }

    /// <summary>
    /// The atlas as it is drawn from: cut below its last row of glyphs (the window library rounds its height up to a power
    /// of two and leaves the rest empty), one row of the empty band kept, so filtering at the glyphs' bottom edge still
    /// meets it. The window library's atlas holds white glyphs, so premultiplied, a texel is its coverage in all four
    /// channels: kept as one coverage byte a texel. An atlas with any other colour in it stays grey and alpha, premultiplied.
    /// </summary>
    internal static unsafe FontPixels CoverageAtlas(Font font, Image atlas)
    {
        int rows = atlas.Height;
        if (font.GlyphCount > 0 && font.Recs != null)
        {
            float bottom = 0;
            for (int i = 0; i < font.GlyphCount; i++) bottom = MathF.Max(bottom, font.Recs[i].Y + font.Recs[i].Height);
            rows = Math.Clamp((int)MathF.Ceiling(bottom) + font.GlyphPadding + 1, 1, atlas.Height);
        }
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || !AllWhite(atlas, rows))
        {
            if (rows < atlas.Height) Raylib.ImageCrop(&atlas, new Rectangle(0, 0, atlas.Width, rows));
            return new FontPixels(font, PremultipliedAtlas(atlas), false);
        }
        int n = atlas.Width * rows;
        byte* coverage = (byte*)Raylib.MemAlloc((uint)n);
        byte* p = (byte*)atlas.Data;
        for (int i = 0; i < n; i++) coverage[i] = p[2 * i + 1];
        var one = new Image { Data = coverage, Width = atlas.Width, Height = rows, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        Raylib.UnloadImage(atlas);
        return new FontPixels(font, one, true);
    }

    /// <summary>Whether every texel of the first <paramref name="rows"/> that covers anything is white.</summary>
    private static unsafe bool AllWhite(Image atlas, int rows)
    {
        byte* p = (byte*)atlas.Data;
        for (int i = 0, n = atlas.Width * rows; i < n; i++, p += 2)
            if (p[1] != 0 && p[0] != 255) return false;
        return true;
    }

    /// <summary>
    /// A coverage atlas widened to grey and alpha, premultiplied (the grey equals the alpha), for a GL without a
    /// one-channel texture read as four.
    /// </summary>
    internal static unsafe Image Widened(Image coverage)
    {
        int n = coverage.Width * coverage.Height;
        byte* wide = (byte*)Raylib.MemAlloc((uint)(2 * n));
        byte* c = (byte*)coverage.Data;
        for (int i = 0; i < n; i++) wide[2 * i] = wide[2 * i + 1] = c[i];
        return new Image { Data = wide, Width = coverage.Width, Height = coverage.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>
    /// The glyph atlas premultiplied, texel for texel what the window library's own conversion to RGBA and premultiplying
    /// make (its rounding included), without its detour through floats. A grey and alpha atlas stays grey and alpha, two
    /// bytes a texel (drawn, its grey stands for all three colours): half the memory of the same texels widened to RGBA.
    /// </summary>
    public static unsafe Image PremultipliedAtlas(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            Raylib.ImageFormat(&atlas, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageAlphaPremultiply(&atlas);
            return atlas;
        }
        int n = atlas.Width * atlas.Height;
        byte* p = (byte*)atlas.Data;
        for (int i = 0; i < n; i++, p += 2)
        {
            byte grey = (byte)(p[0] / 255f * 255f), alpha = (byte)(p[1] / 255f * 255f);
            p[0] = alpha == 0 ? (byte)0 : alpha == 255 ? grey : (byte)(grey * (alpha / 255f));
            p[1] = alpha;
        }
        return atlas;
    }

    /// <summary>The space kept around each glyph in the atlas, as the window library's font loading keeps it.</summary>
    private const int GlyphPadding = 4;

    /// <summary>
    /// A font made off the game thread: its glyphs and its atlas, which <see cref="Upload"/> turns into its texture; the
    /// atlas is one coverage byte a texel when <paramref name="Coverage"/>, else premultiplied grey and alpha.
    /// </summary>
    internal readonly record struct FontPixels(Font Font, Image Atlas, bool Coverage);

    /// <summary>Game thread: the atlas onto the graphics card; a font that could not be made comes back empty.</summary>
    private static unsafe Font Upload(FontPixels pixels)
    {
        var font = pixels.Font;
        if (font.GlyphCount <= 0) return default;
        var atlas = pixels.Atlas;
        uint id = pixels.Coverage ? TextureStorage.LoadCoverage((byte*)atlas.Data, atlas.Width, atlas.Height) : 0;
        if (id != 0)
        {
            font.Texture = new Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            Raylib.UnloadImage(atlas);
            return font;
        }
        if (pixels.Coverage)
        {
            var wide = Widened(atlas);
            Raylib.UnloadImage(atlas);
            atlas = wide;
        }
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static unsafe void Discard(FontPixels pixels)
    {
        if (pixels.Font.GlyphCount <= 0) return;
        Raylib.UnloadFontData(pixels.Font.Glyphs, pixels.Font.GlyphCount);
        Raylib.MemFree(pixels.Font.Recs);
        Raylib.UnloadImage(pixels.Atlas);
    }

    private static Lazy<byte[]?> ReadOnce(string path) => new(() =>
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // reported as a font that could not be loaded
        }
    });

    private Font Fallback()
    {
        if (_fallback is null)
        {
            var font = Premultiplied(Raylib.GetFontDefault());
            // a 10 px pixel font: blown up, it reads better with hard pixel edges than blurred
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Point);
            _fallback = font;
        }
        return _fallback.Value;
    }

    /// <summary>Everything is drawn with premultiplied alpha (clean sprite edges), so the glyph atlas is premultiplied too.</summary>
    private static unsafe Font Premultiplied(Font font)
    {
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        font.Texture = texture;
        return font;
    }

    public void Dispose()
    {
        foreach (var making in _making.Values) Discard(making.Result);
        _making.Clear();
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
        if (_fallback is { } fb) Raylib.UnloadTexture(fb.Texture);
        _fallback = null;
    }
}
