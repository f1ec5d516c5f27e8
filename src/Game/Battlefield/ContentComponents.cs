using Bowhold.Engine.Audio;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Battlefield;

/// <summary>Opens a given tab of the upgrade menu once the first day end has opened the menu (menu screenshots).</summary>
internal sealed class OpenTabOnStart : Component
{
    public int tab = 1;
    private int _frames;

    public override void OnFrame()
    {
        if (++_frames != 2) return;
        var gm = GetComponent<GameManagager>();
        gm?.uprageMenu?.ActiveTab(tab);
        Destroy(this);
    }
}

/// <summary>Leaves an effect where its object starts (the muzzle flash of an arrow), unless the game is paused.</summary>
internal sealed class SpawnOnLaunch : Component
{
    public Template? effect;

    protected override void RestoreAsBuilt(Component asBuilt) => effect = ((SpawnOnLaunch)asBuilt).effect;

    public override void OnFirstFrame()
    {
        if (effect is null || Clock.GameSpeed <= 0) return;
        Spawn(effect, Transform.Position, System.Numerics.Quaternion.Identity);
    }
}
