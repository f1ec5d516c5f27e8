/*
 * Creates the pause screen's object tree in code and hands its parts to the components that run
 * it. Build is the entry point: it makes one canvas with a dimming backdrop, calls one method per
 * page, stores the returned panels in PauseMenu, SettingsScreen and ControlsScreen, registers
 * sizes with the UiScaler and leaves everything hidden. The page methods share small helpers for
 * frames, rows, sliders and choice buttons. Buttons carry bindings to operations of those
 * components, so what a press does is decided there. No mutable state is kept here.
 */
using System.Numerics;
using System.Text;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Comfort;
using Bowhold.Game.Content;
using static Bowhold.Game.Content.UiKit;

namespace Bowhold.Game.Screens;

/// <summary>The pause screen's panels: the pause menu, the settings, how to play and the reset confirmation.</summary>
internal static class ComfortPanels
{
    /// <summary>The quit button's caption: progress is saved at day ends only.</summary>
    public const string QuitCaption = "Quit \u2014 progress since the last day end is lost";

    /// <summary>
    /// Each size is used twice, to build the panel and to register it with the scaler in Build, so
    /// both must come from the same field. SettingsSize also serves the controls page. The
    /// positions inside the pages are fixed numbers chosen for these sizes, so a changed size means
    /// checking them too.
    /// </summary>
    public static readonly Vector2 PauseSize = new(960, 720), SettingsSize = new(1200, 980), HowToSize = new(1680, 960), ConfirmSize = new(820, 440);

    private static readonly Color Dim = new(0, 0, 0, 0.55f);

    /// <summary>
    /// ComfortScene.Build calls this before Keycaps.AddToAll, so the buttons made here already
    /// exist when the keycaps are handed out. Run it once per set of components: the options, rows
    /// and howToKeys lists are only appended to, and a second run would leave entries for both sets
    /// of widgets.
    /// </summary>
    public static void Build(UiKit ui, PauseMenu pause, SettingsScreen screen, ControlsScreen controls, UiScaler scaler)
    {
        var canvas = ui.Canvas("PauseCanvas", ComfortScene.PauseSort);
        var backdrop = ui.Fill("Backdrop", canvas);
        // Blocking the pointer keeps a press beside a panel from reaching what lies below the
        // backdrop.
        ui.Image(backdrop, null, Dim).BlocksPointer = true;
        pause.backdrop = backdrop;

        pause.pausePanel = PausePanel(ui, canvas, pause);
        pause.settingsPanel = SettingsPanel(ui, canvas, pause, screen);
        // The settings page is held by two components: PauseMenu as one of its pages,
        // SettingsScreen as its own panel. Both must refer to the same object; the controls page
        // below is shared in the same way.
        screen.panel = pause.settingsPanel;
        pause.howToPanel = HowToPanel(ui, canvas, pause, controls);
        pause.confirmPanel = ConfirmPanel(ui, canvas, pause, out var confirmBox);
        pause.controlsPanel = ControlsPanel(ui, canvas, pause, controls);
        controls.panel = pause.controlsPanel;

        scaler.Fit(pause.pausePanel, PauseSize);
        scaler.Fit(pause.settingsPanel, SettingsSize);
        scaler.Fit(pause.howToPanel, HowToSize);
        // The box is fitted, not confirmPanel, because the confirm page is a layer filling the
        // canvas and only the box in it has the size ConfirmSize.
        scaler.Fit(confirmBox, ConfirmSize);
        scaler.Fit(pause.controlsPanel, SettingsSize);
        // Objects are built active, so all pages must be switched off here or they would show over
        // the game from the start. A new page has to be added to this list as well.
        foreach (var o in new[] { backdrop, pause.pausePanel, pause.settingsPanel, pause.howToPanel, pause.confirmPanel, pause.controlsPanel }) o.SetActive(false);
    }

    /// <summary>
    /// Common frame of the pages with a title. The title is 200 narrower than the panel, which
    /// leaves 100 free on each side: 760 wide on the 960 wide pause panel.
    /// </summary>
    private static SceneObject Panel(UiKit ui, SceneObject parent, string name, Vector2 size, string title)
    {
        var panel = ui.Rect(name, parent, Center, Vector2.Zero, size);
        ui.Image(panel, "ui_panel").BlocksPointer = true;
        ui.Text("Title", panel, TopCenter, new Vector2(0, -46), new Vector2(size.X - 200, 80), title, 58, Cream, TextAlign.Center, outline: 4);
        return panel;
    }

