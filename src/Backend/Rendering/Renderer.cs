using System.Numerics;
using Bowhold.Backend.Platform;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Raylib_cs;
using EColor = Bowhold.Engine.Graphics.Color;
using RColor = Raylib_cs.Color;

namespace Bowhold.Backend.Rendering;

/// <summary>Counts of the last frame's drawing, for the debug overlay and the frame report.</summary>
public struct RenderStats
{
    public int Sprites;
    public int UiDraws;
    public int TextureSwitches;

    /// <summary>Lines of text drawn into the text cache in the frame (the rest were shown from it).</summary>
    public int TextLinesCached;

    /// <summary>Window pixels covered by the world's sprite quads, as drawn (margins trimmed) and as the whole sprites would be.</summary>
    public double SpritePixels;
    public double SpritePixelsUntrimmed;
}

/// <summary>
/// Draws a scene: the world through its main camera, then its UI, in the viewport. Sprites are quads of
/// their world size placed by their pivot and carried by their world matrix; everything is blended
/// with premultiplied alpha, so the tint is premultiplied too.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The renderer lives as long as the window, whose closing frees the text cache's texture with the rest.")]
public sealed class Renderer(SpriteTextures textures, FontSet fonts)
{
    /// <summary>The window behind a scene with no camera yet.</summary>
    private static readonly EColor NoCameraBackground = new(0.08f, 0.08f, 0.1f);

    private readonly List<SpriteDraw> _draws = [];
    private readonly List<Sprite> _needed = [];
    private readonly QuadBatch _batch = new();
    private readonly Dictionary<uint, GlyphTable> _glyphTables = [];
    private readonly TextCache _textCache = new();
    private readonly List<MissingLine> _frameText = [];
    private RenderStats _stats;

    public SpriteTextures Textures { get; } = textures;
    public FontSet Fonts { get; } = fonts;
    public RenderStats LastStats { get; private set; }

    public void BeginFrame()
    {
        _stats = default;
        _batch.ResetCount();
        Rlgl.DisableBackfaceCulling(); // a sprite mirrored by its matrix has its corners the other way round
    }

    public void EndFrame()
    {
        _batch.Flush();
        _stats.TextureSwitches = _batch.TextureSwitches;
        LastStats = _stats;
    }

    public static RColor Premultiplied(EColor c)
    {
        c = c.Clamped;
        return new RColor(
            (byte)(c.R * c.A * 255f + 0.5f),
            (byte)(c.G * c.A * 255f + 0.5f),
            (byte)(c.B * c.A * 255f + 0.5f),
            (byte)(c.A * 255f + 0.5f));
    }

    /// <summary>While set, every quad and shape of the frames drawn is added to the list (shapes as their rectangle).</summary>
    public List<RecordedQuad>? Recording
    {
        get => _batch.Recording;
        set
        {
            if (value is not null && _batch.Recording is null) _batch.RecordedSizes.Clear();
            _batch.Recording = value;
        }
    }

    /// <summary>The size in texels of each texture drawn from while recording.</summary>
    public IReadOnlyDictionary<uint, (int Width, int Height)> RecordedSizes => _batch.RecordedSizes;

    public void FillViewport(Viewport vp, EColor color) =>
        _batch.Shape(new Rectangle(vp.X, vp.Y, vp.Width, vp.Height), 0f, 0, Premultiplied(color));

    /// <summary>The world of <paramref name="scene"/> through its main camera; without one, only the plain background.</summary>
    public void DrawWorld(Scene scene, Viewport vp)
    {
        var camera = scene.MainCamera;
        if (camera is null || Component.IsMissing(camera))
        {
            FillViewport(vp, NoCameraBackground);
            return;
        }
        FillViewport(vp, camera.Background);

        scene.Graphics.Collect(_draws);
        _needed.Clear();
        foreach (var d in _draws) _needed.Add(d.Sprite);
        Textures.EnsureReady(_needed);

        var map = ScreenMap.Of(camera);
        float left = vp.X, right = vp.X + vp.Width, top = vp.Y, bottom = vp.Y + vp.Height;

        foreach (var d in _draws)
        {
            var t = SpriteTextures.Get(d.Sprite);
            if (t is null) continue;
            var q = SpriteGeometry.Corners(d.Sprite, d.World, map, vp);
            if (q.MaxX < left || q.MinX > right || q.MaxY < top || q.MinY > bottom) continue;

            float u0 = t.U0, u1 = t.U1, v0 = t.V0, v1 = t.V1;
            if (d.FlipX) (u0, u1) = (u1, u0);
            if (d.FlipY) (v0, v1) = (v1, v0);
            // Only the packed part is drawn.
            var drawn = t.IsTrimmed ? SpriteGeometry.Drawn(d.Sprite, d.World, map, vp, t, d.FlipX, d.FlipY) : q;
            _batch.NoteSize(t.Page.Texture.Id, t.Page.Width, t.Page.Height);
            _batch.Quad(t.Page.Texture.Id, drawn.TopLeft, drawn.BottomLeft, drawn.BottomRight, drawn.TopRight, u0, v0, u1, v1, Premultiplied(d.Color));
            _stats.Sprites++;
            _stats.SpritePixels += drawn.Area;
            _stats.SpritePixelsUntrimmed += q.Area;
            var size = q.Size;
            Textures.NoteDrawnSize(d.Sprite, t, size.X, size.Y);
        }
    }

