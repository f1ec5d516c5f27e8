using System.Numerics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Graphics;

/// <summary>One sprite to draw: its world matrix, size, pivot, colour and flips.</summary>
public readonly record struct SpriteDraw(Sprite Sprite, Matrix4x4 World, Color Color, int SortOrder, bool FlipX, bool FlipY);

/// <summary>The sprite views in play, kept in drawing order.</summary>
public sealed class GraphicsRegistry(Scene scene)
{
    private readonly List<SpriteView> _views = [];
    private bool _unsorted;

    public Scene Scene { get; } = scene;
    public int Count => _views.Count;

    internal void Add(SpriteView v)
    {
        _views.Add(v);
        _unsorted = true;
    }

    internal void Remove(SpriteView v) => _views.Remove(v);

    /// <summary>Fills <paramref name="into"/> with the visible sprites, back to front.</summary>
    public void Collect(List<SpriteDraw> into)
    {
        into.Clear();
        // Sort orders change at run time (the rig), so sort every frame; the list is nearly sorted.
        _ = _unsorted;
        _views.Sort(static (a, b) =>
        {
            int c = a.SortOrder.CompareTo(b.SortOrder);
            return c != 0 ? c : a._creationIndex.CompareTo(b._creationIndex);
        });
        _unsorted = false;
        foreach (var v in _views)
        {
            if (v.Sprite is null || !v.IsLive || v.Color.A <= 0) continue;
            into.Add(new SpriteDraw(v.Sprite, v.Transform.LocalToWorld, v.Color, v.SortOrder, v.FlipX, v.FlipY));
        }
    }
}
