using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Rules.Battle;

/// <summary>Marks a muzzle-flash effect object; it has no behaviour of its own.</summary>
public sealed class Muzzleflashscrpit : Component
{
    protected override void RestoreAsBuilt(Component asBuilt) { }
}
