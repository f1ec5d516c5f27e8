using Raylib_cs;

namespace Bowhold.Backend.Rendering;

/// <summary>
/// Lines of text already drawn, kept in one render texture: an outlined label is its glyphs drawn nine or
/// seventeen times over, and most labels show the same text frame after frame, so each line is drawn once
/// into the cache and then shown as a single quad. Lines are placed on shelves; when the texture is full it is
/// cleared and filled again with what is shown.
/// </summary>
public sealed class TextCache : IDisposable
{
    /// <summary>
    /// The cache's size: as wide as the widest line and half as tall (8 MB). One screen's text takes 150 to 200 rows at
    /// 720 px (about 750 on a 2160 px screen at the largest UI scale); what fills the rest is a battle's passing
    /// numbers, and a full cache is simply filled again with what is shown.
    /// </summary>
    public const int Width = 2048, Height = 1024;

    private readonly Dictionary<Key, Slot> _slots = [];
    private RenderTexture2D _target;
    private bool _loaded;
    private int _shelfX, _shelfY, _shelfHeight;

    /// <summary>
    /// One line as drawn: its text, font, size and colours (premultiplied, packed RGBA: Raylib's colour type has no
    /// equality of its own, and comparing it through the general one would box it on every look-up) decide every pixel.
    /// </summary>
    public readonly record struct Key(string Text, int Line, uint Font, float Size, float Spacing, uint Fill, float Outline, uint OutlineColor, int Rings);

    public static uint Pack(Color c) => (uint)c.R << 24 | (uint)c.G << 16 | (uint)c.B << 8 | c.A;

    /// <summary>Where a line sits in the cache; the line's own origin (its top-left on screen) is <see cref="Margin"/> pixels in.</summary>
    public readonly record struct Slot(int X, int Y, int Width, int Height, int Margin);

    /// <summary>
    /// Side of the white square kept in the texture's bottom-right corner: Raylib draws its shapes from it, so the
    /// UI's plain and rounded rectangles share draw calls with the text. Lines are never placed over it.
    /// </summary>
    public const int WhiteSide = 4;

    public uint Texture => _target.Texture.Id;
    public bool IsLoaded => _loaded;
    public int Count => _slots.Count;

    public bool TryGet(in Key key, out Slot slot) => _slots.TryGetValue(key, out slot);

    /// <summary>Room for a line of <paramref name="width"/>×<paramref name="height"/> pixels plus its margin; false when the texture is full.</summary>
    public bool TryPlace(in Key key, int width, int height, int margin, out Slot slot)
    {
        int w = width + 2 * margin, h = height + 2 * margin;
        slot = default;
        if (w > Width || h > Height) return false;
        if (_shelfX + w > Width)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h > Height) return false;
        if (_shelfX + w > Width - WhiteSide && _shelfY + h > Height - WhiteSide) return false;
        slot = new Slot(_shelfX, _shelfY, w, h, margin);
        _shelfX += w + 1;
        _shelfHeight = Math.Max(_shelfHeight, h + 1);
        _slots[key] = slot;
        return true;
    }

    /// <summary>Starts drawing into the cache (the caller has flushed its own drawing and left any scissor).</summary>
    public void Begin()
    {
        if (!_loaded)
        {
            _target = LoadColourTarget(Width, Height);
            _loaded = true;
            Raylib.BeginTextureMode(_target);
            ClearToWhiteCorner();
            return;
        }
        Raylib.BeginTextureMode(_target);
    }

    public static void End() => Raylib.EndTextureMode();

    /// <summary>
    /// A render texture with a colour texture only: text is drawn without depth, and a depth buffer of the cache's
    /// size would hold 16 MB of its own (the software GL clears it with the colour). When the driver refuses such a
    /// frame buffer, the usual one with its depth buffer.
    /// </summary>
    private static unsafe RenderTexture2D LoadColourTarget(int width, int height)
    {
        uint frame = Rlgl.LoadFramebuffer();
        if (frame == 0) return Raylib.LoadRenderTexture(width, height);
        const PixelFormat format = PixelFormat.UncompressedR8G8B8A8;
        Rlgl.EnableFramebuffer(frame);
        uint colour = Rlgl.LoadTexture(null, width, height, format, 1);
        Rlgl.FramebufferAttach(frame, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(frame);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(frame);
            Rlgl.UnloadTexture(colour);
            return Raylib.LoadRenderTexture(width, height);
        }
        return new RenderTexture2D
        {
            Id = frame,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = format },
        };
    }

    /// <summary>Forgets every line; the next <see cref="Begin"/> clears the texture.</summary>
    public void Clear(bool insideBegin)
    {
        _slots.Clear();
        _shelfX = _shelfY = _shelfHeight = 0;
        if (insideBegin) ClearToWhiteCorner();
        else if (_loaded)
        {
            Raylib.BeginTextureMode(_target);
            ClearToWhiteCorner();
            Raylib.EndTextureMode();
        }
    }

    /// <summary>
    /// Clears the texture (inside its texture mode) and paints the white corner, drawn from Raylib's own white texel
    /// (the texture cannot be read while it is drawn into); then Raylib's shapes are drawn from the middle of the
    /// corner, where filtering meets only white.
    /// </summary>
    private void ClearToWhiteCorner()
    {
        // Clearing does not wait for the drawing queued before it: lines queued in this visit would land on the
        // cleared texture, over those placed after the clear.
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        UseDefaultShapes();
        Raylib.DrawRectangle(Width - WhiteSide, Height - WhiteSide, WhiteSide, WhiteSide, Color.White);
        // A render texture's rows run bottom up: the corner drawn at the bottom is the texture's first rows.
        Raylib.SetShapesTexture(_target.Texture, new Rectangle(Width - WhiteSide + 1, 1, WhiteSide - 2, WhiteSide - 2));
    }

    /// <summary>Raylib's own white texel again (what it takes a texture without id for).</summary>
    private static void UseDefaultShapes() => Raylib.SetShapesTexture(default, default);

    public void Dispose()
    {
        if (_loaded)
        {
            UseDefaultShapes();
            Raylib.UnloadRenderTexture(_target);
        }
        _loaded = false;
        _slots.Clear();
    }
}
