using System.Numerics;

namespace Bowhold.Game.Rules.Presentation;

/// <summary>The fit shared by the background components: fill the camera's view across its longer side.</summary>
internal static class ScreenFit
{
    /// <summary>Width and height of an orthographic camera's view in world units.</summary>
    public static Vector2 ViewSize(float orthographicSize, float aspect)
    {
        float h = orthographicSize + orthographicSize;
        return new Vector2(h * aspect, h);
    }

    /// <summary>
    /// The scale factor for a sprite of <paramref name="spriteSize"/> (bounds at scale 1): the width decides
    /// in a landscape or square view, the height in a portrait one. The other side keeps the sprite's proportions.
    /// </summary>
    public static float Factor(Vector2 viewSize, Vector2 spriteSize) =>
        viewSize.X >= viewSize.Y ? viewSize.X / spriteSize.X : viewSize.Y / spriteSize.Y;
}
