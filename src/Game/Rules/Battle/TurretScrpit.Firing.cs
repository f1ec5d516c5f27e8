using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Rules.Battle;

/// <summary>The tower step: draws a living listed enemy every frame and fires at it at the tower's rate.</summary>
public sealed partial class TurretScrpit
{
    private const float MaxShotJitter = 0.5f;

    public override void OnFirstFrame() => firstTime = true;

    public override void OnFrame()
    {
        var g = Authored.Require(this, gm, nameof(gm));
        var list = g.enemies;
        if (list.Count <= 0) return;

        // The list may still hold enemies that died or left this frame (the game record prunes it in
        // its own step): the tower draws only among the living, and holds fire when there are none.
        long turn = FrameHookTurn;
        var living = g.TowerTargets(turn, Scene);
        if (living.Count == 0)
        {
            g.KeepTowerTargets(turn, Scene);
            return;
        }
        randomNumber = living[Random.Range(0, living.Count)];

        float now = Clock.RealTime;
        if (!(now - lastFired > fireRate))
        {
            g.KeepTowerTargets(turn, Scene);
            return;
        }
        lastFired = now - Random.Range(0f, MaxShotJitter);
        var template = Authored.Require(this, arrow, nameof(arrow));
        var from = Authored.Require(this, arrowStartPosition, nameof(arrowStartPosition));
        var camera = Scene.MainCamera ?? throw new InvalidOperationException($"TurretScrpit on '{Owner.Name}': the scene has no main camera to aim with");
        cArrow = Spawn(template, from.Position, from.Rotation);
        var a = cArrow.GetComponent<ArrowScrpit>()
            ?? throw new InvalidOperationException($"the tower's arrow template '{template.Name}' has no ArrowScrpit on its root");
        a.pos = camera.WorldToScreen(list[randomNumber]!.Transform.Position);
        a.damage = damage;
        a.armorPen = armorPen;
        a.criticalChange = criticalChange;
    }
}