    private static SceneObject PausePanel(UiKit ui, SceneObject canvas, PauseMenu pause)
    {
        var panel = Panel(ui, canvas, "PausePanel", PauseSize, "PAUSED");
        // The first three buttons are 104 high with centres 124 apart (150, 26, -98), so 20 stays
        // free between them. Quit sits 138 below the third, a little apart from the rest.
        ui.Button("ResumeButton", panel, new ButtonLook(Center, new Vector2(0, 150), new Vector2(540, 104), "ui_button") { Caption = "Resume", FontSize = 44, Hint = "Esc" }, pause, PauseMenu.Buttons.Resume);
        IconButton(ui, panel, "SettingsButton", new Vector2(0, 26), "ui_gear", "Settings", pause, PauseMenu.Buttons.OpenSettings);
        IconButton(ui, panel, "HowToPlayButton", new Vector2(0, -98), "ui_play", "How to play", pause, PauseMenu.Buttons.OpenHowToPlay);
        ui.Button("QuitButton", panel, new ButtonLook(Center, new Vector2(0, -236), new Vector2(800, 96), "ui_button_red") { Caption = QuitCaption, FontSize = 25 }, pause, PauseMenu.Buttons.Quit);
        return panel;
    }

    private static void IconButton(UiKit ui, SceneObject panel, string name, Vector2 position, string icon, string caption, PauseMenu pause, ButtonBinding<PauseMenu> operation)
    {
        var b = ui.Button(name, panel, new ButtonLook(Center, position, new Vector2(540, 104), "ui_button_blue") { Caption = caption, FontSize = 40 }, pause, operation);
        // The icon is a child of the button's own object, so it moves and hides with the button.
        ui.Image("Icon", b.Owner, Left, new Vector2(26, 4), new Vector2(62, 62), icon);
    }

    private static SceneObject SettingsPanel(UiKit ui, SceneObject canvas, PauseMenu pause, SettingsScreen screen)
    {
        var panel = Panel(ui, canvas, "SettingsPanel", SettingsSize, "SETTINGS");
        // The pivot at the top centre makes the rows hang from the upper edge: y starts at 0 and
        // grows more negative downward. The eight rows end at 118 + 7 * 66 + 7 * 10 = 650, inside
        // the height of 680.
        var rows = ui.Rect("Rows", panel, TopCenter, new Vector2(0, -150), new Vector2(1060, 680), new Vector2(0.5f, 1));
        float y = 0;

        var music = Row(ui, rows, "MusicRow", ref y, 118, "Music");
        // The slider is raised by 16 to make room for the note under it. The knob, 46 high,
        // reaches down to -7 from the row's middle and the note starts at -13.
        screen.musicSlider = VolumeSlider(ui, music, "MusicSlider", new Vector2(0, 16), out screen.musicValue);
        screen.musicButtonsNote = ui.Text("ButtonsNote", music, Left, new Vector2(400, -30), new Vector2(620, 34), "", 21, Cream, TextAlign.Left, outline: 2);

        var effects = Row(ui, rows, "EffectsRow", ref y, 66, "Sound effects");
        screen.effectsSlider = VolumeSlider(ui, effects, "EffectsSlider", Vector2.Zero, out screen.effectsValue);

        var display = Row(ui, rows, "DisplayRow", ref y, 66, "Display");
        // The number beside each caption is the value passed to the setting, independent of the
        // button's place: here 0 comes first, while the On/Off rows below start with 1.
        Options(ui, display, screen, SettingsScreen.FullScreenSetting, [("Window", 0), ("Full screen", 1)]);
        var scale = Row(ui, rows, "UiScaleRow", ref y, 66, "UI scale");
        // The percentage itself is the value, not its index in UiScales. More scales only make the
        // buttons narrower, since Options divides a fixed width.
        Options(ui, scale, screen, SettingsScreen.UiScaleSetting, [.. GameSettings.UiScales.Select(p => ($"{p} %", p))]);
        var numbers = Row(ui, rows, "DamageNumbersRow", ref y, 66, "Damage numbers");
        Options(ui, numbers, screen, SettingsScreen.DamageNumbersSetting, [("On", 1), ("Off", 0)]);
        var shake = Row(ui, rows, "ScreenShakeRow", ref y, 66, "Screen shake");
        Options(ui, shake, screen, SettingsScreen.ScreenShakeSetting, [("On", 1), ("Off", 0)]);
        var shooting = Row(ui, rows, "ShootingRow", ref y, 66, "Shooting");
        Options(ui, shooting, screen, SettingsScreen.ShootingSetting, [("Hold", 0), ("Toggle", 1)]);

        var more = Row(ui, rows, "MoreRow", ref y, 66, "Keys & progress");
        // These two buttons fill the same span as the choices above: 400 to 700, a gap of 14, then
        // 714 to 1030.
        var controlsButton = ui.Button("ControlsButton", more, new ButtonLook(Left, new Vector2(400, 0), new Vector2(300, 56), "ui_button_blue") { Caption = "Controls\u2026", FontSize = 28 }, pause, PauseMenu.Buttons.OpenControls);
        var resetButton = ui.Button("ResetButton", more, new ButtonLook(Left, new Vector2(714, 0), new Vector2(316, 56), "ui_button_red") { Caption = "Reset progress\u2026", FontSize = 26 }, pause, PauseMenu.Buttons.AskReset);

        BackButton(ui, panel, pause);
        return panel;
    }

