using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Rules.Battle;

/// <summary>Turns an effect object to its authored Euler angles (degrees; about z, then x, then y).</summary>
public sealed class EffectScrpit : Component
{
    public float x;
    public float y;
    public float z;

    protected override void RestoreAsBuilt(Component asBuilt)
    {
        var b = (EffectScrpit)asBuilt;
        x = b.x;
        y = b.y;
        z = b.z;
    }

    public override void OnFirstFrame() => Transform.SetEuler(x, y, z);
}
