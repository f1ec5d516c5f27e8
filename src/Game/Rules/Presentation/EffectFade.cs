using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Timing;

namespace Bowhold.Game.Rules.Presentation;

/// <summary>
/// Fades an effect's sprites out over its lifetime (game time) and then removes the effect. The fade owns the
/// alpha of the views it found when it was created (its object's and its children's).
/// </summary>
public sealed class EffectFade : Component
{
    public float lifetime = 0.45f;

    /// <summary>Share of the lifetime spent at full opacity before the fade begins.</summary>
    public float hold = 0.3f;

    /// <summary>Growth of the scale over the lifetime (1 keeps it; ignored on an effect that grows in with animationK).</summary>
    public float grow = 1.3f;

    private float _age;
    // What every frame reads, kept at hand: a frame then visits the fade, its first view and its transform, not the
    // object, a list and its array on the way. Most effects draw one sprite; further views wait in a list of their own.
    private SpriteView? _view;
    private List<SpriteView>? _moreViews;
    private Transform? _transform;
    private Clock? _clock;
    // The alpha last given to the views: while it holds at full opacity the views are not written again.
    private float _alphaWritten = float.NaN;
    private Vector3 _startScale;
    private bool _scales;

    protected override void RestoreAsBuilt(Component asBuilt)
    {
        var b = (EffectFade)asBuilt;
        lifetime = b.lifetime;
        hold = b.hold;
        grow = b.grow;
        _age = b._age;
        _view = b._view;
        _moreViews?.Clear(); // its own list, not the copy's: filled again by OnCreate
        _transform = b._transform;
        _clock = b._clock;
        _alphaWritten = b._alphaWritten;
        _startScale = b._startScale;
        _scales = b._scales;
    }

    public override void OnCreate()
    {
        Collect(Owner);
        foreach (var child in Owner.Children) Collect(child);
        _transform = Transform;
        _clock = Clock;
        _startScale = _transform.LocalScale;
        // An effect that grows in carries animationK, which owns the scale: writing it here every
        // frame would put the grow-in back to its first size.
        _scales = grow != 1f && GetComponent<Rules.Battle.animationK>() is null;
    }

    private void Collect(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not SpriteView v || v.IsRemoved) continue;
            if (_view is null) _view = v;
            else (_moreViews ??= []).Add(v);
        }
    }

    public override void OnFrame()
    {
        _age += _clock!.FrameTime;
        float t = lifetime <= 0 ? 1 : Math.Clamp(_age / lifetime, 0, 1);
        float alpha = t <= hold ? 1 : 1 - (t - hold) / (1 - hold);
        if (alpha != _alphaWritten)
        {
            _alphaWritten = alpha;
            if (_view is { } first) first.Color = first.Color with { A = alpha };
            if (_moreViews is { } more)
                foreach (var v in more) v.Color = v.Color with { A = alpha };
        }
        if (_scales)
        {
            float s = 1 + (grow - 1) * t;
            _transform!.LocalScale = new Vector3(_startScale.X * s, _startScale.Y * s, _startScale.Z);
        }
        if (t >= 1) Destroy(Owner);
    }
}
