/*
 * Exercises the player's control settings through the same pages, keys and clicks a player uses.
 * The first class opens the controls page from the pause menu, rebinds actions there and checks
 * the stored binding, the page's texts and the effect in play. The second covers toggle shooting,
 * where a click on the field latches the fire and another releases it. Both rely on ComfortField,
 * which keeps settings in memory unless a test passes its own, so bindings do not leak between
 * tests.
 */
using System.Numerics;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Storage;
using Bowhold.Game.Comfort;
using Bowhold.Game.Screens;

namespace Bowhold.Game.Tests.Comfort;

public sealed class KeysOfYourOwnTests
{
    /// <summary>
    /// Walks from the pause menu through settings to controls, with a frame after each button
    /// before the next page is used. The assertion on the page makes a broken path fail here, not
    /// later in a rebind.
    /// </summary>
    private static ControlsScreen OpenControls(ComfortField f)
    {
        f.Frames(3);
        f.Key(Key.Escape);
        Assert.True(f.Press(Game.Screens.PauseMenu.Buttons.OpenSettings));
        f.Frames(1);
        Assert.True(f.Press(Game.Screens.PauseMenu.Buttons.OpenControls));
        f.Frames(1);
        Assert.Equal(PausePage.Controls, f.Pause.Page);
        return f.Scene.FindComponent<ControlsScreen>()!;
    }

    /// <summary>Clicks the key of an action on the controls page, then presses <paramref name="key"/>.</summary>
    private static void Rebind(ComfortField f, ControlsScreen page, ControlAction action, Key key)
    {
        var button = page.rows.First(r => r.Action == action).Button;
        f.Click(button.Owner);
        // The page must be waiting for this action before the key is sent; otherwise the key would
        // act as an ordinary shortcut.
        Assert.Equal(action, page.WaitingFor);
        f.Key(key);
    }

    [Fact]
    public void A_new_key_works_at_once_the_old_one_no_longer_and_the_page_and_keycap_show_it()
    {
        var f = new ComfortField();
        var page = OpenControls(f);
        Rebind(f, page, ControlAction.Speed, Key.Q);
        // An accepted key ends the waiting, whereas a refused one leaves it on.
        Assert.Null(page.WaitingFor);
        Assert.Equal(Key.Q, f.Settings.Keys.KeyOf(ControlAction.Speed));
        Assert.Equal("Q", page.rows.First(r => r.Action == ControlAction.Speed).Caption.Text);
        Assert.Equal("Speed 1X / 2X / 3X: Q", page.message!.Text);
        Assert.Equal(PausePage.Controls, f.Pause.Page); // the key was the page's, not a shortcut
        f.Frames(1);
        Assert.Contains(page.howToKeys, k => k.Line.Actions.SequenceEqual([ControlAction.Speed]) && k.Label.Text == "Q");

        // One Escape for each level opened on the way in: controls, settings, then the pause menu
        // itself.
        f.Key(Key.Escape);
        f.Key(Key.Escape);
        f.Key(Key.Escape);
        Assert.False(f.Pause.IsOpen);
        int speed = f.Gm.speed;
        f.Key(Key.Tab);
        f.Key(Key.S);
        // S was the speed key before the rebind, so an unchanged speed shows that the old binding
        // is gone and not merely joined by Q.
        Assert.Equal(speed, f.Gm.speed);
        f.Key(Key.Q);
        Assert.NotEqual(speed, f.Gm.speed);
        // The keycap is a child object of the speed button, found by name, so this checks the
        // label seen in play and not the one on the page.
        var cap = f.Scene.Ui.FindButton(Game.Rules.Control.GameManagager.Buttons.Speed)!.Owner.Children.First(c => c.Name == Keycaps.ObjectName);
        Assert.Equal("Q", Keycaps.LabelOf(cap).Text);
    }

