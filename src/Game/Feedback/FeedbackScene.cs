using Bowhold.Engine.Scenes;
using Bowhold.Game.Content;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Feedback;

/// <summary>The battlefield's feedback, built once its game record, HUD and menus exist.</summary>
internal static class FeedbackScene
{
    /// <summary>
    /// Adds the damage numbers, the health bar's flash, the arrow badge, the towers' share of the day's
    /// kills, the fallen castle's notice and the grading of each finished day into the player's record.
    /// </summary>
    public static void Build(UiKit ui, SceneObject hudCanvas, GameManagager gm, DayLedger ledger, PlayerStats stats)
    {
        var hub = ui.Scene.Services.Get<FeedbackHub>();
        hub.Game = gm;

        DamageNumbers.Build(ui, gm);
        var flash = hudCanvas.AddComponent<HealthFlash>();
        flash.gm = gm;
        flash.bar = gm.healthImage;
        EquippedArrowBadge.Build(ui, hudCanvas, gm);
        gm.Owner.AddComponent<TowerKillCredit>().ledger = ledger;

        CastleFallen.Build(ui, gm);
        // Each finished day is graded into the player's record as it ends.
        ledger.DayEnded += day => stats.Record(day.Day, DayGrades.For(day));
    }
}

/// <summary>Credits the day's ledger with every kill a tower's arrow makes (the towers' share in the summary).</summary>
public sealed class TowerKillCredit : Component
{
    public override FramePhase FramePhase => FramePhase.Presentation;

    public DayLedger? ledger;

    public override void OnCreate() => Scene.Services.Get<FeedbackHub>().Hit += OnHit;

    private void OnHit(HitReport hit)
    {
        if (IsLive && hit.FromTower && hit.Killed) ledger?.CreditTowerKill();
    }
}
