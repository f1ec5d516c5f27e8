using System.Numerics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Graphics;

/// <summary>
/// Draws a sprite in world space at its object's transform. Higher sort order in front, then creation order.
/// The drawing follows the object's world matrix, so a half turn about x or y mirrors the picture just as
/// <see cref="FlipX"/>/<see cref="FlipY"/> do.
/// </summary>
public sealed class SpriteView : Component
{
    private int _sortOrder;

    // Registry bookkeeping: whether the registry should draw the view, and where the view physically sits.
    internal bool _registered;
    internal bool _inSorted;
    internal bool _inPending;
    internal int _pendingSlot;     // place in the pending list while _inPending
    // The part's own colour before its rig's first tint (the flag says whether it was taken): kept as a colour and a
    // flag rather than a nullable colour, whose flag would take a word of its own in every one of a crowd's views.
    internal Color _rigBaseColor;
    internal bool _hasRigBaseColor;

    public Sprite? Sprite;
    public Color Color = Color.White;

    /// <summary>Mirrors the picture left-right within its own rectangle.</summary>
    public bool FlipX;

    /// <summary>Mirrors the picture top-bottom within its own rectangle.</summary>
    public bool FlipY;

    /// <summary>
    /// Overrides the sprite's own pivot (normalized, y from the bottom): the picture is shifted so that this
    /// point of it sits at the object's origin. Rig parts use it so one sprite can serve any joint.
    /// </summary>
    public Vector2? Pivot;

    /// <summary>Higher in front. Changing it re-sorts the draw list at the next collection.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (_inSorted) Scene.Graphics.MarkMoved(this);
        }
    }

    /// <summary>
    /// The matrix that maps the sprite's own space (origin at the sprite's own pivot, world units) to the world:
    /// the object's world matrix, shifted when <see cref="Pivot"/> overrides the sprite's pivot.
    /// </summary>
    public Matrix4x4 DrawMatrix
    {
        get
        {
            var world = Transform.LocalToWorld;
            if (Pivot is not Vector2 pivot || Sprite is null) return world;
            var shift = (Sprite.Pivot - pivot) * Sprite.Size;
            if (shift == Vector2.Zero) return world;
            // Translation(shift) × world only moves the translation row; spelled out, it is a quarter of a full product.
            world.M41 += shift.X * world.M11 + shift.Y * world.M21;
            world.M42 += shift.X * world.M12 + shift.Y * world.M22;
            world.M43 += shift.X * world.M13 + shift.Y * world.M23;
            return world;
        }
    }

    protected override void RestoreAsBuilt(Component asBuilt)
    {
        var b = (SpriteView)asBuilt;
        _sortOrder = b._sortOrder;
        _rigBaseColor = b._rigBaseColor;
        _hasRigBaseColor = b._hasRigBaseColor;
        Sprite = b.Sprite;
        Color = b.Color;
        FlipX = b.FlipX;
        FlipY = b.FlipY;
        Pivot = b.Pivot;
        // Still in the draw list where its earlier life was sorted: it is placed again by its new creation index.
        if (_inSorted) Scene.Graphics.MarkMoved(this);
    }

    internal override void EnterPlay() => Scene.Graphics.Add(this);
    internal override void LeavePlay() => Scene.Graphics.Remove(this);
}