    /// <summary>
    /// Places a row at y, then moves y down by the height and a gap of 10 for the next caller.
    /// After the 118 high music row y goes from 0 to -128. The order of the calls is therefore the
    /// order on the page.
    /// </summary>
    private static SceneObject Row(UiKit ui, SceneObject rows, string name, ref float y, float height, string label)
    {
        var row = ui.Rect(name, rows, TopCenter, new Vector2(0, y), new Vector2(1060, height), new Vector2(0.5f, 1));
        ui.Image(row, null, ComfortScene.RowBack, corner: 18);
        ui.Text("Label", row, Left, new Vector2(30, 0), new Vector2(360, 60), label, 32, Cream, TextAlign.Left, outline: 2);
        y -= height + 10;
        return row;
    }

    /// <summary>
    /// Value, label and knob start in agreement at full volume: 1, "100 %" and the right end of the
    /// bar. These are only starting values; the player's volume is not read here.
    /// </summary>
    private static Slider VolumeSlider(UiKit ui, SceneObject row, string name, Vector2 offset, out TextLabel value)
    {
        var o = ui.Rect(name, row, Left, new Vector2(400, 0) + offset, new Vector2(470, 30), new Vector2(0, 0.5f));
        var s = o.AddComponent<Slider>();
        (s.MinValue, s.MaxValue, s.Value, s.Interactable) = (0f, 1f, 1f, true);
        s.BackColor = new Color(0.12f, 0.08f, 0.05f, 0.95f);
        s.FillColor = SettingsScreen.LiveFill;
        // The handle: placed at the value by the settings page, it takes no press, so a press on it drags the bar below.
        var knob = ui.Rect("Knob", o, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(46, 46), Center);
        ui.Image(knob, null, Keycaps.Edge, corner: 23);
        // Both corners are half the side, which makes circles: 23 for the 46 wide edge, and 19 for
        // the face, which is 46 - 2 * 4 = 38 wide.
        ui.Image(ui.Fill("Face", knob, 4), null, Keycaps.Plate, corner: 19);
        value = ui.Text(name + "Value", row, Left, new Vector2(890, 0) + offset, new Vector2(140, 50), "100 %", 30, Gold, TextAlign.Right, outline: 2);
        return s;
    }

