using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Comfort;
using Bowhold.Game.Content;
using Bowhold.Game.Rules.Ads;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Rules.Presentation;
using Bowhold.Game.Rules.Upgrades;
using static Bowhold.Game.Content.UiKit;

namespace Bowhold.Game.Screens;

/// <summary>
/// Adds the desktop comforts to the battlefield: the pause menu and its pages, the settings, the
/// keyboard shortcuts, the keycaps on buttons, the first-run hints and the UI scale.
/// </summary>
internal static class ComfortScene
{
    public const int HintSort = 15, PauseSort = 20;

    /// <summary>
    /// The comfort object, created by the first comfort piece the build reaches. Its components act in the input
    /// phase, so the shortcut keys and the pause act before the rules' frame loop in every frame, as a click
    /// (handled before it) does, wherever the build creates them.
    /// </summary>
    public static SceneObject Object(Scene scene, ref SceneObject? comfort) => comfort ??= scene.CreateObject("Comfort");

    /// <summary>The shortcut keys, the settings and controls screens, the start notice, the UI scale and the pad's marks.</summary>
    public static void AddKeysAndScreens(SceneObject comfort)
    {
        comfort.AddComponent<ShortcutKeys>();
        comfort.AddComponent<SettingsScreen>();
        comfort.AddComponent<ControlsScreen>();
        comfort.AddComponent<StartNotice>();
        comfort.AddComponent<UiScaler>();
        comfort.AddComponent<PadView>();
    }

    public static void AddPauseMenu(SceneObject comfort) => comfort.AddComponent<PauseMenu>();

    public static void AddHints(SceneObject comfort) => comfort.AddComponent<FirstRunHints>();

    /// <summary>
    /// Builds the comfort screens once the battlefield's own screens stand, and wires them to the game and the
    /// player's <paramref name="settings"/>; <paramref name="openScreen"/> names a screen to open at the start (screenshots).
    /// </summary>
    public static void Build(SceneObject comfort, UiKit ui, GameSettings settings, string? openScreen, GameManagager gm, BonusAdScript bonus, sound music,
        HudWidgets hud, SceneObject menuCanvas)
    {
        gm.Owner.AddComponent<SettingsKeeper>().Settings = settings;
        // The damage numbers and the shake follow the player's switches, read live.
        gm.Scene.Services.Get<Feedback.FeedbackHub>().Switches = Feedback.FeedbackSwitches.From(() => settings.DamageNumbers, () => settings.ScreenShake);

        var keys = Need<ShortcutKeys>(comfort);
        var pause = Need<PauseMenu>(comfort);
        var screen = Need<SettingsScreen>(comfort);
        var hints = Need<FirstRunHints>(comfort);
        var notice = Need<StartNotice>(comfort);
        var scaler = Need<UiScaler>(comfort);
        var controls = Need<ControlsScreen>(comfort);
        var padView = Need<PadView>(comfort);
        controls.settings = settings;
        padView.settings = settings;
        (keys.gm, keys.pause, keys.bonus) = (gm, pause, bonus);
        pause.gm = gm;
        (screen.settings, screen.music) = (settings, music);
        (hints.settings, hints.gm, hints.pause) = (settings, gm, pause);
        (notice.gm, notice.settings) = (gm, settings);
        scaler.settings = settings;

        scaler.topBar = hud.TopBar;
        scaler.Limit(Need<Canvas>(menuCanvas), new Vector2(1920, 1080));
        PauseButton(ui, hud.TopBar.Owner, pause);
        // The volume buttons sit in the corner beside the between-days menu: grown, they would run into it.
        foreach (var volume in new[] { hud.Mute, hud.Low })
            scaler.Keep(volume.Owner.GetComponent<LayoutRect>()!);

        ComfortPanels.Build(ui, pause, screen, controls, scaler);
        var hintCanvas = BuildHints(ui, hints, scaler);
        BuildNotice(ui, hintCanvas, notice);
        foreach (var cap in Keycaps.AddToAll(ui))
        {
            var button = cap.Parent!.GetComponent<Button>()!;
            padView.keycaps.Add((cap, Keycaps.LabelOf(cap), button, Keycaps.SizeScale(button), ActionOf(button.Binding)));
            if (UprageMenu.Buttons.BuyArrow.Holds(button.Binding, out int arrow))
                keys.arrowKeycaps[arrow] = cap;
        }
        PadMarks(ui, padView);

        if (openScreen is { Length: > 0 } name) comfort.AddComponent<OpenScreenOnStart>().screen = name;
    }

    /// <summary>The action a button of the game stands for, from its binding (null: none).</summary>
    internal static ControlAction? ActionOf(ButtonBinding? binding)
    {
        if (binding is null) return null;
        if (UprageMenu.Buttons.BuyArrow.Holds(binding, out int arrow)) return arrow is >= 1 and <= 4 ? ControlAction.Arrow1 + (arrow - 1) : null;
        return ReferenceEquals(binding, GameManagager.Buttons.Speed) ? ControlAction.Speed
            : ReferenceEquals(binding, GameManagager.Buttons.NextDay) ? ControlAction.NextDay
            : ReferenceEquals(binding, GameManagager.Buttons.OpenShop) ? ControlAction.Shop
            : ReferenceEquals(binding, PauseMenu.Buttons.OpenPause) ? ControlAction.Pause
            : null;
    }

