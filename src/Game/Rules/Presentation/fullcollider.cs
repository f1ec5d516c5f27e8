using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Rules.Presentation;

// The component keeps its given all-lower-case name.
#pragma warning disable CS8981
/// <summary>
/// Fits a background sprite like <see cref="FullscreenSprite"/> and sizes its box collider from the
/// fixed 19.2 × 10.4 playfield proportions (in the object's own units, so the scale applies once more).
/// </summary>
public sealed class fullcollider : Component
{
    private const float AreaWidth = 19.2f;
    private const float AreaHeight = 10.4f;

    private SpriteView? spriteView;
    private BoxCollider? hitBox;
    private Vector2 cameraSize;
    private Vector2 spriteSize;
    private Vector2 hitBoxSize;
    private Vector2 scale;

    /// <summary>The collider's size as authored, before the fit.</summary>
    internal Vector2 HitBoxSizeBeforeFit => hitBoxSize;

    public override void OnFirstFrame()
    {
        var cam = Authored.MainCamera(this);
        float orthographicSize = cam.OrthographicSize;
        spriteView = Authored.OnSameObject<SpriteView>(this);
        hitBox = Authored.OnSameObject<BoxCollider>(this);
        float aspect = cam.Aspect;
        cameraSize = ScreenFit.ViewSize(orthographicSize, aspect);
        spriteSize = Authored.Require(spriteView, spriteView.Sprite, nameof(SpriteView.Sprite)).Size;
        hitBoxSize = hitBox.Size;
        var local = Transform.LocalScale;
        scale = new Vector2(local.X, local.Y);
        scale *= ScreenFit.Factor(cameraSize, spriteSize);
        Transform.Position = Vector3.Zero;
        Transform.LocalScale = new Vector3(scale.X, scale.Y, 0f);
        hitBox.Size = new Vector2(scale.X * AreaWidth, scale.Y * AreaHeight);
        // Two single-precision multiplications in this order: the centre sits a quarter of the height below.
        float offsetY = scale.Y * -AreaHeight;
        offsetY *= 0.25f;
        hitBox.Offset = new Vector2(hitBox.Offset.X, offsetY);
    }
}