    private static void Options(UiKit ui, SceneObject row, SettingsScreen screen, string setting, (string Caption, int Value)[] choices)
    {
        const float left = 400, span = 630, gap = 14;
        // Shares the span equally after taking off the gaps. Two choices give (630 - 14) / 2 = 308
        // each, at 400 and 722, ending at 1030. An empty list would divide by zero, but as floats,
        // so nothing is thrown and the loop adds no button.
        float w = (span - gap * (choices.Length - 1)) / choices.Length;
        // The last arm serves the screen shake and also catches any other name, so a new setting
        // needs an arm of its own or its buttons would change the shake.
        var operation = setting switch
        {
            SettingsScreen.FullScreenSetting => SettingsScreen.Buttons.SetFullScreen,
            SettingsScreen.UiScaleSetting => SettingsScreen.Buttons.SetUiScale,
            SettingsScreen.DamageNumbersSetting => SettingsScreen.Buttons.SetDamageNumbers,
            SettingsScreen.ShootingSetting => SettingsScreen.Buttons.SetShooting,
            _ => SettingsScreen.Buttons.SetScreenShake,
        };
        for (int i = 0; i < choices.Length; i++)
        {
            var (caption, value) = choices[i];
            // Every choice begins with the unselected look, because the current setting is not
            // consulted here. The value is bound into the operation, so one operation serves all
            // buttons of the row.
            var b = ui.Button($"{setting}-{value}", row, new ButtonLook(Left, new Vector2(left + i * (w + gap), 0), new Vector2(w, 60), SettingsScreen.NotSelected) { Caption = caption, FontSize = 28 }, screen, operation.With(value));
            // The image is kept with its setting and value so that SettingsScreen can find the
            // button of a given choice without searching the tree.
            screen.options.Add((setting, value, b.Owner.GetComponent<ImageWidget>()!));
        }
    }

    private static void BackButton(UiKit ui, SceneObject panel, PauseMenu pause)
    {
        // Bound to the same operation as Cancel in the reset confirmation, so PauseMenu decides
        // where Back leads from each page.
        var back = ui.Button("BackButton", panel, new ButtonLook(BottomCenter, new Vector2(0, 62), new Vector2(340, 92), "ui_button") { Caption = "Back", FontSize = 40, Hint = "Esc" }, pause, PauseMenu.Buttons.Back);
    }

    /// <summary>
    /// Used for both the drawn text and the height of its rect, which must agree. A line counts as
    /// 26 * 1.2 = 31.2, rounded to 31, so ten lines make a rect 310 high.
    /// </summary>
    private const float RulesFont = 26;

    /// <summary>The rules in short, beside the controls table.</summary>
    public static readonly string[] Rules =
    [
        "Goblins, orcs, archers, wolf riders, shamans, trolls and dark knights march in from the left.",
        "Hold the left mouse button to shoot toward the pointer. Arrows fall as they fly: aim a little high for far targets.",
        "Head hits meet the head armour, body hits the body armour. Kills pay gold.",
        "A day is two tours of waves. At its end your progress is saved and the upgrade menu opens: buy upgrades, towers and special arrows, then press NEXT DAY.",
        "If the castle falls, an ad lets you go on with 70 % of its health. The chest pays bonus gold for an ad.",
    ];

