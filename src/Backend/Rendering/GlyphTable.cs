using System.Numerics;
using Raylib_cs;

namespace Bowhold.Backend.Rendering;

/// <summary>
/// One font's glyphs read once from Raylib's font (atlas rectangles, offsets, advances), so text is laid
/// out and measured here and drawn as quads through the <see cref="QuadBatch"/>: consecutive labels of one
/// font then share a draw call instead of flushing the batch around every label. The layout follows
/// Raylib's own text drawing and measuring to the pixel.
/// </summary>
public sealed class GlyphTable
{
    private readonly Dictionary<int, int> _index = [];
    private readonly Glyph[] _glyphs;
    private readonly int _fallback;

    private readonly record struct Glyph(float X, float Y, float Width, float Height, float OffsetX, float OffsetY, float AdvanceX);

    public unsafe GlyphTable(Font font)
    {
        Texture = font.Texture.Id;
        TextureWidth = font.Texture.Width;
        TextureHeight = font.Texture.Height;
        BaseSize = font.BaseSize;
        Padding = font.GlyphPadding;
        _glyphs = new Glyph[Math.Max(0, font.GlyphCount)];
        for (int i = 0; i < _glyphs.Length; i++)
        {
            var r = font.Recs[i];
            var g = font.Glyphs[i];
            _glyphs[i] = new Glyph(r.X, r.Y, r.Width, r.Height, g.OffsetX, g.OffsetY, g.AdvanceX);
            _index.TryAdd(g.Value, i);
        }
        // As Raylib does: a character the font lacks is drawn as '?', or as the first glyph.
        _fallback = _index.TryGetValue('?', out int q) ? q : 0;
    }

    public uint Texture { get; }
    public int TextureWidth { get; }
    public int TextureHeight { get; }
    public int BaseSize { get; }
    public int Padding { get; }

    private int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : _fallback;

    /// <summary>Width of one line as Raylib's MeasureTextEx gives it (advances, or width and offset for a glyph without one).</summary>
    public float Measure(ReadOnlySpan<char> line, float size, float spacing)
    {
        if (line.IsEmpty || _glyphs.Length == 0) return 0f;
        float width = 0f;
        int count = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            ref readonly var g = ref _glyphs[IndexOf(rune.Value)];
            width += g.AdvanceX > 0 ? g.AdvanceX : g.Width + g.OffsetX;
            count++;
        }
        return width * (size / BaseSize) + (count - 1) * spacing;
    }

    /// <summary>Adds the quads of one line with its top-left at <paramref name="position"/> (window pixels, y down).</summary>
    public void Draw(QuadBatch batch, ReadOnlySpan<char> line, Vector2 position, float size, float spacing, Color color)
    {
        if (_glyphs.Length == 0) return;
        float scale = size / BaseSize;
        float pad = Padding;
        float offset = 0f;
        float tw = TextureWidth, th = TextureHeight;
        batch.NoteSize(Texture, TextureWidth, TextureHeight);
        foreach (var rune in line.EnumerateRunes())
        {
            int cp = rune.Value;
            ref readonly var g = ref _glyphs[IndexOf(cp)];
            if (cp != ' ' && cp != '\t')
            {
                float x = position.X + offset + g.OffsetX * scale - pad * scale;
                float y = position.Y + g.OffsetY * scale - pad * scale;
                float w = (g.Width + 2 * pad) * scale, h = (g.Height + 2 * pad) * scale;
                float u0 = (g.X - pad) / tw, v0 = (g.Y - pad) / th;
                float u1 = (g.X + g.Width + pad) / tw, v1 = (g.Y + g.Height + pad) / th;
                var tl = new Vector2(x, y);
                batch.Quad(Texture, tl, new Vector2(x, y + h), new Vector2(x + w, y + h), new Vector2(x + w, y), u0, v0, u1, v1, color);
            }
            offset += (g.AdvanceX != 0 ? g.AdvanceX : g.Width) * scale + spacing;
        }
    }
}
