using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Rules.Presentation;

/// <summary>Scales a background sprite to fill the camera's view across its longer side, centred at the origin.</summary>
public sealed class FullscreenSprite : Component
{
    public override void OnCreate()
    {
        var view = Authored.OnSameObject<SpriteView>(this);
        var sprite = Authored.Require(view, view.Sprite, nameof(SpriteView.Sprite));
        var cam = Authored.MainCamera(this);
        float factor = ScreenFit.Factor(ScreenFit.ViewSize(cam.OrthographicSize, cam.Aspect), sprite.Size);
        var scale = Transform.LocalScale;
        Transform.Position = Vector3.Zero;
        // The depth scale is dropped on purpose: a background is flat.
        Transform.LocalScale = new Vector3(scale.X * factor, scale.Y * factor, 0f);
    }

    public override void OnFirstFrame()
    {
        // Off and on again: the object leaves play and re-enters it with the fitted scale.
        Owner.SetActive(false);
        Owner.SetActive(true);
    }
}
