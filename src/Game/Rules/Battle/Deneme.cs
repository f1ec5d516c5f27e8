using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Upgrades;

namespace Bowhold.Game.Rules.Battle;

/// <summary>A trial component: holds its own copy of a weapon record.</summary>
public sealed class Deneme : Component
{
    public Guns? gun;

    public override void OnFirstFrame() => gun = NewResourceManager.CopyOf(Authored.Require(this, gun, nameof(gun)));
}
