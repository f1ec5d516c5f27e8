using System.Numerics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Rules.Battle;

/// <summary>Grows its object in until the x scale reaches 1: twice the physics step per frame, not per second.</summary>
public sealed class animationK : Component
{
    protected override void RestoreAsBuilt(Component asBuilt) { }

    public override void OnFrame()
    {
        var s = Transform.LocalScale;
        if (s.X >= 1f) return;
        float p = Clock.FixedStep;
        Transform.LocalScale = new Vector3(s.X + 2 * p, s.Y + 2 * p, 0f);
    }
}
