using System.Numerics;
using Bowhold.Backend.Platform;
using Bowhold.Engine.Graphics;

namespace Bowhold.Backend.Rendering;

/// <summary>
/// World to game screen pixels as an affine map, taken from the camera's own conversion so that what
/// is drawn and where the pointer lands agree exactly.
/// </summary>
public readonly record struct ScreenMap(Vector2 Origin, Vector2 UnitX, Vector2 UnitY)
{
    public static ScreenMap Of(Camera camera)
    {
        var o = camera.WorldToScreen(Vector3.Zero);
        var x = camera.WorldToScreen(Vector3.UnitX) - o;
        var y = camera.WorldToScreen(Vector3.UnitY) - o;
        return new ScreenMap(new Vector2(o.X, o.Y), new Vector2(x.X, x.Y), new Vector2(y.X, y.Y));
    }

    public Vector2 Apply(Vector2 world) => Origin + UnitX * world.X + UnitY * world.Y;
}

/// <summary>A sprite's corners in window pixels (y down), named for the picture: its top-left, bottom-left, ...</summary>
public readonly record struct SpriteQuad(Vector2 TopLeft, Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight)
{
    public float MinX => MathF.Min(MathF.Min(TopLeft.X, BottomLeft.X), MathF.Min(BottomRight.X, TopRight.X));
    public float MaxX => MathF.Max(MathF.Max(TopLeft.X, BottomLeft.X), MathF.Max(BottomRight.X, TopRight.X));
    public float MinY => MathF.Min(MathF.Min(TopLeft.Y, BottomLeft.Y), MathF.Min(BottomRight.Y, TopRight.Y));
    public float MaxY => MathF.Max(MathF.Max(TopLeft.Y, BottomLeft.Y), MathF.Max(BottomRight.Y, TopRight.Y));

    /// <summary>Pixels covered (the quad is a parallelogram).</summary>
    public float Area => MathF.Abs((BottomRight.X - BottomLeft.X) * (TopLeft.Y - BottomLeft.Y) - (BottomRight.Y - BottomLeft.Y) * (TopLeft.X - BottomLeft.X));

    /// <summary>Drawn width and height in pixels (the lengths of its edges).</summary>
    public Vector2 Size => new(Vector2.Distance(BottomLeft, BottomRight), Vector2.Distance(BottomLeft, TopLeft));
}

public static class SpriteGeometry
{
    /// <summary>
    /// The quad of <paramref name="sprite"/> drawn with the world matrix <paramref name="world"/> (row vectors:
    /// world = local × matrix): Width×Height world units with the pivot at the object's origin, carried by the
    /// matrix's x and y axes, so rotation, scale and mirroring (negative scale, half turns about x or y) all follow.
    /// </summary>
    public static SpriteQuad Corners(Sprite sprite, in Matrix4x4 world, ScreenMap map, Viewport vp) => Corners(sprite, world, map, vp, 0, 0, 0, 0);

    /// <summary>
    /// The part of the sprite's quad left once shares of its width and height are cut off each side (the picture's
    /// left, right, top and bottom): where a packed texture's trimmed margins would have been drawn.
    /// </summary>
    public static SpriteQuad Corners(Sprite sprite, in Matrix4x4 world, ScreenMap map, Viewport vp, float cutLeft, float cutRight, float cutTop, float cutBottom)
    {
        // the sprite's local axes and origin in game screen pixels ...
        var a = map.UnitX * world.M11 + map.UnitY * world.M12;
        var b = map.UnitX * world.M21 + map.UnitY * world.M22;
        var c = map.Origin + map.UnitX * world.M41 + map.UnitY * world.M42;
        // ... and in window pixels, y down
        a = new Vector2(a.X, -a.Y);
        b = new Vector2(b.X, -b.Y);
        c = new Vector2(vp.X + c.X, vp.Y + vp.Height - c.Y);

        float x0 = -sprite.Pivot.X * sprite.Width, x1 = x0 + sprite.Width;
        float y0 = -sprite.Pivot.Y * sprite.Height, y1 = y0 + sprite.Height;
        if (cutLeft != 0 || cutRight != 0 || cutTop != 0 || cutBottom != 0)
        {
            (x0, x1) = (x0 + cutLeft * sprite.Width, x1 - cutRight * sprite.Width);
            (y0, y1) = (y0 + cutBottom * sprite.Height, y1 - cutTop * sprite.Height);
        }
        return new SpriteQuad(c + a * x0 + b * y1, c + a * x0 + b * y0, c + a * x1 + b * y0, c + a * x1 + b * y1);
    }

    /// <summary>
    /// The quad that shows a packed texture's part of the sprite: the whole quad less the trimmed margins. Flipped,
    /// the picture's left margin lies on the quad's right (and its top at the bottom), as the flip swaps the
    /// texture's coordinates.
    /// </summary>
    public static SpriteQuad Drawn(Sprite sprite, in Matrix4x4 world, ScreenMap map, Viewport vp, SpriteTexture t, bool flipX, bool flipY) =>
        !t.IsTrimmed
            ? Corners(sprite, world, map, vp)
            : Corners(sprite, world, map, vp,
                flipX ? t.InsetRight : t.InsetLeft, flipX ? t.InsetLeft : t.InsetRight,
                flipY ? t.InsetBottom : t.InsetTop, flipY ? t.InsetTop : t.InsetBottom);
}
