using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Rules.Battle;

// The component keeps its given all-lower-case name.
#pragma warning disable CS8981
/// <summary>Turns the wood-splinter effect half a turn about the vertical axis, whatever it was created with.</summary>
public sealed class wooodeffectscrpit : Component
{
    public override void OnFirstFrame() => Transform.SetEuler(0f, 180f, 0f);

    protected override void RestoreAsBuilt(Component asBuilt) { }
}
