using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Presentation;

namespace Bowhold.Game.Tests.Rules.Presentation;

/// <summary>An effect's fade: every view it found fades alike, the scale grows, the effect goes at the end; again in a later life.</summary>
public class EffectFadeTests
{
    public enum Looks { OneView, ViewOnAChild, TwoViewsAndAChild, HalfClearView, NoGrowth, GrowsIn }

    public static TheoryData<Looks> AllLooks => new(Enum.GetValues<Looks>());

    private const float Lifetime = 0.5f; // eight frames of 1/16 s
    private const float Hold = 0.25f;

    private static Template Effect(Looks looks) => new("effect " + looks, root =>
    {
        var tint = looks == Looks.HalfClearView ? new Color(1, 0.5f, 0.5f, 0.5f) : Color.White;
        if (looks != Looks.ViewOnAChild) root.AddComponent(new SpriteView { Color = tint });
        if (looks == Looks.TwoViewsAndAChild) root.AddComponent(new SpriteView());
        if (looks is Looks.ViewOnAChild or Looks.TwoViewsAndAChild) root.CreateChild("look").AddComponent(new SpriteView());
        if (looks == Looks.GrowsIn) root.AddComponent<animationK>();
        root.Transform.LocalScale = new Vector3(2, 3, 1);
        root.AddComponent(new EffectFade { lifetime = Lifetime, hold = Hold, grow = looks == Looks.NoGrowth ? 1f : 1.5f });
    }) { Pooled = true };

    private static List<SpriteView> Views(SceneObject effect)
    {
        var views = new List<SpriteView>();
        effect.GetComponentsInChildren(views);
        return views;
    }

    [Theory]
    [MemberData(nameof(AllLooks))]
    public void Every_view_fades_alike_after_the_hold_and_the_effect_goes_at_the_end_in_each_life(Looks looks)
    {
        var w = new TestWorld();
        w.Start();
        var template = Effect(looks);
        var views = Views(template.Prototype);
        SceneObject? first = null;
        for (int life = 0; life < 2; life++)
        {
            var effect = w.Scene.Spawn(template, Vector3.Zero);
            if (life == 0) first = effect;
            else Assert.Same(first, effect); // the second life is the pooled copy, faded and shrunk in its first
            views = Views(effect);
            Assert.Equal(looks == Looks.TwoViewsAndAChild ? 3 : 1, views.Count);
            for (int frame = 1; frame <= 8; frame++)
            {
                w.Frames(1);
                float t = Math.Min(1f, frame * 0.0625f / Lifetime);
                float alpha = t <= Hold ? 1 : 1 - (t - Hold) / (1 - Hold);
                Assert.All(views, v => Assert.Equal(alpha, v.Color.A, 1e-5f));
                Assert.Equal(looks == Looks.HalfClearView ? 0.5f : 1f, views[0].Color.G); // only the alpha is the fade's
                var scale = effect.Transform.LocalScale;
                if (looks == Looks.GrowsIn) Assert.Equal(new Vector3(2, 3, 1), scale); // animationK owns it (full size already)
                else
                {
                    float s = looks == Looks.NoGrowth ? 1 : 1 + 0.5f * t;
                    Assert.Equal(2 * s, scale.X, 1e-5f);
                    Assert.Equal(3 * s, scale.Y, 1e-5f);
                    Assert.Equal(1f, scale.Z);
                }
                Assert.Equal(frame < 8, effect.IsAlive); // destroyed in the frame its lifetime ends, gone at that frame's end
            }
            w.Frames(2); // a physics step passes, so the copy can come back
        }
    }
}
