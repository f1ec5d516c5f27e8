using System.Numerics;
using Raylib_cs;

namespace Bowhold.Backend.Rendering;

/// <summary>
/// Emits textured quads straight into Raylib's vertex batch. Consecutive quads of one texture stay
/// in one draw call; a texture change or any other Raylib drawing needs <see cref="Flush"/> first.
/// </summary>
public sealed class QuadBatch
{
    private const int Quads = 0x0007;
    private uint _texture;
    private bool _open;

    /// <summary>Texture changes since the last <see cref="ResetCount"/> (each one a draw call at most).</summary>
    public int TextureSwitches { get; private set; }

    public void ResetCount() => TextureSwitches = 0;

    /// <summary>When set, every quad drawn is also added here (the drawn bench replays a frame's quads raw).</summary>
    public List<RecordedQuad>? Recording { get; set; }

    /// <summary>One quad, corners in window pixels in the order top-left, bottom-left, bottom-right, top-right of the picture.</summary>
    public void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        float u0, float v0, float u1, float v1, Color color)
    {
        if (!_open || texture != _texture)
        {
            if (_open) Rlgl.End();
            Rlgl.SetTexture(texture);
            Rlgl.Begin(Quads);
            _texture = texture;
            _open = true;
            TextureSwitches++;
        }
        Recording?.Add(new RecordedQuad(texture, tl, bl, br, tr, u0, v0, u1, v1, color));
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(tr.X, tr.Y);
    }

    /// <summary>
    /// Draws <paramref name="quads"/> as they were recorded, but all from the one <paramref name="texture"/> in a
    /// single run: what the same quads cost without any texture change or other drawing between them.
    /// </summary>
    public static void DrawRaw(List<RecordedQuad> quads, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
        foreach (var q in quads)
        {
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
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Flush()
    {
        if (!_open) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        _open = false;
        _texture = 0;
    }
}

/// <summary>One quad as drawn: its texture (0 for a plain shape), corners in window pixels, texture rectangle and colour.</summary>
public readonly record struct RecordedQuad(uint Texture, Vector2 TopLeft, Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight,
    float U0, float V0, float U1, float V1, Color Color);
