using Bowhold.Engine.Input;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Rules.Ads;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Rules.Upgrades;
using Bowhold.Game.Rules;

namespace Bowhold.Game.Comfort;

/// <summary>One line of the controls table: the keys as printed by default, what they do, and the actions whose keys they are.</summary>
public sealed record ControlLine(string Keys, string Does, params ControlAction[] Actions)
{
    /// <summary>The keys as they are now: the player's own where they chose some.</summary>
    public string KeysFor(KeyBindings keys)
    {
        if (Actions.Length == 0) return Keys;
        if (Actions.Length == 1 && Actions[0] == ControlAction.Shoot)
            return keys.KeyOf(ControlAction.Shoot) is var k && k != Key.None ? $"Left mouse / {Controls.KeyLabel(k)}" : Keys;
        bool defaults = true;
        foreach (var a in Actions) defaults &= keys.IsDefault(a);
        if (defaults) return Keys;
        return string.Join("  ", Actions.Select(a => Controls.KeyLabel(keys.KeyOf(a))));
    }
}

/// <summary>
/// The keyboard shortcuts. Each key runs the operation of the button it stands for: the live button
/// itself is pressed when it is on screen (exactly as a click), otherwise the same operation is
/// called (the arrows during a day, the upgrade menu between days, where no button shows). The
/// component sits on the scene's first object, so a key acts before the rules' frame loop, as a click does.
/// </summary>
public sealed class ShortcutKeys : Component
{
    // A key acts before the rules' frame loop, as a click (handled before it) does.
    public override FramePhase FramePhase => FramePhase.Input;

    public GameManagager? gm;
    public IPauseControl? pause;
    public BonusAdScript? bonus;

    /// <summary>The keycaps of the arrow shop's buttons 1 to 4 (index = arrow): shown only where the key can choose the arrow.</summary>
    public readonly SceneObject?[] arrowKeycaps = new SceneObject?[5];

    /// <summary>Raised with the binding name of every operation a key ran, e.g. "UprageMenu.BuyArrow(3)".</summary>
    public event Action<string>? Pressed;

    /// <summary>The controls as shown in the how-to-play panel, with their default keys (F11 and F12 are kept by the window).</summary>
    public static IReadOnlyList<ControlLine> Controls { get; } =
    [
        new("Left mouse (hold)", "shoot toward the pointer (a pad: RT or A)", ControlAction.Shoot),
        new("1  2  3  4", "equip a bought arrow: wooden, fire, ice, poison (a pad: RB)", ControlAction.Arrow1, ControlAction.Arrow2, ControlAction.Arrow3, ControlAction.Arrow4),
        new("Tab  or  S", "change the speed 1X \u2192 2X \u2192 3X (a pad: LB)", ControlAction.Speed),
        new("U", "open or close the upgrade menu during a day (a pad: Y)", ControlAction.Shop),
        new("N", "next day, between days (a pad: X)", ControlAction.NextDay),
        new("Esc", "pause; back out of a panel (a pad: Start, B)", ControlAction.Pause),
        new("F11", "full screen or window", ControlAction.FullScreen),
        new("F12", "screenshot into the data folder", ControlAction.Screenshot),
    ];

    private static readonly Key[] ArrowKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];

    public override void OnFrame()
    {
        var game = Authored.Require(this, gm, nameof(gm));
        if (game.uprageMenu is { } owned)
            for (int i = 0; i < ArrowKinds.All.Count; i++)
            {
                var a = ArrowKinds.All[i];
                if (arrowKeycaps[a.Number] is { } cap && cap.ActiveSelf != a.Owned(owned)) cap.SetActive(!cap.ActiveSelf);
            }
        var input = Input;
        if (input.KeysDown.Count == 0) return;
        // The controls page is waiting for a new key: that key is its, not a shortcut.
        if (PlayerInput.Of(Context) is { CapturingKey: true }) return;
        var menu = Authored.Require(this, pause, nameof(pause));

        if (input.KeyWentDown(Key.Escape))
        {
            Run(menu.EscapeBinding, menu.Escape);
            return;
        }
        // Behind the pause menu, the bonus ad menu or a fallen castle no button of the game can be reached.
        if (menu.IsOpen || game.isDied || (bonus?.Admenu?.IsActiveInScene ?? false)) return;

        for (int i = 0; i < ArrowKinds.All.Count; i++)
        {
            var a = ArrowKinds.All[i];
            int number = a.Number;
            if (input.KeyWentDown(ArrowKeys[number - 1]) && game.uprageMenu is { } shop && a.Owned(shop))
                Run(UprageMenu.Buttons.BuyArrow.With(number), () => shop.BuyArrow(number));
        }
        if (input.KeyWentDown(Key.Tab) || input.KeyWentDown(Key.S))
            Run(GameManagager.Buttons.Speed, game.SpeedButton);
        if (input.KeyWentDown(Key.N) && game.IsWaitingInMenu)
            Run(GameManagager.Buttons.NextDay, null);
        // Between days the Shop button is hidden and nothing on screen closes the menu, so U does not either
        // (the game would run on behind the next-day button); it only brings back a menu closed some other way.
        if (input.KeyWentDown(Key.U) && !(game.IsWaitingInMenu && game.menuOpen))
            Run(GameManagager.Buttons.OpenShop, game.IsWaitingInMenu ? game.OpenUpgradeMenu : null);
    }

    /// <summary>Presses the live button bound to <paramref name="binding"/>, or runs <paramref name="operation"/> when none is on screen.</summary>
    private void Run(ButtonBinding binding, Action? operation)
    {
        var button = Scene.Ui.FindButton(binding);
        if (button is not null)
        {
            if (!button.Press()) return;
        }
        else if (operation is not null) operation();
        else return;
        Pressed?.Invoke(binding.Name);
    }
}