    /// <summary>UI draws in game screen pixels (bottom-left origin), in order.</summary>
    public void DrawUi(List<UiDraw> draws, Viewport vp)
    {
        if (draws.Count == 0) return;
        _needed.Clear();
        foreach (var d in draws)
            if (d.Kind == UiDrawKind.Image && d.Sprite is not null) _needed.Add(d.Sprite);
        Textures.EnsureReady(_needed);
        PrepareText(draws, vp);
        // Drawn grouped by texture where nothing in between overlaps: panels, pictures and text each in a few draw calls.
        _batch.BeginDeferred();
        foreach (var d in draws)
        {
            switch (d.Kind)
            {
                case UiDrawKind.Image: DrawImage(d, vp); break;
                case UiDrawKind.Text: DrawText(d, vp); break;
                case UiDrawKind.Slider: DrawSlider(d, vp); break;
            }
            _stats.UiDraws++;
        }
        _batch.EndDeferred();
    }

    /// <summary>A UI rect (bottom-left origin) as a Raylib rectangle in window pixels.</summary>
    public static Rectangle ToWindow(ScreenRect r, Viewport vp) => new(vp.X + r.X, vp.Y + vp.Height - (r.Y + r.Height), r.Width, r.Height);

    private void DrawImage(in UiDraw d, Viewport vp)
    {
        float fill = Math.Clamp(d.FillAmount, 0f, 1f);
        if (fill <= 0f || d.Rect.Width <= 0 || d.Rect.Height <= 0) return;
        var rect = ToWindow(d.Rect, vp);
        if (d.Sprite is { } sprite && SpriteTextures.Get(sprite) is { } t)
        {
            // The packed part of the picture, cut at the fill from the left of the whole rectangle.
            float xa = rect.X + rect.Width * t.InsetLeft, xc = rect.X + rect.Width * (1 - t.InsetRight);
            float xb = MathF.Min(xc, rect.X + rect.Width * fill);
            float ya = rect.Y + rect.Height * t.InsetTop, yb = rect.Y + rect.Height * (1 - t.InsetBottom);
            Textures.NoteDrawnSize(sprite, t, rect.Width, rect.Height);
            if (xb <= xa || yb <= ya) return;
            float u1 = t.IsTrimmed ? t.U0 + (t.U1 - t.U0) * ((xb - xa) / (xc - xa)) : t.U0 + (t.U1 - t.U0) * fill;
            _batch.NoteSize(t.Page.Texture.Id, t.Page.Width, t.Page.Height);
            _batch.Quad(t.Page.Texture.Id, new Vector2(xa, ya), new Vector2(xa, yb), new Vector2(xb, yb), new Vector2(xb, ya),
                t.U0, t.V0, u1, t.V1, Premultiplied(d.Color));
            return;
        }
        rect.Width *= fill;
        RoundedRect(rect, d.CornerRadius, d.Color);
    }