    /// <summary>
    /// Two boxes side by side in the 1680 wide panel: the rules from 70 to 870 and the controls
    /// from 900 to 1610.
    /// </summary>
    private static SceneObject HowToPanel(UiKit ui, SceneObject canvas, PauseMenu pause, ControlsScreen controls)
    {
        var panel = Panel(ui, canvas, "HowToPlayPanel", HowToSize, "HOW TO PLAY");

        var rules = ui.Rect("Rules", panel, TopLeft, new Vector2(70, -150), new Vector2(800, 650), new Vector2(0, 1));
        ui.Image(rules, null, ComfortScene.RowBack, corner: 22);
        ui.Text("Caption", rules, TopLeft, new Vector2(30, -18), new Vector2(500, 50), "THE RULES", 28, Gold, TextAlign.Left, outline: 2);
        // The text is broken here, before it is placed, because the rect's height is counted from
        // its line breaks. The three spaces set continued lines in under the bullet's text, and
        // the double break leaves an empty line between rules, which is counted too.
        var text = string.Join("\n\n", Rules.Select(r => Wrap("\u2022 " + r, 54, "   ")));
        // Text blocks are centred in their rect: the rect is as tall as the lines, so the text starts at the top.
        float height = (text.Count(c => c == '\n') + 1) * MathF.Round(RulesFont * 1.2f);
        ui.Text(ui.Rect("Text", rules, TopLeft, new Vector2(30, -84), new Vector2(750, height), new Vector2(0, 1)), text, RulesFont, Cream, TextAlign.Left, outline: 2);

        var table = ui.Rect("Controls", panel, TopRight, new Vector2(-70, -150), new Vector2(710, 650), new Vector2(1, 1));
        ui.Image(table, null, ComfortScene.RowBack, corner: 22);
        ui.Text("Caption", table, TopLeft, new Vector2(30, -18), new Vector2(500, 50), "CONTROLS", 28, Gold, TextAlign.Left, outline: 2);
        float y = -84;
        // Each line takes 70 from -84 down. Eight lines end at 84 + 7 * 70 + 66 = 640 of the
        // table's 650; a ninth would run past its lower edge.
        foreach (var line in ShortcutKeys.Controls)
        {
            var row = ui.Rect("Control", table, TopLeft, new Vector2(24, y), new Vector2(670, 66), new Vector2(0, 1));
            var cap = ui.Rect("Keys", row, Left, Vector2.Zero, new Vector2(210, 48), new Vector2(0, 0.5f));
            ui.Image(cap, null, Keycaps.Edge, corner: 10);
            var face = ui.Fill("Face", cap, 3);
            ui.Image(face, null, Keycaps.Plate, corner: 8);
            // Long key names get the smaller font to fit the fixed cap: 12 characters still use
            // 24, 13 use 19. This is chosen once, from the text at build time.
            var keys = ui.Text(ui.Fill("Text", face), line.Keys, line.Keys.Length > 12 ? 19 : 24, Keycaps.Edge, TextAlign.Center, outline: 0.6f);
            keys.OutlineColor = Keycaps.Plate;
            // The label is stored with its line so that ControlsScreen can still reach the text
            // after the build.
            controls.howToKeys.Add((keys, line));
            ui.Text("Does", row, Left, new Vector2(228, 0), new Vector2(440, 66), Wrap(line.Does, 36, ""), 22, Color.White, TextAlign.Left, outline: 2);
            y -= 70;
        }

        BackButton(ui, panel, pause);
        return panel;
    }

    /// <summary>The controls page: every action with its key (a press on it waits for a new one) and its pad button.</summary>
    private static SceneObject ControlsPanel(UiKit ui, SceneObject canvas, PauseMenu pause, ControlsScreen screen)
    {
        var panel = Panel(ui, canvas, "ControlsPanel", SettingsSize, "CONTROLS");
        // Starts empty, like the message near the bottom; ControlsScreen holds both labels and
        // supplies their text.
        screen.padNote = ui.Text("PadNote", panel, TopCenter, new Vector2(0, -128), new Vector2(1000, 36), "", 24, Gold, TextAlign.Center, outline: 2);
        var rows = ui.Rect("Rows", panel, TopCenter, new Vector2(0, -170), new Vector2(1060, 660), new Vector2(0.5f, 1));
        var head = ui.Rect("Head", rows, TopCenter, Vector2.Zero, new Vector2(1060, 34), new Vector2(0.5f, 1));
        ui.Text("Action", head, Left, new Vector2(30, 0), new Vector2(360, 34), "ACTION", 22, Gold, TextAlign.Left, outline: 2);
        ui.Text("Key", head, Left, new Vector2(480, 0), new Vector2(260, 34), "KEY (press to change)", 22, Gold, TextAlign.Center, outline: 2);
        ui.Text("Pad", head, Left, new Vector2(790, 0), new Vector2(240, 34), "GAME PAD", 22, Gold, TextAlign.Center, outline: 2);
        float y = -40;
        // Rows are 47 high and 52 apart, starting below the heading. Twelve actions end at 40 + 11
        // * 52 + 47 = 659 of the 660 available, so another one needs a smaller step or a taller
        // area.
        foreach (var action in Controls.All)
        {
            var row = ui.Rect(action + "Row", rows, TopCenter, new Vector2(0, y), new Vector2(1060, 47), new Vector2(0.5f, 1));
            ui.Image(row, null, ComfortScene.RowBack, corner: 14);
            ui.Text("Label", row, Left, new Vector2(30, 0), new Vector2(440, 50), Controls.Name(action), 27, Cream, TextAlign.Left, outline: 2);
            // The action travels as a number inside the binding, so one Rebind operation serves
            // every row. The caption is created empty and its label is put in screen.rows with the
            // action, for the screen to fill in.
            var key = ui.Button("KeyButton", row, new ButtonLook(Left, new Vector2(480, 0), new Vector2(260, 42), "ui_button_blue") { Caption = "", FontSize = 26 }, screen, ControlsScreen.Buttons.Rebind.With((int)action), out var caption);
            var pad = ui.Text("Pad", row, Left, new Vector2(790, 0), new Vector2(240, 50), Controls.PadLabel(action), 26, Color.White, TextAlign.Center, outline: 2);
            screen.rows.Add((action, key, caption!));
            y -= 52;
        }
        screen.message = ui.Text("Message", panel, BottomCenter, new Vector2(0, 166), new Vector2(1060, 40), "", 26, Cream, TextAlign.Center, outline: 2);
        // This page places its own Back button instead of calling BackButton, because two buttons
        // share the lower edge, with centres 200 to either side of the middle.
        ui.Button("ResetKeysButton", panel, new ButtonLook(BottomCenter, new Vector2(-200, 62), new Vector2(380, 92), "ui_button_red") { Caption = "Reset to defaults", FontSize = 32 }, screen, ControlsScreen.Buttons.ResetToDefaults);
        var back = ui.Button("BackButton", panel, new ButtonLook(BottomCenter, new Vector2(200, 62), new Vector2(340, 92), "ui_button") { Caption = "Back", FontSize = 40, Hint = "Esc" }, pause, PauseMenu.Buttons.Back);
        return panel;
    }

