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

    public void Flush()
    {
        if (!_open) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        _open = false;
        _texture = 0;
    }
}
