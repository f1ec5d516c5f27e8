using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Graphics;

/// <summary>One animated character made of several part views: sets the sort order and tint of all of them at once.</summary>
public sealed class SpriteRig : Component
{
    /// <summary>The character's part views, back to front (the order they were created in, which decides their drawing order).</summary>
    public List<SpriteView> Parts = [];

    public int SortOrder { get; private set; }
    public Color Tint { get; private set; } = Color.White;

    /// <summary>Every part gets the same sort order; creation order keeps the parts of one character in their order.</summary>
    public void SetSortOrder(int order)
    {
        SortOrder = order;
        for (int i = 0; i < Parts.Count; i++)
        {
            var p = Parts[i];
            if (!IsMissing(p)) p.SortOrder = order;
        }
    }

    /// <summary>
    /// Tints every part; components above full intensity (or below zero) are clamped. The tint multiplies each
    /// part's own colour as it was before the first tint, so white gives the authored look back.
    /// </summary>
    public void SetTint(Color tint)
    {
        Tint = tint.Clamped;
        for (int i = 0; i < Parts.Count; i++)
        {
            var p = Parts[i];
            if (IsMissing(p)) continue;
            if (!p._hasRigBaseColor)
            {
                p._rigBaseColor = p.Color;
                p._hasRigBaseColor = true;
            }
            p.Color = p._rigBaseColor * Tint;
        }
    }
}