    /// <summary>
    /// Returns the full page, which is what gets shown and hidden, and gives out the box separately
    /// for the scaler.
    /// </summary>
    private static SceneObject ConfirmPanel(UiKit ui, SceneObject canvas, PauseMenu pause, out SceneObject box)
    {
        var page = ui.Fill("ConfirmReset", canvas);
        // A second dimming layer over the page beneath; it takes the pointer, so the buttons there
        // can't be pressed while the question is open.
        ui.Image(page, null, new Color(0, 0, 0, 0.45f)).BlocksPointer = true;
        box = ui.Rect("ConfirmBox", page, Center, Vector2.Zero, ConfirmSize);
        ui.Image(box, "ui_panel_dark").BlocksPointer = true;
        ui.Text("Title", box, TopCenter, new Vector2(0, -40), new Vector2(740, 70), "Reset progress?", 50, Cream, TextAlign.Center, outline: 3);
        ui.Text("Text", box, Center, new Vector2(0, 20), new Vector2(740, 110),
            "The day, the gold and every upgrade are erased\nand the game starts again from day 1.\nYour settings are kept.", 26, Color.White, TextAlign.Center, outline: 2);
        // The reset button on the settings page only asks, through AskReset; ConfirmReset is bound
        // to this button alone among the panels.
        ui.Button("EraseButton", box, new ButtonLook(BottomCenter, new Vector2(-185, 40), new Vector2(340, 92), "ui_button_red") { Caption = "Erase progress", FontSize = 32 }, pause, PauseMenu.Buttons.ConfirmReset);
        ui.Button("CancelButton", box, new ButtonLook(BottomCenter, new Vector2(185, 40), new Vector2(340, 92), "ui_button_blue") { Caption = "Cancel", FontSize = 34 }, pause, PauseMenu.Buttons.Back);
        return page;
    }

    /// <summary>Breaks <paramref name="text"/> into lines of at most <paramref name="width"/> characters at spaces; continued lines start with <paramref name="indent"/>.</summary>
    internal static string Wrap(string text, int width, string indent)
    {
        // Greedy: each word goes on the current line if it still fits with a space before it. At
        // width 54 the first rule's line reaches exactly 54 with "trolls" and stays whole; "and"
        // would make 58 and starts the next line. Runs of spaces shrink to one, and empty text
        // gives an empty string.
        var sb = new StringBuilder();
        int lineLength = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The first word never causes a break, so no empty line comes first. A word longer
            // than the width is not cut; it stands on a line that exceeds the limit.
            if (lineLength > 0 && lineLength + 1 + word.Length > width)
            {
                sb.Append('\n').Append(indent);
                // The indent counts toward the width: with three spaces, a continued line has 51
                // characters left for words. No space is added after it, since this branch skips
                // the one below.
                lineLength = indent.Length;
            }
            else if (lineLength > 0)
            {
                sb.Append(' ');
                lineLength++;
            }
            sb.Append(word);
            lineLength += word.Length;
        }
        return sb.ToString();
    }
}
