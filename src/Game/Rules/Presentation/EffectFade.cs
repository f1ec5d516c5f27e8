using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Rules.Presentation;

/// <summary>Fades an effect's sprites out over its lifetime (game time) and then removes the effect.</summary>
public sealed class EffectFade : Component
{
    public float lifetime = 0.45f;

    /// <summary>Share of the lifetime spent at full opacity before the fade begins.</summary>
    public float hold = 0.3f;

    /// <summary>Growth of the scale over the lifetime (1 keeps it; ignored on an effect that grows in with animationK).</summary>
    public float grow = 1.3f;

    private float _age;
    private readonly List<SpriteView> _views = [];
    private System.Numerics.Vector3 _startScale;
    private bool _scales;

    protected override void RestoreAsBuilt(Component asBuilt)
    {
        var b = (EffectFade)asBuilt;
        lifetime = b.lifetime;
        hold = b.hold;
        grow = b.grow;
        _age = b._age;
        _views.Clear(); // the copy shares the list: filled again by OnCreate
        _startScale = b._startScale;
        _scales = b._scales;
    }

    public override void OnCreate()
    {
        Owner.GetComponents(_views);
        foreach (var child in Owner.Children) child.GetComponents(_views);
        _startScale = Transform.LocalScale;
        // An effect that grows in carries animationK, which owns the scale: writing it here every
        // frame would put the grow-in back to its first size.
        _scales = grow != 1f && GetComponent<Rules.Battle.animationK>() is null;
    }

    public override void OnFrame()
    {
        _age += Clock.FrameTime;
        float t = lifetime <= 0 ? 1 : Math.Clamp(_age / lifetime, 0, 1);
        float alpha = t <= hold ? 1 : 1 - (t - hold) / (1 - hold);
        foreach (var v in _views) v.Color = v.Color with { A = alpha };
        if (_scales)
        {
            float s = 1 + (grow - 1) * t;
            Transform.LocalScale = new System.Numerics.Vector3(_startScale.X * s, _startScale.Y * s, _startScale.Z);
        }
        if (t >= 1) Destroy(Owner);
    }
}