    /// <summary>The focus ring and the aiming crosshair of the pad, above every other canvas.</summary>
    private static void PadMarks(UiKit ui, PadView view)
    {
        var canvas = ui.Canvas("PadCanvas", PadView.Sort);
        view.canvas = canvas.GetComponent<Canvas>();
        var ring = ui.Rect("FocusRing", canvas, BottomLeft, Vector2.Zero, new Vector2(100, 100), Vector2.Zero);
        Frame(ui, ring, 9, PadView.RingEdge);
        Frame(ui, ring, 6, PadView.Ring, inset: 1.5f);
        view.ring = ring;
        view.ringRect = ring.GetComponent<LayoutRect>();
        ring.SetActive(false);

        var cross = ui.Rect("Crosshair", canvas, BottomLeft, Vector2.Zero, new Vector2(64, 64), Center);
        foreach (var (size, colour) in new[] { (new Vector2(9, 64), PadView.RingEdge), (new Vector2(64, 9), PadView.RingEdge), (new Vector2(4, 56), PadView.Ring), (new Vector2(56, 4), PadView.Ring) })
            ui.Image("Bar", cross, Center, Vector2.Zero, size, null, colour, corner: 2).BlocksPointer = false;
        ui.Image("Dot", cross, Center, Vector2.Zero, new Vector2(14, 14), null, PadView.RingEdge, corner: 7).BlocksPointer = false;
        view.crosshair = cross;
        view.crosshairRect = cross.GetComponent<LayoutRect>();
        cross.SetActive(false);
    }

    /// <summary>Four bars along the edges of <paramref name="rect"/>: a frame that leaves what it surrounds visible.</summary>
    private static void Frame(UiKit ui, SceneObject rect, float thickness, Color colour, float inset = 0)
    {
        (Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2 Size)[] bars =
        [
            (new(0, 1), new(1, 1), new(0.5f, 1), new(-2 * inset, thickness)),
            (new(0, 0), new(1, 0), new(0.5f, 0), new(-2 * inset, thickness)),
            (new(0, 0), new(0, 1), new(0, 0.5f), new(thickness, -2 * inset)),
            (new(1, 0), new(1, 1), new(1, 0.5f), new(thickness, -2 * inset)),
        ];
        foreach (var (min, max, pivot, size) in bars)
        {
            var o = ui.Scene.CreateObject("Edge", rect);
            var r = o.AddComponent<LayoutRect>();
            (r.AnchorMin, r.AnchorMax, r.Pivot, r.Size) = (min, max, pivot, size);
            r.Position = new Vector2(pivot.X == 0 ? inset : pivot.X == 1 ? -inset : 0, pivot.Y == 0 ? inset : pivot.Y == 1 ? -inset : 0);
            ui.Image(o, null, colour, corner: 2).BlocksPointer = false;
        }
    }

    /// <summary>The screens <c>--open-screen</c> can open (for screenshots).</summary>
    public static IReadOnlyList<string> ScreenNames { get; } = ["pause", "settings", "howto", "reset", "hint-shoot", "hint-upgrades", "hint-speed", "controls", "pad-menu", "pad-pause"];

    private static void PauseButton(UiKit ui, SceneObject topBar, PauseMenu pause)
    {
        // Hangs below the bar's right end, under the speed button.
        var b = ui.Button("PauseButton", topBar, new ButtonLook(BottomRight, new Vector2(-30, -14), new Vector2(96, 90), "ui_button_blue") { Pivot = new Vector2(1, 1), Hint = "Esc" }, pause, PauseMenu.Buttons.OpenPause);
        ui.Image(ui.Fill("Icon", b.Owner, 20), "ui_pause");
    }

    /// <summary>The start-up notice: a framed panel over the middle of the between-days menu, sized to its text when shown.</summary>
    private static void BuildNotice(UiKit ui, SceneObject canvas, StartNotice notice)
    {
        var panel = ui.Rect("StartNotice", canvas, Center, new Vector2(0, 60), new Vector2(1120, 330));
        ui.Image(panel, null, HintPlate, corner: 30).BlocksPointer = true;
        ui.Image(ui.Fill("Frame", panel), "ui_panel_dark");
        ui.Text("Title", panel, TopCenter, new Vector2(0, -22), new Vector2(1000, 50), "About your saved game", 36, Gold, TextAlign.Center, outline: 3);
        notice.text = ui.Text("Text", panel, TopCenter, new Vector2(0, -84), new Vector2(1040, 120), "", 30, Cream, TextAlign.Center, outline: 3);
        var ok = ui.Button("Ok", panel, new ButtonLook(BottomCenter, new Vector2(0, 20), new Vector2(220, 62), "ui_button_blue") { Caption = "OK", FontSize = 28 }, notice, StartNotice.Buttons.Dismiss);
        notice.panel = panel;
        panel.SetActive(false);
    }

