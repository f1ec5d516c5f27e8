using System.Numerics;
using Raylib_cs;

namespace Bowhold.Backend.Rendering;

/// <summary>
/// Emits textured quads straight into Raylib's vertex batch. Consecutive quads of one texture stay
/// in one draw call; a texture change or any other Raylib drawing needs <see cref="Flush"/> first.
/// Rectangles (plain or rounded) drawn through <see cref="Shape"/> are drawn from <see cref="ShapesTexture"/>
/// and share a draw call with quads of that texture.
/// <para>
/// Between <see cref="BeginDeferred"/> and <see cref="EndDeferred"/> quads and shapes are kept and drawn at the
/// end in the order of a <see cref="TextureGrouping"/>: grouped by texture, every pixel still painted in the order
/// it was asked for.
/// </para>
/// </summary>
public sealed class QuadBatch
{
    private const int Quads = 0x0007;
    private uint _texture;
    private bool _open;

    private Item[] _items = new Item[256];
    private int _itemCount;
    private bool _deferring;
    private readonly TextureGrouping _grouping = new();

    /// <summary>Texture changes since the last <see cref="ResetCount"/> (each one a draw call at most).</summary>
    public int TextureSwitches { get; private set; }

    public void ResetCount() => TextureSwitches = 0;

    /// <summary>When set, every quad drawn is also added here (the drawn bench replays a frame's quads raw); shapes as their rectangle.</summary>
    public List<RecordedQuad>? Recording { get; set; }

    /// <summary>The texture Raylib draws its shapes from (its own white texel unless it was given another).</summary>
    public uint ShapesTexture { get; set; }

