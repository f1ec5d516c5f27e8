using Bowhold.Engine.Graphics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Comfort;
using Bowhold.Game.Rules;

namespace Bowhold.Game.Screens;

/// <summary>
/// The controls page (Settings → Controls): every action with its key and its pad button. A press on
/// an action's key waits for the next key: that key becomes the action's, unless another action has
/// it (refused, with a message naming it); Esc stops waiting. "Reset to defaults" gives every action
/// its first key back. The keys are kept in the settings file and take effect at once.
/// </summary>
public sealed class ControlsScreen : Component
{
    public override FramePhase FramePhase => FramePhase.Input;

    /// <summary>The buttons that call this component's operations, by the names recordings carry.</summary>
    public static class Buttons
    {
        public static readonly ButtonOperation<ControlsScreen, int> Rebind = new("ControlsScreen.Rebind", (c, a) => c.Rebind(a));
        public static readonly ButtonBinding<ControlsScreen> ResetToDefaults = new("ControlsScreen.ResetToDefaults", c => c.ResetToDefaults());
    }

    public SceneObject? panel;
    public TextLabel? message, padNote;
    public readonly List<(ControlAction Action, Button Button, TextLabel Caption)> rows = [];

    /// <summary>The key labels of the how-to-play table, kept to the player's keys.</summary>
    public readonly List<(TextLabel Label, ControlLine Line)> howToKeys = [];
    private int _shownVersion = -1, _version;
    public GameSettings? settings;

    public static readonly Color Refused = Color.FromHex("#ff8a7a");
    public static readonly Color Waiting = Color.FromHex("#ffd257");

    /// <summary>The action waiting for its new key, or null.</summary>
    public ControlAction? WaitingFor { get; private set; }

    private GameSettings Settings => Authored.Require(this, settings, nameof(settings));

    private PlayerInput? Player => PlayerInput.Of(Context);

    /// <summary>Waits for the next key for the action (the key buttons call it with the action's number).</summary>
    public void Rebind(int action)
    {
        if (!Enum.IsDefined(typeof(ControlAction), action)) return;
        WaitingFor = (ControlAction)action;
        if (Player is { } p) p.CapturingKey = true;
        Say($"Press a key for {Controls.Name(WaitingFor.Value)} (Esc: keep {Controls.KeyLabel(Settings.Keys.KeyOf(WaitingFor.Value))})", Waiting);
    }

    public void ResetToDefaults()
    {
        StopWaiting();
        Settings.Keys.ResetToDefaults();
        Say("Every action has its default key again.", Color.White);
    }

    /// <summary>Takes a key for the action waiting (what the page does with the next key pressed); true when it was taken.</summary>
    public bool Offer(Key key)
    {
        if (WaitingFor is not { } action) return false;
        if (key == Key.Escape && action != ControlAction.Pause)
        {
            StopWaiting();
            Say("Nothing changed.", Color.White);
            return false;
        }
        var keys = Settings.Keys;
        if (keys.Refusal(action, key) is { } why)
        {
            Say($"Refused: {why}. Press another key, or Esc.", Refused);
            return false;
        }
        keys.TryBind(action, key);
        StopWaiting();
        Say($"{Controls.Name(action)}: {Controls.KeyLabel(key)}", Color.White);
        return true;
    }

    public override void OnCreate()
    {
        if (settings is not null) settings.Changed += () => _version++;
    }

    public override void OnFrame()
    {
        if (_shownVersion != _version && settings is not null)
        {
            _shownVersion = _version;
            foreach (var (label, line) in howToKeys)
            {
                string text = line.KeysFor(settings.Keys);
                if (label.Text != text) label.Text = text;
            }
        }
        bool open = panel is { IsActiveInScene: true };
        if (!open)
        {
            if (WaitingFor is not null) StopWaiting();
            if (message is not null && message.Text.Length > 0) message.Text = "";
            return;
        }
        if (WaitingFor is not null)
            foreach (var key in Input.KeysDown)
            {
                Offer(key);
                break;
            }
        Refresh();
    }

    /// <summary>Shows the keys as they are now.</summary>
    public void Refresh()
    {
        var keys = Settings.Keys;
        foreach (var (action, _, caption) in rows)
        {
            string text = WaitingFor == action ? "\u2026" : Label(keys, action);
            if (caption.Text != text) caption.Text = text;
        }
        if (padNote is not null)
        {
            var p = Player;
            string note = p is { PadConnected: true } ? $"Game pad: {(p.PadName.Length > 0 ? p.PadName : "connected")}" : "No game pad connected (one plugged in is picked up at once)";
            if (padNote.Text != note) padNote.Text = note;
        }
    }

    private static string Label(KeyBindings keys, ControlAction action)
    {
        var list = keys.KeysOf(action).Select(Controls.KeyLabel).ToList();
        if (action == ControlAction.Shoot) list.Insert(0, "Mouse");
        return list.Count == 0 ? Controls.KeyLabel(Key.None) : string.Join(" / ", list);
    }

    private void StopWaiting()
    {
        WaitingFor = null;
        if (Player is { } p) p.CapturingKey = false;
    }

    private void Say(string text, Color color)
    {
        if (message is null) return;
        message.Text = text;
        message.Color = color;
    }
}