    private static SceneObject BuildHints(UiKit ui, FirstRunHints hints, UiScaler scaler)
    {
        var canvas = ui.Canvas("HintCanvas", HintSort);
        hints.shootHint = Hint(ui, canvas, hints, "ShootHint", Center, new Vector2(0, 170), new Vector2(820, 190), null,
            "Hold the left mouse button to shoot.\nArrows fly toward the pointer.");
        hints.upgradesHint = Hint(ui, canvas, hints, "UpgradesHint", BottomCenter, new Vector2(0, 160), new Vector2(980, 190), null,
            "Between days, spend your gold on upgrades,\ntowers and arrows here. Then press NEXT DAY.");
        // Left of the pause button, its arrow under the speed button; pinned there, since the top bar keeps its size.
        hints.speedHint = Hint(ui, canvas, hints, "SpeedHint", TopRight, new Vector2(-140, -156), new Vector2(760, 190), new Vector2(1, 1),
            "Change the speed here: 1X \u2192 2X \u2192 3X\nShortcut: Tab or S.");
        ui.Text("Arrow", hints.speedHint, TopRight, new Vector2(-8, 40), new Vector2(60, 44), "\u2191", 44, Gold, TextAlign.Center, outline: 3);
        scaler.Pin(hints.speedHint.GetComponent<LayoutRect>()!);
        foreach (var h in new[] { hints.shootHint, hints.upgradesHint, hints.speedHint }) h.SetActive(false);
        return canvas;
    }

    private static SceneObject Hint(UiKit ui, SceneObject canvas, FirstRunHints hints, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot, string text)
    {
        var panel = ui.Rect(name, canvas, anchor, position, size, pivot ?? anchor);
        // A solid plate under the framed dark panel: the hint reads over the busy menu.
        ui.Image(panel, null, HintPlate, corner: 30);
        ui.Image(ui.Fill("Frame", panel), "ui_panel_dark");
        ui.Text(ui.Rect("Text", panel, TopCenter, new Vector2(0, -22), new Vector2(size.X - 60, 100), pivot: new Vector2(0.5f, 1)),
            text, 32, Cream, TextAlign.Center, outline: 3);
        ui.Text("Dismiss", panel, BottomLeft, new Vector2(34, 22), new Vector2(360, 40), "Click anywhere to close", 22, new Color(1, 0.96f, 0.86f, 0.75f), TextAlign.Left, outline: 2);
        var skip = ui.Button("Skip", panel, new ButtonLook(BottomRight, new Vector2(-24, 16), new Vector2(220, 58), "ui_button_blue") { Caption = "Skip hints", FontSize = 24 }, hints, FirstRunHints.Buttons.SkipAll);
        return panel;
    }

    private static T Need<T>(SceneObject o) where T : class =>
        o.GetComponent<T>() ?? throw new InvalidOperationException($"'{o.Name}' has no {typeof(T).Name}");

    internal static readonly Color HintPlate = new(0.09f, 0.07f, 0.1f, 0.94f);

    internal static readonly Color RowBack = new(0.24f, 0.16f, 0.09f, 0.6f);
}

/// <summary>Opens one comfort screen a few frames in, once the scene has settled (screenshots).</summary>
internal sealed class OpenScreenOnStart : Component
{
    public override FramePhase FramePhase => FramePhase.Input;

    public string screen = "";
    private int _frames;

    public override void OnFrame()
    {
        if (++_frames != 3) return;
        var pause = GetComponent<PauseMenu>()!;
        var hints = GetComponent<FirstRunHints>()!;
        switch (screen)
        {
            case "pause": pause.OpenPause(); break;
            case "settings": pause.OpenPause(); pause.OpenSettings(); break;
            case "howto": pause.OpenPause(); pause.OpenHowToPlay(); break;
            case "controls": pause.OpenPause(); pause.OpenSettings(); pause.OpenControls(); break;
            case "pad-menu": PlayerInput.Of(Context)?.PretendPad(); break;
            case "pad-pause": PlayerInput.Of(Context)?.PretendPad(); pause.OpenPause(); break;
            case "reset": pause.OpenPause(); pause.OpenSettings(); pause.AskReset(); break;
            case "hint-shoot": hints.Show(FirstRunHint.HoldToShoot); break;
            case "hint-upgrades": hints.Show(FirstRunHint.BuyUpgrades); break;
            case "hint-speed": hints.Show(FirstRunHint.ChangeSpeed); break;
            default: throw new InvalidOperationException($"no screen '{screen}' to open; the screens are {string.Join(", ", ComfortScene.ScreenNames)}");
        }
        Destroy(this);
    }
}