    /// <summary>One quad, corners in window pixels in the order top-left, bottom-left, bottom-right, top-right of the picture.</summary>
    public void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        float u0, float v0, float u1, float v1, Color color)
    {
        var item = new Item(ItemKind.Quad, texture, tl, bl, br, tr, u0, v0, u1, v1, color, 0f, 0);
        if (_deferring) Keep(item);
        else EmitQuad(item);
    }

    /// <summary>
    /// A rectangle in window pixels, rounded at its corners when <paramref name="segments"/> is above zero (the
    /// roundness and segments as Raylib takes them).
    /// </summary>
    public void Shape(Rectangle rect, float roundness, int segments, Color color)
    {
        var tl = new Vector2(rect.X, rect.Y);
        var br = new Vector2(rect.X + rect.Width, rect.Y + rect.Height);
        var item = new Item(ItemKind.Shape, ShapesTexture, tl, new Vector2(tl.X, br.Y), br, new Vector2(br.X, tl.Y), 0, 0, 0, 0, color, roundness, segments);
        if (_deferring) Keep(item);
        else EmitShape(item);
    }

    /// <summary>From now on quads and shapes are kept, to be drawn grouped by texture at <see cref="EndDeferred"/>.</summary>
    public void BeginDeferred()
    {
        _itemCount = 0;
        _grouping.Clear();
        _deferring = true;
    }

    /// <summary>Draws what was kept since <see cref="BeginDeferred"/>, grouped by texture without changing the picture (nothing when nothing is kept).</summary>
    public void EndDeferred()
    {
        _deferring = false;
        foreach (int i in _grouping.Resolve())
        {
            ref readonly var item = ref _items[i];
            if (item.Kind == ItemKind.Quad) EmitQuad(item);
            else EmitShape(item);
        }
        _itemCount = 0;
        _grouping.Clear();
    }

    /// <summary>
    /// Quads kept at most before those kept are drawn and the rest go straight through: grouping looks back over
    /// what it kept, so its cost grows with the square of a very long list.
    /// </summary>
    public const int MaxKept = 1024;

    private void Keep(in Item item)
    {
        if (_itemCount == MaxKept)
        {
            EndDeferred();
            if (item.Kind == ItemKind.Quad) EmitQuad(item);
            else EmitShape(item);
            return;
        }
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount++] = item;
        _grouping.Add(item.Texture, Bounds.Of(item.TopLeft, item.BottomLeft, item.BottomRight, item.TopRight));
    }

    private void Open(uint texture)
    {
        if (_open && texture == _texture) return;
        if (_open) Rlgl.End();
        if (texture != _texture) TextureSwitches++;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
        _texture = texture;
        _open = true;
    }

    private void EmitQuad(in Item q)
    {
        Open(q.Texture);
        Recording?.Add(new RecordedQuad(q.Texture, q.TopLeft, q.BottomLeft, q.BottomRight, q.TopRight, q.U0, q.V0, q.U1, q.V1, q.Color));
        Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
        Rlgl.TexCoord2f(q.U0, q.V0);
        Rlgl.Vertex2f(q.TopLeft.X, q.TopLeft.Y);
        Rlgl.TexCoord2f(q.U0, q.V1);
        Rlgl.Vertex2f(q.BottomLeft.X, q.BottomLeft.Y);
        Rlgl.TexCoord2f(q.U1, q.V1);
        Rlgl.Vertex2f(q.BottomRight.X, q.BottomRight.Y);
        Rlgl.TexCoord2f(q.U1, q.V0);
        Rlgl.Vertex2f(q.TopRight.X, q.TopRight.Y);
    }

    /// <summary>
    /// Raylib draws the shape as quads from its shapes texture: when that is the texture being drawn, the shape
    /// goes into the same draw call.
    /// </summary>
    private void EmitShape(in Item s)
    {
        if (_open)
        {
            Rlgl.End();
            _open = false;
        }
        if (ShapesTexture == 0 || ShapesTexture != _texture) TextureSwitches++;
        _texture = ShapesTexture;
        var rect = new Rectangle(s.TopLeft.X, s.TopLeft.Y, s.BottomRight.X - s.TopLeft.X, s.BottomRight.Y - s.TopLeft.Y);
        if (s.Segments > 0) Raylib.DrawRectangleRounded(rect, s.Roundness, s.Segments, s.Color);
        else Raylib.DrawRectangleRec(rect, s.Color);
        if (ShapesTexture == 0) _texture = 0; // unknown to the batch: the next quad sets its own texture
        Recording?.Add(new RecordedQuad(0, s.TopLeft, s.BottomLeft, s.BottomRight, s.TopRight, 0, 0, 0, 0, s.Color));
    }

    /// <summary>While recording, the size in texels of each texture drawn from (the bench's raw replay keeps each quad's texel size).</summary>
    public Dictionary<uint, (int Width, int Height)> RecordedSizes { get; } = [];

    /// <summary>Notes the size of a texture quads are drawn from, when recording.</summary>
    public void NoteSize(uint texture, int width, int height)
    {
        if (Recording is not null) RecordedSizes[texture] = (width, height);
    }

    /// <summary>
    /// Draws <paramref name="quads"/> as they were recorded, but all from the one <paramref name="atlas"/> texture in a
    /// single run: what the same quads cost without any texture change or other drawing between them. Each quad reads
    /// a rectangle of the atlas as many texels wide and high as it read from its own texture (shapes read one texel),
    /// where it sat in its own texture, moved back inside the atlas where that would run past the atlas's edge.
    /// </summary>
    public static void DrawRaw(List<RecordedQuad> quads, IReadOnlyDictionary<uint, (int Width, int Height)> sizes, uint atlas)
    {
        var (atlasWidth, atlasHeight) = sizes.TryGetValue(atlas, out var a) ? a : (1, 1);
        Rlgl.SetTexture(atlas);
        Rlgl.Begin(Quads);
        foreach (var q in quads)
        {
            var (w, h) = sizes.TryGetValue(q.Texture, out var own) ? own : (0, 0);
            var (u0, u1) = RawSpan(q.U0, q.U1, w, atlasWidth);
            var (v0, v1) = RawSpan(q.V0, q.V1, h, atlasHeight);
            Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
            Rlgl.TexCoord2f(u0, v0);
            Rlgl.Vertex2f(q.TopLeft.X, q.TopLeft.Y);
            Rlgl.TexCoord2f(u0, v1);
            Rlgl.Vertex2f(q.BottomLeft.X, q.BottomLeft.Y);
            Rlgl.TexCoord2f(u1, v1);
            Rlgl.Vertex2f(q.BottomRight.X, q.BottomRight.Y);
            Rlgl.TexCoord2f(u1, v0);
            Rlgl.Vertex2f(q.TopRight.X, q.TopRight.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The span <paramref name="a0"/>–<paramref name="a1"/> of a texture <paramref name="own"/> texels across, as a span
    /// of the same texels' count across an atlas <paramref name="atlas"/> texels across, in the same direction: where it
    /// was, or moved back so it ends at the atlas's far edge (past the edge the sampler would read the edge's texels over
    /// and over, which costs less than reading the texels). A span wider than the atlas starts at its near edge.
    /// </summary>
    public static (float A0, float A1) RawSpan(float a0, float a1, int own, int atlas)
    {
        float t0 = a0 * own, t1 = a1 * own;
        float low = MathF.Min(t0, t1), high = MathF.Max(t0, t1);
        float shift = high > atlas ? MathF.Max(atlas - high, -low) : 0f;
        return ((t0 + shift) / atlas, (t1 + shift) / atlas);
    }

    /// <summary>Ends the current draw; needed before any drawing that does not go through the batch.</summary>
    public void Flush()
    {
        if (_deferring) EndDeferred();
        if (_open)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
            _open = false;
        }
        _texture = 0;
    }

    private enum ItemKind : byte { Quad, Shape }

    private readonly struct Item(ItemKind kind, uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        float u0, float v0, float u1, float v1, Color color, float roundness, int segments)
    {
        public readonly ItemKind Kind = kind;
        public readonly uint Texture = texture;
        public readonly Vector2 TopLeft = tl, BottomLeft = bl, BottomRight = br, TopRight = tr;
        public readonly float U0 = u0, V0 = v0, U1 = u1, V1 = v1;
        public readonly Color Color = color;
        public readonly float Roundness = roundness;
        public readonly int Segments = segments;
    }
}

/// <summary>One quad as drawn: its texture (0 for a plain shape), corners in window pixels, texture rectangle and colour.</summary>
public readonly record struct RecordedQuad(uint Texture, Vector2 TopLeft, Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight,
    float U0, float V0, float U1, float V1, Color Color);
