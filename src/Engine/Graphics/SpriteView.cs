using System.Numerics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Graphics;

/// <summary>Draws a sprite in world space at its object's transform. Higher sort order in front, then creation order.</summary>
public sealed class SpriteView : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public int SortOrder;
    public bool FlipX;
    public bool FlipY;

    /// <summary>Bounds size of the sprite at scale 1 (zero without a sprite).</summary>
    public Vector2 BoundsSize => Sprite?.Size ?? Vector2.Zero;

    internal override void EnterPlay() => Scene.Graphics.Add(this);
    internal override void LeavePlay() => Scene.Graphics.Remove(this);
}
