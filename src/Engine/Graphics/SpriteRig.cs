using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Graphics;

/// <summary>One animated character made of several part views: sets the sort order and tint of all of them at once.</summary>
public sealed class SpriteRig : Component
{
    /// <summary>The character's part views, back to front.</summary>
    public List<SpriteView> Parts = [];

    public int SortOrder { get; private set; }
    public Color Tint { get; private set; } = Color.White;

    /// <summary>Every part gets the same sort order; creation order keeps the parts of one character in their order.</summary>
    public void SetSortOrder(int order)
    {
        SortOrder = order;
        foreach (var p in Parts) p.SortOrder = order;
    }

    /// <summary>Tints every part; components above full intensity are clamped.</summary>
    public void SetTint(Color tint)
    {
        Tint = tint.Clamped;
        foreach (var p in Parts) p.Color = Tint;
    }
}
