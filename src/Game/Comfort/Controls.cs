using Bowhold.Engine.Input;
using Bowhold.Game.Screens;

namespace Bowhold.Game.Comfort;

/// <summary>What the player can do with a key or a pad button.</summary>
public enum ControlAction { Shoot, Arrow1, Arrow2, Arrow3, Arrow4, Speed, NextDay, Shop, Pause, FullScreen, Screenshot }

/// <summary>
/// The actions, their default keys and pad buttons, and the keys the player chose instead (kept in
/// the settings file as <c>key.&lt;Action&gt;</c>). Each action has one key of the player's choice; by
/// default the speed also answers to S. Esc always backs out of a panel (and so pauses), Space is the
/// development aid's, F3 the debug overlay's: those three cannot be given to another action.
/// </summary>
public static class Controls
{
    private static readonly ControlAction[] Actions = Enum.GetValues<ControlAction>();

    /// <summary>Every action, in the order the controls page lists them.</summary>
    public static ReadOnlySpan<ControlAction> All => Actions;

    /// <summary>Keys no action but their own may take.</summary>
    public static IReadOnlyDictionary<Key, string> Reserved { get; } = new Dictionary<Key, string>
    {
        [Key.Escape] = "going back",
        [Key.Space] = "the +500 gold aid",
        [Key.F3] = "the debug overlay",
    };

    /// <summary>The key each action answers to by default (None: the mouse only).</summary>
    public static Key DefaultKey(ControlAction action) => action switch
    {
        ControlAction.Shoot => Key.None,
        ControlAction.Arrow1 => Key.Digit1,
        ControlAction.Arrow2 => Key.Digit2,
        ControlAction.Arrow3 => Key.Digit3,
        ControlAction.Arrow4 => Key.Digit4,
        ControlAction.Speed => Key.Tab,
        ControlAction.NextDay => Key.N,
        ControlAction.Shop => Key.U,
        ControlAction.Pause => Key.Escape,
        ControlAction.FullScreen => Key.F11,
        ControlAction.Screenshot => Key.F12,
        _ => throw new ArgumentOutOfRangeException(nameof(action), action, "no such action"),
    };

    /// <summary>A second key an action has only while it keeps its default.</summary>
    public static Key DefaultAlternate(ControlAction action) => action == ControlAction.Speed ? Key.S : Key.None;

    public static string Name(ControlAction action) => action switch
    {
        ControlAction.Shoot => "Shoot",
        ControlAction.Arrow1 => "Wooden arrow",
        ControlAction.Arrow2 => "Fire arrow",
        ControlAction.Arrow3 => "Ice arrow",
        ControlAction.Arrow4 => "Poison arrow",
        ControlAction.Speed => "Speed 1X / 2X / 3X",
        ControlAction.NextDay => "Next day",
        ControlAction.Shop => "Shop (upgrade menu)",
        ControlAction.Pause => "Pause",
        ControlAction.FullScreen => "Full screen",
        ControlAction.Screenshot => "Screenshot",
        _ => action.ToString(),
    };

    /// <summary>The pad button of each action as printed (the pad's buttons are not rebound).</summary>
    public static string PadLabel(ControlAction action) => action switch
    {
        ControlAction.Shoot => "RT / A",
        ControlAction.Arrow1 or ControlAction.Arrow2 or ControlAction.Arrow3 or ControlAction.Arrow4 => "RB (next)",
        ControlAction.Speed => "LB",
        ControlAction.NextDay => "X",
        ControlAction.Shop => "Y",
        ControlAction.Pause => "Start",
        _ => "\u2014",
    };

    /// <summary>The pad button that presses a button of the game directly (shown on its keycap while a pad is in use); null when A on the focus is the way.</summary>
    public static string? PadHint(ControlAction action) => action switch
    {
        ControlAction.Arrow1 or ControlAction.Arrow2 or ControlAction.Arrow3 or ControlAction.Arrow4 => "RB",
        ControlAction.Speed => "LB",
        ControlAction.NextDay => "X",
        ControlAction.Shop => "Y",
        ControlAction.Pause => "Start",
        _ => null,
    };