    /// <summary>
    /// Two kinds of refusal: a key that another action holds, and a key reserved by the game. For
    /// example, N offered for Speed is refused because Next day holds it, while Space belongs to no
    /// listed action and is refused all the same.
    /// </summary>
    public static TheoryData<ControlAction, Key, string> Refusals() => new()
    {
        { ControlAction.Speed, Key.N, "N is already used for Next day" },
        { ControlAction.Shop, Key.S, "S is already used for Speed 1X / 2X / 3X" },
        { ControlAction.Shoot, Key.Digit2, "2 is already used for Fire arrow" },
        { ControlAction.NextDay, Key.Space, "Space is kept for the +500 gold aid" },
        { ControlAction.FullScreen, Key.F3, "F3 is kept for the debug overlay" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_key_in_use_is_refused_with_a_message_and_nothing_changes(ControlAction action, Key key, string why)
    {
        var f = new ComfortField();
        var page = OpenControls(f);
        // A snapshot of every action's key, so the later comparisons also catch a refusal that
        // takes the key away from its present holder.
        var before = Controls.All.ToArray().Select(f.Settings.Keys.KeyOf).ToArray();
        Rebind(f, page, action, key);
        Assert.Contains(why, page.message!.Text);
        Assert.Equal(ControlsScreen.Refused, page.message.Color);
        Assert.Equal(action, page.WaitingFor); // still waiting: another key may be pressed
        Assert.Equal(before, Controls.All.ToArray().Select(f.Settings.Keys.KeyOf).ToArray());
        f.Key(Key.Escape); // stops waiting, stays on the page
        Assert.Null(page.WaitingFor);
        Assert.Equal(PausePage.Controls, f.Pause.Page);
        Assert.Equal(before, Controls.All.ToArray().Select(f.Settings.Keys.KeyOf).ToArray());
    }

    [Fact]
    public void Every_action_can_be_rebound_and_reset_to_defaults()
    {
        var f = new ComfortField();
        var page = OpenControls(f);
        // Needs at least as many keys as there are actions, or the loop runs past the end.
        // Rebinding goes one action at a time, so each key must also be free at its turn: one that
        // a later action still holds by default would be refused.
        Key[] fresh = [Key.Z, Key.Q, Key.W, Key.E, Key.R, Key.T, Key.Y, Key.I, Key.P, Key.F9, Key.F8];
        var actions = Controls.All.ToArray();
        for (int i = 0; i < actions.Length; i++)
        {
            Rebind(f, page, actions[i], fresh[i]);
            Assert.Equal(fresh[i], f.Settings.Keys.KeyOf(actions[i]));
        }
        // Every action has been moved off its earlier key by now, so the reset has to restore the
        // whole set and not just one entry.
        Assert.True(f.Press(Game.Screens.ControlsScreen.Buttons.ResetToDefaults));
        f.Frames(1);
        foreach (var a in actions) Assert.Equal(Controls.DefaultKey(a), f.Settings.Keys.KeyOf(a));
        Assert.True(f.Settings.Keys.AllDefault);
    }

    [Fact]
    public void A_binding_survives_a_restart_in_the_settings_file_and_never_touches_the_save()
    {
        var dir = Directory.CreateTempSubdirectory("bowhold-keys-").FullName;
        try
        {
            // The save and the settings get separate stores, which lets the test show that no
            // "key." entry lands in the save.
            var save = new MemorySettingsStore();
            var first = new GameSettings(new FileSettingsStore(dir, GameSettings.FileName, new Log()));
            var f = new ComfortField(first, save);
            var page = OpenControls(f);
            Rebind(f, page, ControlAction.NextDay, Key.Enter);
            // Written to disk here because the second GameSettings below reads the file, not this
            // object.
            first.Store.CommitIfDirty();
            Assert.DoesNotContain(save.Keys, k => k.StartsWith("key.", StringComparison.Ordinal));

            // A new start reads the file: Enter is the next day's key.
            var again = new GameSettings(new FileSettingsStore(dir, GameSettings.FileName, new Log()));
            Assert.Equal(Key.Enter, again.Keys.KeyOf(ControlAction.NextDay));
            var g = new ComfortField(again);
            g.Frames(3);
            Assert.True(g.Gm.IsWaitingInMenu);
            // N is the default for Next day; it must do nothing once Enter has replaced it, so the
            // game keeps waiting in the menu.
            g.Key(Key.N);
            g.Frames(1);
            Assert.True(g.Gm.IsWaitingInMenu);
            g.Key(Key.Enter);
            g.Frames(1);
            Assert.False(g.Gm.IsWaitingInMenu);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_shoot_key_holds_the_shot_at_the_pointer_like_the_mouse()
    {
        var f = new ComfortField();
        // Binds through the settings directly, without the controls page, since only the effect in
        // play matters here.
        f.Settings.Keys.TryBind(ControlAction.Shoot, Key.Z);
        f.StartPlay();
        f.Input.PointerPosition = new Vector2(300, 400);
        f.Frames(1);
        // Moving the pointer alone must not count as holding it, so the later true can only come
        // from the key.
        Assert.False(f.Context.Input.PointerHeld);
        // Z held: a scripted key is down for one poll, so hold it through the frames by pressing each frame.
        for (int i = 0; i < 5; i++) f.Key(Key.Z);
        Assert.True(f.Context.Input.PointerHeld);
        // The key supplies only the hold; the aim still comes from where the pointer was left.
        Assert.Equal(new Vector2(300, 400), f.Context.Input.PointerPosition);
    }
}

/// <summary>
/// Toggle mode keeps the fire latched in PlayerInput between clicks, and the game sees it as a held
/// pointer. The tests therefore check the latch, the held state and the shots heard.
/// </summary>
public sealed class ShootingToggleTests
{
    /// <summary>
    /// Counts shots by their recorded sound, so callers compare a count before and after a wait.
    /// </summary>
    private static int Shots(ComfortField f) => f.Sound.CountOf("bow-twang");

    [Fact]
    public void In_toggle_mode_a_click_starts_the_arrows_and_the_next_stops_them()
    {
        var f = new ComfortField();
        f.Settings.ShootingToggle = true;
        f.StartPlay();
        var field = new Vector2(400, 300);
        f.Input.Click(field);
        f.Frames(2);
        Assert.True(PlayerInput.Of(f.Context)!.ShootingLatched);
        int before = Shots(f);
        f.Frames(120); // two seconds with no button held
        // Asks for at least two further shots, because a single one could still stem from the
        // click itself.
        Assert.True(Shots(f) > before + 1, "arrows kept coming after the click was let go");
        Assert.True(f.Context.Input.PointerHeld);

        f.Input.Click(field);
        f.Frames(3);
        Assert.False(PlayerInput.Of(f.Context)!.ShootingLatched);
        // Read three frames after the second click, once the latch is off; a further 120 frames
        // must then add no shot.
        int stopped = Shots(f);
        f.Frames(120);
        Assert.Equal(stopped, Shots(f));
    }

    [Fact]
    public void In_toggle_mode_a_click_on_a_button_stays_a_click_and_hold_mode_is_unchanged()
    {
        var f = new ComfortField();
        f.Settings.ShootingToggle = true;
        f.StartPlay();
        int speed = f.Gm.speed;
        f.Click(f.Scene.Ui.FindButton(Game.Rules.Control.GameManagager.Buttons.Speed)!.Owner);
        Assert.NotEqual(speed, f.Gm.speed);
        // The click changed the speed, so the button consumed it; had it also reached the field,
        // the latch would be on and arrows would start.
        Assert.False(PlayerInput.Of(f.Context)!.ShootingLatched);

        // A second game with default settings, which use hold mode, for comparison with the
        // toggled one.
        var hold = new ComfortField();
        hold.StartPlay();
        hold.Input.Click(new Vector2(400, 300));
        hold.Frames(2);
        hold.Frames(60);
        // The click ended long before these 62 frames were over, so nothing may still be holding
        // the pointer in hold mode.
        Assert.False(hold.Context.Input.PointerHeld);
    }

    [Fact]
    public void The_settings_page_switches_between_hold_and_toggle()
    {
        var f = new ComfortField();
        f.Frames(3);
        f.Key(Key.Escape);
        Assert.True(f.Press(Game.Screens.PauseMenu.Buttons.OpenSettings));
        f.Frames(1);
        // The button's argument picks the mode: 1 for toggle, 0 for hold. Both directions are
        // pressed, so a button that only ever switches toggling on would fail.
        Assert.True(f.Press(Game.Screens.SettingsScreen.Buttons.SetShooting.With(1)));
        Assert.True(f.Settings.ShootingToggle);
        Assert.True(f.Press(Game.Screens.SettingsScreen.Buttons.SetShooting.With(0)));
        Assert.False(f.Settings.ShootingToggle);
    }
}
