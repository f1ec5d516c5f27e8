using System.Numerics;

namespace Bowhold.Engine.Graphics;

/// <summary>
/// A picture with a size in world units and a pivot (normalized; x from the left, y from the bottom).
/// Its source is SVG text that the desktop rasterises; headless code needs only the sizes.
/// </summary>
public sealed class Sprite
{
    private static int _nextId;

    public Sprite(string name, float width, float height, Vector2 pivot, string? svg = null)
    {
        if (!(width > 0) || !(height > 0)) throw new ArgumentOutOfRangeException(nameof(width), $"sprite '{name}' must have a positive size, not {width}×{height}");
        Name = name;
        Width = width;
        Height = height;
        Pivot = pivot;
        Svg = svg;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string Name { get; }

    /// <summary>Width in world units at scale 1.</summary>
    public float Width { get; }

    /// <summary>Height in world units at scale 1.</summary>
    public float Height { get; }

    public Vector2 Pivot { get; }

    public string? Svg { get; }

    /// <summary>Bounds size at scale 1.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>Slot for the backend's texture; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => Name;
}