    /// <summary>How a key is printed on a keycap and in the controls list.</summary>
    public static string KeyLabel(Key key) => key switch
    {
        Key.None => "\u2014",
        Key.Escape => "Esc",
        Key.Digit1 or Key.Digit2 or Key.Digit3 or Key.Digit4 or Key.Digit5 or Key.Digit6 => ((int)(key - Key.Digit1) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Backspace => "Bksp",
        Key.Left => "\u2190",
        Key.Right => "\u2192",
        Key.Up => "\u2191",
        Key.Down => "\u2193",
        _ => key.ToString(),
    };

    private static readonly string[] SettingKeys = Actions.Select(a => "key." + a).ToArray();

    /// <summary>The action's key in the settings file (made once: the input reads it every frame).</summary>
    internal static string SettingKey(ControlAction action) => SettingKeys[(int)action];
}

/// <summary>The player's keys over the settings store: read live, so two views of one store agree.</summary>
public sealed class KeyBindings(GameSettings settings)
{
    public GameSettings Settings { get; } = settings;

    /// <summary>The key the player chose for the action, or its default.</summary>
    public Key KeyOf(ControlAction action)
    {
        var store = Settings.Store;
        string k = Controls.SettingKey(action);
        if (!store.HasKey(k)) return Controls.DefaultKey(action);
        int v = store.GetInt(k, -1);
        return Enum.IsDefined(typeof(Key), v) ? (Key)v : Controls.DefaultKey(action);
    }

    public bool IsDefault(ControlAction action) => KeyOf(action) == Controls.DefaultKey(action);

    /// <summary>Every action keeps its default key (the input then passes through untouched).</summary>
    public bool AllDefault
    {
        get
        {
            foreach (var a in Controls.All)
                if (Settings.Store.HasKey(Controls.SettingKey(a)) && !IsDefault(a)) return false;
            return true;
        }
    }

    /// <summary>The keys an action answers to now: its key, and its default alternate while it keeps its default.</summary>
    public IEnumerable<Key> KeysOf(ControlAction action)
    {
        var key = KeyOf(action);
        if (key != Key.None) yield return key;
        if (IsDefault(action) && Controls.DefaultAlternate(action) is var alt && alt != Key.None) yield return alt;
    }

    /// <summary>The action a key stands for now, or null.</summary>
    public ControlAction? ActionOf(Key key)
    {
        if (key == Key.None) return null;
        foreach (var a in Controls.All)
            foreach (var k in KeysOf(a))
                if (k == key) return a;
        return null;
    }

    /// <summary>Why <paramref name="key"/> cannot go to <paramref name="action"/>, or null when it can.</summary>
    public string? Refusal(ControlAction action, Key key)
    {
        if (key == Key.None) return "that is no key";
        if (Controls.Reserved.TryGetValue(key, out var what) && !(action == ControlAction.Pause && key == Key.Escape))
            return $"{Controls.KeyLabel(key)} is kept for {what}";
        var other = ActionOf(key);
        if (other is { } o && o != action) return $"{Controls.KeyLabel(key)} is already used for {Controls.Name(o)}";
        return null;
    }

    /// <summary>Gives the key to the action; false (and nothing changes) when it is refused.</summary>
    public bool TryBind(ControlAction action, Key key)
    {
        if (Refusal(action, key) is not null) return false;
        if (key == Controls.DefaultKey(action)) Settings.ClearKey(Controls.SettingKey(action));
        else Settings.SetStoredInt(Controls.SettingKey(action), (int)key);
        return true;
    }

    /// <summary>Every action back to its default key.</summary>
    public void ResetToDefaults()
    {
        foreach (var a in Controls.All) Settings.ClearKey(Controls.SettingKey(a));
    }
}
