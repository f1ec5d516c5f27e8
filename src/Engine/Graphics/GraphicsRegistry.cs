using System.Numerics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Graphics;

/// <summary>
/// One sprite to draw. <see cref="World"/> maps the sprite's own space (origin at <c>Sprite.Pivot</c>, world
/// units, the picture spanning −pivot×size to (1−pivot)×size) to the world; a mirrored matrix (negative
/// determinant, from a half turn about x or y or a negative scale) mirrors the picture. The flips mirror the
/// picture within its own rectangle: swap the texture coordinates, the rectangle stays put.
/// </summary>
public readonly record struct SpriteDraw(Sprite Sprite, Matrix4x4 World, Color Color, int SortOrder, bool FlipX, bool FlipY)
{
    /// <summary>The picture's corners in world space, before flipping (bottom-left of the picture first, counter-clockwise in its own space).</summary>
    public SpriteQuad Corners
    {
        get
        {
            var size = Sprite.Size;
            var min = -Sprite.Pivot * size;
            var max = min + size;
            return new SpriteQuad(
                Vector2.Transform(min, World),
                Vector2.Transform(new Vector2(max.X, min.Y), World),
                Vector2.Transform(max, World),
                Vector2.Transform(new Vector2(min.X, max.Y), World));
        }
    }

    /// <summary>True when the world matrix mirrors the picture (its 2D determinant is negative).</summary>
    public bool IsMirrored => World.M11 * World.M22 - World.M12 * World.M21 < 0;
}

/// <summary>Four corners of a sprite in world space: where the picture's bottom-left, bottom-right, top-right and top-left go.</summary>
public readonly record struct SpriteQuad(Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight, Vector2 TopLeft);

/// <summary>
/// The sprite views in play, kept sorted in drawing order (sort order, then creation order). Views that
/// entered play or changed their sort order wait in a small pending list; at collection time they are
/// sorted among themselves and merged into the sorted list in one pass, so a frame in which nothing
/// changed costs one walk over the views and no comparison sort at all.
/// </summary>
public sealed class GraphicsRegistry(Scene scene)
{
    private static readonly DrawOrderComparer Order = new();

    /// <summary>The comparer's method made a delegate once: sorting with the comparer itself makes one on every sort.</summary>
    private static readonly Comparison<SpriteView> OrderComparison = Order.Compare;

    private List<SpriteView> _sorted = [];
    private List<SpriteView> _spare = [];
    private readonly List<SpriteView> _pending = [];
    private bool _needsCompaction;
    private int _count;

    public Scene Scene { get; } = scene;

    /// <summary>Sprite views in play.</summary>
    public int Count => _count;

    internal void Add(SpriteView v)
    {
        if (v._registered) return;
        v._registered = true;
        _count++;
        if (!v._inSorted && !v._inPending) AddPending(v);
    }

    internal void Remove(SpriteView v)
    {
        if (!v._registered) return;
        v._registered = false;
        _count--;
        if (v._inSorted) _needsCompaction = true;
        // A view that leaves before it was placed leaves the pending list at once (the last one takes its place:
        // the list is sorted when it is merged), so headless runs, which never collect, keep no views that left.
        if (v._inPending) TakeFromPending(v);
    }

    private void AddPending(SpriteView v)
    {
        v._inPending = true;
        v._pendingSlot = _pending.Count;
        _pending.Add(v);
    }

    private void TakeFromPending(SpriteView v)
    {
        int slot = v._pendingSlot, last = _pending.Count - 1;
        if (slot != last)
        {
            var moved = _pending[last];
            _pending[slot] = moved;
            moved._pendingSlot = slot;
        }
        _pending.RemoveAt(last);
        v._inPending = false;
    }

    /// <summary>Views waiting in the pending list (for tests).</summary>
    internal int PendingCount => _pending.Count;

    /// <summary>A view in the sorted list changed its sort order: it leaves its place and is merged back in.</summary>
    internal void MarkMoved(SpriteView v)
    {
        _needsCompaction = true;
        if (!v._inPending) AddPending(v);
    }

    /// <summary>Fills <paramref name="into"/> with the visible sprites, back to front.</summary>
    public void Collect(List<SpriteDraw> into)
    {
        into.Clear();
        Refresh();
        var views = _sorted;
        for (int i = 0; i < views.Count; i++)
        {
            var v = views[i];
            var sprite = v.Sprite;
            if (sprite is null || v.Color.A <= 0 || !v.IsLive) continue;
            into.Add(new SpriteDraw(sprite, v.DrawMatrix, v.Color, v.SortOrder, v.FlipX, v.FlipY));
        }
    }

    /// <summary>The views in drawing order (for tools and tests); brings the order up to date first.</summary>
    public IReadOnlyList<SpriteView> ViewsInOrder
    {
        get
        {
            Refresh();
            return _sorted;
        }
    }

    private void Refresh()
    {
        if (_needsCompaction)
        {
            _needsCompaction = false;
            // Drop views that left play and views waiting to be placed again.
            int write = 0;
            for (int read = 0; read < _sorted.Count; read++)
            {
                var v = _sorted[read];
                if (v._registered && !v._inPending) _sorted[write++] = v;
                else v._inSorted = false;
            }
            _sorted.RemoveRange(write, _sorted.Count - write);
        }
        if (_pending.Count == 0) return;

        // Keep only views still in play, sort them (few, usually), then merge into the sorted list.
        int keep = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var v = _pending[i];
            v._inPending = false;
            if (v._registered && !v._inSorted) _pending[keep++] = v;
        }
        _pending.RemoveRange(keep, _pending.Count - keep);
        _pending.Sort(OrderComparison);

        var merged = _spare;
        merged.Clear();
        // Grown by half again at least: a crowd that grows by a few views a frame would otherwise have both lists
        // allocated anew at their exact size in every such frame.
        int needed = _sorted.Count + _pending.Count;
        if (merged.Capacity < needed) merged.Capacity = Math.Max(needed, merged.Capacity + merged.Capacity / 2);
        int a = 0, b = 0;
        while (a < _sorted.Count && b < _pending.Count)
            merged.Add(Order.Compare(_sorted[a], _pending[b]) <= 0 ? _sorted[a++] : _pending[b++]);
        while (a < _sorted.Count) merged.Add(_sorted[a++]);
        while (b < _pending.Count) merged.Add(_pending[b++]);
        foreach (var v in _pending) v._inSorted = true;
        _pending.Clear();

        _spare = _sorted;
        _spare.Clear();
        _sorted = merged;
    }

    private sealed class DrawOrderComparer : IComparer<SpriteView>
    {
        public int Compare(SpriteView? x, SpriteView? y)
        {
            int c = x!.SortOrder.CompareTo(y!.SortOrder);
            return c != 0 ? c : x._creationIndex.CompareTo(y._creationIndex);
        }
    }
}