    private void RoundedRect(Rectangle rect, float radius, EColor color)
    {
        var c = Premultiplied(color);
        float shortest = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0.5f || shortest <= 1f)
        {
            _batch.Shape(rect, 0f, 0, c);
            return;
        }
        float roundness = Math.Clamp(2f * radius / shortest, 0f, 1f);
        int segments = Math.Clamp((int)(radius / 2f), 4, 16);
        _batch.Shape(rect, roundness, segments, c);
    }

    private void DrawSlider(in UiDraw d, Viewport vp)
    {
        var rect = ToWindow(d.Rect, vp);
        float radius = d.CornerRadius > 0 ? d.CornerRadius : rect.Height * 0.3f;
        RoundedRect(rect, radius, d.BackColor);
        float value = Math.Clamp(d.SliderValue, 0f, 1f);
        if (value <= 0f) return;
        var fill = rect with { Width = rect.Width * value };
        RoundedRect(fill, MathF.Min(radius, fill.Width / 2f), d.FillColor);
    }

    /// <summary>
    /// Text in the rect: each line aligned left, centred or right, the block centred vertically. Labels
    /// with an outline are drawn bold (they sit over the battlefield); the outline is drawn as offset copies.
    /// </summary>
    private void DrawText(in UiDraw d, Viewport vp)
    {
        if (string.IsNullOrEmpty(d.Text) || d.FontSize < 1f) return;
        var rect = ToWindow(d.Rect, vp);
        DrawTextBlock(d.Text, rect, d.FontSize, d.Align, d.Color, d.Outline, d.OutlineColor, bold: d.Outline > 0f);
    }

    public void DrawTextBlock(string text, Rectangle rect, float size, TextAlign align, EColor color, float outline, EColor outlineColor, bool bold) =>
        TextLines(text, rect, size, align, color, outline, outlineColor, bold, prepare: false);

    /// <summary>
    /// Lays out the lines of a text block; each line is either noted as missing from the text cache
    /// (<paramref name="prepare"/>), drawn as one quad from the cache, or, when the cache has no room, drawn glyph by glyph.
    /// </summary>
    private void TextLines(string text, Rectangle rect, float size, TextAlign align, EColor color, float outline, EColor outlineColor, bool bold, bool prepare)
    {
        var glyphs = GlyphsOf(Fonts.Get(size, bold));
        float spacing = Fonts.Spacing(size);
        // Text never spills out of its box: a line too wide for it is drawn smaller (down to half size).
        if (rect.Width > 0 && text.IndexOf('\n') < 0)
        {
            float natural = glyphs.Measure(text, size, spacing);
            if (natural > rect.Width)
            {
                size = MathF.Max(size * 0.5f, size * rect.Width / natural);
                glyphs = GlyphsOf(Fonts.Get(size, bold));
                spacing = Fonts.Spacing(size);
            }
        }
        float lineStep = MathF.Round(size * 1.2f);
        int lineCount = 1;
        foreach (char ch in text) if (ch == '\n') lineCount++;
        float blockHeight = size + lineStep * (lineCount - 1);
        float y = MathF.Round(rect.Y + (rect.Height - blockHeight) / 2f);
        var fg = Premultiplied(color);
        var ol = Premultiplied(outlineColor);
        var ring = outline < 0.5f ? [] : outline <= 2.5f ? Ring8 : Ring16;
        int start = 0, index = 0;
        while (true)
        {
            int end = text.IndexOf('\n', start);
            var line = end < 0 ? text.AsSpan(start) : text.AsSpan(start, end - start);
            if (line.Length > 0)
            {
                float width = glyphs.Measure(line, size, spacing);
                float x = align switch
                {
                    TextAlign.Left => rect.X,
                    TextAlign.Right => rect.X + rect.Width - width,
                    _ => rect.X + (rect.Width - width) / 2f,
                };
                var pos = new Vector2(MathF.Round(x), y);
                var key = new TextCache.Key(text, index, glyphs.Texture, size, spacing, TextCache.Pack(fg), outline, TextCache.Pack(ol), ring.Length);
                if (prepare) _frameText.Add(new MissingLine(key, glyphs, start, line.Length, width, ring, fg, ol));
                else if (_textCache.TryGet(key, out var slot)) DrawCachedLine(slot, pos);
                else DrawLine(glyphs, line, pos, size, spacing, fg, outline, ol, ring);
            }
            y += lineStep;
            if (end < 0) break;
            start = end + 1;
            index++;
        }
    }

    /// <summary>The line's outline (copies moved round a ring) under the line itself.</summary>
    private void DrawLine(GlyphTable glyphs, ReadOnlySpan<char> line, Vector2 pos, float size, float spacing, RColor fg, float outline, RColor ol, Vector2[] ring)
    {
        foreach (var step in ring) glyphs.Draw(_batch, line, pos + step * outline, size, spacing, ol);
        glyphs.Draw(_batch, line, pos, size, spacing, fg);
    }

    private void DrawCachedLine(TextCache.Slot slot, Vector2 pos)
    {
        const float width = TextCache.Width, height = TextCache.Height;
        var tl = new Vector2(pos.X - slot.Margin, pos.Y - slot.Margin);
        float w = slot.Width, h = slot.Height;
        // A render texture's rows run bottom up.
        float u0 = slot.X / width, u1 = (slot.X + slot.Width) / width;
        float v0 = 1f - slot.Y / height, v1 = 1f - (slot.Y + slot.Height) / height;
        _batch.NoteSize(_textCache.Texture, TextCache.Width, TextCache.Height);
        _batch.Quad(_textCache.Texture, tl, tl + new Vector2(0, h), tl + new Vector2(w, h), tl + new Vector2(w, 0), u0, v0, u1, v1, new RColor(255, 255, 255, 255));
    }

    private readonly record struct MissingLine(TextCache.Key Key, GlyphTable Glyphs, int Start, int Length, float Width, Vector2[] Ring, RColor Fill, RColor OutlineColor);

    /// <summary>
    /// Before the UI is drawn: lines not yet in the text cache are drawn into it, all in one visit to the cache's
    /// render texture (the scissor of the viewport is left for it and set again).
    /// </summary>
    private void PrepareText(List<UiDraw> draws, Viewport vp)
    {
        _frameText.Clear();
        // Fonts first shown in this frame are made side by side on workers before any of them is waited for.
        foreach (var d in draws)
            if (d.Kind == UiDrawKind.Text && !string.IsNullOrEmpty(d.Text) && d.FontSize >= 1f) Fonts.Prepare(d.FontSize, bold: d.Outline > 0f);
        foreach (var d in draws)
        {
            if (d.Kind != UiDrawKind.Text || string.IsNullOrEmpty(d.Text) || d.FontSize < 1f) continue;
            TextLines(d.Text, ToWindow(d.Rect, vp), d.FontSize, d.Align, d.Color, d.Outline, d.OutlineColor, bold: d.Outline > 0f, prepare: true);
        }
        bool missing = !_textCache.IsLoaded;
        foreach (var m in _frameText)
        {
            if (missing) break;
            missing = !_textCache.TryGet(m.Key, out _);
        }
        if (!missing) return;
        _batch.Flush();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        _textCache.Begin();
        _batch.ShapesTexture = _textCache.Texture;
        var recording = _batch.Recording; // lines drawn into the cache are not drawn on screen
        _batch.Recording = null;
        if (!PlaceLines())
        {
            // Full: start again with every line this frame shows (once; what still does not fit is drawn glyph by
            // glyph). Only the missing ones would leave the frame's other lines, gone with the clear, to be drawn
            // glyph by glyph, outlines and all.
            _batch.Flush();
            _textCache.Clear(insideBegin: true);
            PlaceLines();
        }
        _batch.Flush();
        _batch.Recording = recording;
        TextCache.End();
        Raylib.BeginScissorMode(vp.X, vp.Y, vp.Width, vp.Height);
    }

    /// <summary>Draws the frame's lines the cache lacks into it; false when one found no room.</summary>
    private bool PlaceLines()
    {
        bool fitted = true;
        foreach (var m in _frameText)
        {
            var key = m.Key;
            if (_textCache.TryGet(key, out _)) continue; // already there, or the same line twice in one frame
            int margin = (int)MathF.Ceiling(key.Outline) + (int)MathF.Ceiling(key.Size * 0.3f) + 2;
            int width = (int)MathF.Ceiling(m.Width), height = (int)MathF.Ceiling(key.Size * 1.3f);
            if (!_textCache.TryPlace(key, width, height, margin, out var slot))
            {
                fitted = false;
                continue;
            }
            _stats.TextLinesCached++;
            var origin = new Vector2(slot.X + slot.Margin, slot.Y + slot.Margin);
            DrawLine(m.Glyphs, key.Text.AsSpan(m.Start, m.Length), origin, key.Size, key.Spacing, m.Fill, key.Outline, m.OutlineColor, m.Ring);
        }
        return fitted;
    }

    private static readonly Vector2[] Ring8 = RingOf(8);
    private static readonly Vector2[] Ring16 = RingOf(16);

    private static Vector2[] RingOf(int n)
    {
        var ring = new Vector2[n];
        for (int k = 0; k < n; k++)
        {
            float angle = k * MathF.Tau / n;
            ring[k] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        return ring;
    }

    /// <summary>The glyph table of a font, read on its first use (fonts live as long as the font set).</summary>
    private GlyphTable GlyphsOf(Font font)
    {
        uint id = font.Texture.Id;
        if (!_glyphTables.TryGetValue(id, out var table))
        {
            table = new GlyphTable(font);
            _glyphTables[id] = table;
        }
        return table;
    }
}
