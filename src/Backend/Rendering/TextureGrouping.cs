using System.Numerics;

namespace Bowhold.Backend.Rendering;

/// <summary>An axis-aligned box in window pixels.</summary>
public readonly record struct Bounds(float MinX, float MinY, float MaxX, float MaxY)
{
    public static Bounds Of(Vector2 a, Vector2 b, Vector2 c, Vector2 d) => new(
        MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
        MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));

    public static Bounds Union(in Bounds a, in Bounds b) =>
        new(MathF.Min(a.MinX, b.MinX), MathF.Min(a.MinY, b.MinY), MathF.Max(a.MaxX, b.MaxX), MathF.Max(a.MaxY, b.MaxY));

    /// <summary>
    /// Whether two boxes share area. Boxes that only touch share no pixel: a pixel whose centre lies on the common
    /// edge belongs to one side alone.
    /// </summary>
    public bool Overlaps(in Bounds o) => MinX < o.MaxX && o.MinX < MaxX && MinY < o.MaxY && o.MinY < MaxY;
}

/// <summary>
/// A drawing order for quads that groups them by texture without changing the picture: each quad joins the earliest
/// group of its texture that it can reach going back past groups it does not overlap (two quads that overlap keep
/// their order, quads that do not may swap), or starts a new group at the end. Quads keep their order inside a group.
/// </summary>
public sealed class TextureGrouping
{
    private (uint Texture, Bounds Bounds)[] _items = new (uint, Bounds)[256];
    private int[] _next = new int[256];
    private int[] _order = new int[256];
    private Group[] _groups = new Group[64];
    private int _count;

    private struct Group(uint texture, int first, Bounds bounds)
    {
        public readonly uint Texture = texture;
        public readonly int First = first;
        public int Last = first;
        public Bounds Bounds = bounds;
    }

    public int Count => _count;

    /// <summary>Groups found by the last <see cref="Resolve"/>: one texture change each.</summary>
    public int Groups { get; private set; }

    public void Clear() => _count = 0;

    public void Add(uint texture, in Bounds bounds)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _next, _count * 2);
            Array.Resize(ref _order, _count * 2);
        }
        _items[_count++] = (texture, bounds);
    }

    /// <summary>The indices of the quads added, in the order to draw them.</summary>
    public ReadOnlySpan<int> Resolve()
    {
        int groups = 0;
        for (int i = 0; i < _count; i++)
        {
            var (texture, bounds) = _items[i];
            _next[i] = -1;
            int target = -1;
            for (int g = groups - 1; g >= 0; g--)
            {
                if (_groups[g].Texture == texture) target = g;
                if (_groups[g].Bounds.Overlaps(bounds) && OverlapsAny(_groups[g].First, bounds)) break;
            }
            if (target < 0)
            {
                if (groups == _groups.Length) Array.Resize(ref _groups, groups * 2);
                _groups[groups++] = new Group(texture, i, bounds);
                continue;
            }
            ref var group = ref _groups[target];
            _next[group.Last] = i;
            group.Last = i;
            group.Bounds = Bounds.Union(group.Bounds, bounds);
        }
        int n = 0;
        for (int g = 0; g < groups; g++)
            for (int i = _groups[g].First; i >= 0; i = _next[i]) _order[n++] = i;
        Groups = groups;
        return _order.AsSpan(0, n);
    }

    private bool OverlapsAny(int first, in Bounds b)
    {
        for (int i = first; i >= 0; i = _next[i])
            if (_items[i].Bounds.Overlaps(b)) return true;
        return false;
    }
}
