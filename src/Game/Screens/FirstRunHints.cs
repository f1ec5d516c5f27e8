using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Comfort;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Rules;

namespace Bowhold.Game.Screens;

/// <summary>
/// Three short hints for a new player, each shown once and remembered in the settings: how to shoot
/// when the first day's play begins, that upgrades are bought between days at the first day end, and
/// how to change the speed when the next day's play begins. Any click (or the Skip button, which skips
/// them all) dismisses a hint; one whose moment has passed (the day ended, or play began) goes too. The two
/// hints of play's start appear once the day banner has gone, so they never cover it.
/// The hints never block the battlefield: the click that dismisses "hold to shoot" also shoots.
/// </summary>
public sealed class FirstRunHints : Component
{
    public override FramePhase FramePhase => FramePhase.Input;

    /// <summary>The buttons that call this component's operations, by the names recordings carry.</summary>
    public static class Buttons
    {
        public static readonly ButtonBinding<FirstRunHints> SkipAll = new("FirstRunHints.SkipAll", c => c.SkipAll());
    }

    public GameSettings? settings;
    public GameManagager? gm;
    public PauseMenu? pause;
    public SceneObject? shootHint, upgradesHint, speedHint;

    /// <summary>The hint on screen, if any.</summary>
    public FirstRunHint? Showing { get; private set; }

    // The scene opens between days (its first frame ends a day), so play beginning is the first moment.
    private bool _wasWaiting = true;
    private bool _wasDown;
    private FirstRunHint? _due;

    public override void OnCreate() => HideAll();

    public override void OnFrame()
    {
        var game = Authored.Require(this, gm, nameof(gm));
        // A day end asked for this frame counts already: it runs later in this frame, before anything is drawn.
        bool waiting = game.IsWaitingInMenu || game.nextDay;
        bool down = Input.PointerHeld || Scene.Ui.IsCapturing;
        bool pressed = down && !_wasDown;
        _wasDown = down;

        bool playBegan = _wasWaiting && !waiting;
        bool dayEnded = !_wasWaiting && waiting;
        _wasWaiting = waiting;

        if (Showing is { } shown)
        {
            bool paused = pause?.IsOpen ?? false;
            bool passed = shown == FirstRunHint.BuyUpgrades ? playBegan : dayEnded;
            // A press on the hint's own Skip button is left to the button.
            bool onHint = Scene.Ui.Captured is Component c && Inside(c.Owner, ObjectOf(shown));
            if ((pressed && !paused && !onHint) || passed) Dismiss();
            else return;
        }

        if (dayEnded) _due = null;
        var s = Settings;
        if (playBegan && !s.HasSeen(FirstRunHint.HoldToShoot)) _due = FirstRunHint.HoldToShoot;
        else if (dayEnded && !s.HasSeen(FirstRunHint.BuyUpgrades)) Show(FirstRunHint.BuyUpgrades);
        else if (playBegan && s.HasSeen(FirstRunHint.BuyUpgrades) && !s.HasSeen(FirstRunHint.ChangeSpeed)) _due = FirstRunHint.ChangeSpeed;
        // The hints of play's start wait until the day banner has gone: at the top of the screen they would cover it.
        if (_due is { } due && !waiting && !(game.objectC.nextLevelImage?.IsActiveInScene ?? false))
        {
            _due = null;
            Show(due);
        }
    }

    /// <summary>A hint whose moment has come, waiting for the day banner to go.</summary>
    public FirstRunHint? Due => _due;

    /// <summary>Shows a hint now (also for screenshots); it counts as seen once it is dismissed.</summary>
    public void Show(FirstRunHint hint)
    {
        Showing = hint;
        Set(shootHint, hint == FirstRunHint.HoldToShoot);
        Set(upgradesHint, hint == FirstRunHint.BuyUpgrades);
        Set(speedHint, hint == FirstRunHint.ChangeSpeed);
        // A press already held when the hint appears is not the click that dismisses it.
        _wasDown = Input.PointerHeld || Scene.Ui.IsCapturing;
    }

    /// <summary>Closes the hint on screen and remembers it.</summary>
    public void Dismiss()
    {
        if (Showing is { } hint) Settings.MarkSeen(hint);
        Showing = null;
        HideAll();
    }

    /// <summary>The Skip button: no more hints, now or later.</summary>
    public void SkipAll()
    {
        foreach (var hint in Enum.GetValues<FirstRunHint>()) Settings.MarkSeen(hint);
        Showing = null;
        HideAll();
    }

    private GameSettings Settings => Authored.Require(this, settings, nameof(settings));

    private SceneObject? ObjectOf(FirstRunHint hint) => hint switch
    {
        FirstRunHint.HoldToShoot => shootHint,
        FirstRunHint.BuyUpgrades => upgradesHint,
        _ => speedHint,
    };

    private static bool Inside(SceneObject o, SceneObject? root)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    private void HideAll()
    {
        Set(shootHint, false);
        Set(upgradesHint, false);
        Set(speedHint, false);
    }

    private static void Set(SceneObject? o, bool active)
    {
        if (o is not null && o.ActiveSelf != active) o.SetActive(active);
    }
}
