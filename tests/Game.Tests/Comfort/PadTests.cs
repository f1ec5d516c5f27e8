/*
 * Plays the game through a simulated pad and checks what comes out: focus, cursor, pages, money,
 * arrows and hints. Each test builds a ComfortField, sets pad state on its Input and then runs
 * frames, because the game reacts to that state only as frames pass. PlayerInput holds the results
 * the tests read: the focused button, the cursor and whether the pad is in use. Small helpers
 * stack up to longer play: Tap presses one button, FocusOn walks the focus by repeated taps, and
 * PadAimStep steers the stick at the point TryAimPoint picks.
 */
using System.Numerics;
using Bowhold.Engine.Input;
using Bowhold.Engine.UI;
using Bowhold.Game.Comfort;
using Bowhold.Game.Screens;

namespace Bowhold.Game.Tests.Comfort;

public sealed class PadTests
{
    private static PlayerInput Player(ComfortField f) => PlayerInput.Of(f.Context)!;

    /// <summary>
    /// The pad is connected before the first frames run, so by the time a test gets the field the
    /// pad is in use and a button already has the focus.
    /// </summary>
    private static ComfortField WithPad(GameSettings? settings = null, Engine.Storage.SettingsStore? save = null)
    {
        var f = new ComfortField(settings, save);
        f.Input.PadConnected = true;
        f.Frames(3);
        return f;
    }

    /// <summary>
    /// The tap has its effect only in the frames run here. Callers pass 3 where the press opens a
    /// page, buys something or starts the day.
    /// </summary>
    private static void Tap(ComfortField f, PadButton b, int frames = 2)
    {
        f.Input.TapPad(b);
        f.Frames(frames);
    }

    /// <summary>
    /// Null means either that nothing has the focus or that the focused button has no binding name.
    /// </summary>
    private static string? FocusBinding(ComfortField f) => Player(f).Focus?.BindingName;

    /// <summary>Moves the focus with the pad's arrows until it is on the button bound to <paramref name="binding"/> (searching the page row by row).</summary>
    private static void FocusOn(ComfortField f, string binding)
    {
        var target = f.Scene.Ui.FindButton(binding) ?? throw new Xunit.Sdk.XunitException($"no live button '{binding}'");
        Assert.True(f.Scene.Ui.TryGetScreenRect(target.Owner, f.Context.Screen, out var goal));
        // At most 40 steps, so an unreachable button ends in the failed assert below instead of an
        // endless loop.
        for (int step = 0; step < 40 && FocusBinding(f) != binding; step++)
        {
            Assert.True(f.Scene.Ui.TryGetScreenRect(Player(f).Focus!.Owner, f.Context.Screen, out var at));
            var d = goal.Center - at.Center;
            // Rows come first: while the centres differ by more than 8 px in height the focus goes
            // up or down, and only then sideways. Y grows upward, so a goal at (500, 300) seen
            // from (200, 100) gives d = (300, 200) and DPadUp; once the heights match, DPadRight.
            var button = MathF.Abs(d.Y) > 8 ? (d.Y > 0 ? PadButton.DPadUp : PadButton.DPadDown) : (d.X > 0 ? PadButton.DPadRight : PadButton.DPadLeft);
            var before = Player(f).Focus;
            Tap(f, button);
            // The same focus object after a vertical tap means there was no neighbour that way.
            // The sideways step changes the column, and the next round tries the height again from
            // there.
            if (ReferenceEquals(before, Player(f).Focus) && MathF.Abs(d.Y) > 8)
                Tap(f, d.X > 0 ? PadButton.DPadRight : PadButton.DPadLeft); // nothing straight up or down: go round sideways
        }
        Assert.Equal(binding, FocusBinding(f));
    }

    /// <summary>Pushes the stick toward where the built-in player would aim, as a person with a pad does, and holds the trigger while there is a target.</summary>
    private static void PadAimStep(ComfortField f)
    {
        var p = Player(f);
        // Stick and trigger keep their last values between frames, so with no play, camera or
        // target they must be set back to zero or the pad would go on pushing and shooting.
        if (!p.InPlay || f.Scene.MainCamera is not { } cam || !TryAimPoint(f, cam, out var aim))
        {
            f.Input.LeftStick = Vector2.Zero;
            f.Input.RightTrigger = 0;
            return;
        }
        var d = aim - p.Cursor;
        float dist = d.Length();
        // The push shrinks with the distance so the cursor does not overshoot: 300 px away gives a
        // full push, 60 px gives 0.5, and 12 px gives 0.1, raised to 0.25 to stay clear of the
        // dead zone. Under 3 px the stick rests, which also avoids dividing by a zero distance.
        f.Input.LeftStick = dist < 3 ? Vector2.Zero : d / dist * Math.Clamp(dist / 120f, 0.25f, 1f);
        f.Input.RightTrigger = dist < 60 ? 1f : 0f;
    }

    /// <summary>The living enemy nearest the wall, between its body and head, raised for the arrow's drop.</summary>
    private static bool TryAimPoint(ComfortField f, Engine.Graphics.Camera cam, out Vector2 screen)
    {
        screen = default;
        Engine.Scenes.SceneObject? best = null;
        // The largest X wins, and on a tie the first one found stays. Objects already gone from
        // the scene are skipped before they are read, the health pattern also rejects an enemy
        // without that component, and those at X -8.6 or less do not count yet.
        foreach (var o in f.Gm.enemies)
            if (!Engine.Scenes.SceneObject.IsMissing(o) && o!.CompareTag("Enemy") && o.GetComponent<Game.Rules.Battle.enemyScrpit>() is { health: > 0 }
                && o.Transform.Position.X > -8.6f && (best is null || o.Transform.Position.X > best.Transform.Position.X)) best = o;
        if (best is null) return false;
        // An enemy without a Body child is aimed at by its own position; the next line moves the
        // aim halfway to the head if there is one.
        var aim = best.FindChild("Body")?.Transform.Position ?? best.Transform.Position;
        if (best.FindChild("Head") is { } head) aim = Vector3.Lerp(aim, head.Transform.Position, 0.5f);
        // The raise grows with the square of the flight: 14 units away gives 0.5 and a raise of
        // about 0.67 units, 28 units gives 1 and about 2.7. It is added in the world, before the
        // projection to the screen.
        float flight = Vector3.Distance(f.Gm.arrowPosition?.Position ?? Vector3.Zero, aim) / 28f;
        var s = cam.WorldToScreen(aim + new Vector3(0, 0.5f * 9.81f * 0.55f * flight * flight, 0));
        screen = new Vector2(s.X, s.Y);
        return true;
    }

    [Fact]
    public void A_pad_alone_plays_the_between_days_menu_and_a_whole_day()
    {
        // The saved 5000 coins make sure that an upgrade can be paid for.
        var f = WithPad(save: Feedback.FeedbackBattle.Save(("moneyPrefs", 5000)));
        Assert.True(f.Gm.IsWaitingInMenu);
        Assert.True(Player(f).PadInUse);
        Assert.Equal("GameManagager.NextDayButton", FocusBinding(f));

        // The menu (open at the day end): buy an upgrade on the stats tab by moving the focus there.
        Assert.True(f.Gm.menuOpen);
        int money = f.Gm.money;
        // Any active upgrade button will do. The prefix stops at the bracket because the binding
        // carries the upgrade as its argument.
        var buy = f.Scene.Ui.Buttons.First(b => b.BindingName is { } n && n.StartsWith("UprageMenu.BuyUpgrade(", StringComparison.Ordinal) && b.Owner.IsActiveInScene);
        FocusOn(f, buy.BindingName!);
        Tap(f, PadButton.A, 3);
        Assert.True(f.Gm.money < money, "the focused buy button was pressed");

        // Next day from the menu's own button, with X.
        Tap(f, PadButton.X, 3);
        Assert.False(f.Gm.IsWaitingInMenu);
        Assert.True(Player(f).InPlay);

        int day = f.Gm.day;
        int shots = 0;
        // The limit is 14,400 rounds, four minutes at 60 frames a second, so a day that never ends
        // fails at the assert after the loop instead of hanging.
        for (int i = 0; i < 60 * 60 * 4 && !f.Gm.IsWaitingInMenu; i++)
        {
            PadAimStep(f);
            f.Frames(1);
            // Counts frames with the pointer held, not arrows; it proves that the trigger reaches
            // the rules as a held pointer.
            if (f.Context.Input.PointerHeld) shots++;
            // The && binds tighter than the ||, so a death alone is enough for a tap on A;
            // otherwise the focus must be on a button whose binding contains Continue.
            if (f.Gm.isDied || Player(f).Focus?.BindingName is { } b && b.Contains("Continue", StringComparison.Ordinal)) Tap(f, PadButton.A);
        }
        Assert.True(f.Gm.IsWaitingInMenu, "the day was played to its end");
        Assert.Equal(day + 1, f.Gm.day);
        Assert.True(shots > 100, $"the pad's trigger held the pointer for {shots} frames");
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Each reader runs after the tap. Values are compared as boxed objects, so the expected one
    /// must have the very type that is read: an int 2 does not equal a float 2.
    /// </summary>
    public static TheoryData<string, PadButton, Func<ComfortField, object>, object> Mapping() => new()
    {
        { "LB changes the speed", PadButton.LeftShoulder, f => f.Gm.speed, 2 },
        { "Start pauses", PadButton.Start, f => f.Pause.Page, PausePage.Pause },
        { "B backs out as Esc (opens the pause over the between-days screen)", PadButton.B, f => f.Pause.Page, PausePage.Pause },
        { "Y is U: between days it leaves the upgrade menu open (nothing on screen closes it there)", PadButton.Y, f => f.Gm.menuOpen, true },
    };

    [Theory]
    [MemberData(nameof(Mapping))]
    public void Each_pad_button_does_what_its_key_does(string what, PadButton button, Func<ComfortField, object> read, object expected)
    {
        var f = WithPad();
        Tap(f, button, 3);
        Assert.True(Equals(expected, read(f)), $"{what}: {read(f)}");
    }

    [Fact]
    public void In_the_pause_menu_the_focus_walks_the_buttons_and_A_presses_B_goes_back()
    {
        var f = WithPad();
        Tap(f, PadButton.Start);
        Assert.Equal("PauseMenu.Resume", FocusBinding(f));
        string[] down = ["PauseMenu.OpenSettings", "PauseMenu.OpenHowToPlay", "PauseMenu.Quit"];
        foreach (var expected in down)
        {
            Tap(f, PadButton.DPadDown);
            Assert.Equal(expected, FocusBinding(f));
        }
        Tap(f, PadButton.DPadDown); // nothing further down: the focus stays
        Assert.Equal("PauseMenu.Quit", FocusBinding(f));
        // The stick moves it too, once per push and again only after a while when held.
        f.Input.LeftStick = new Vector2(0, 1);
        // A fresh push counts at once: one step up from Quit.
        f.Frames(2);
        Assert.Equal("PauseMenu.OpenHowToPlay", FocusBinding(f));
        f.Frames(15); // within the repeat delay
        Assert.Equal("PauseMenu.OpenHowToPlay", FocusBinding(f));
        // The stick has now been held for 25 frames and moved the focus twice, while after 17 it
        // had moved once. The repeat must therefore fall between frames 18 and 25.
        f.Frames(8);  // past it
        Assert.Equal("PauseMenu.OpenSettings", FocusBinding(f));
        // The stick is let go, and a frame run, before A is pressed; a further repeat would carry
        // the focus away from the settings button.
        f.Input.LeftStick = Vector2.Zero;
        f.Frames(1);

        Tap(f, PadButton.A, 3);
        Assert.Equal(PausePage.Settings, f.Pause.Page);
        // B goes back one level per tap: settings to pause, then pause to closed.
        Tap(f, PadButton.B, 3);
        Assert.Equal(PausePage.Pause, f.Pause.Page);
        Tap(f, PadButton.B, 3);
        Assert.False(f.Pause.IsOpen);
    }

    [Fact]
    public void On_the_settings_page_the_focus_reaches_the_volume_sliders_and_left_and_right_move_them()
    {
        var f = WithPad();
        Tap(f, PadButton.Start);
        Tap(f, PadButton.DPadDown);
        Assert.Equal("PauseMenu.OpenSettings", FocusBinding(f));
        Tap(f, PadButton.A, 3);
        Assert.Equal(PausePage.Settings, f.Pause.Page);
        var screen = f.Scene.FindComponent<SettingsScreen>()!;
        var p = Player(f);
        // A slider is not a button, so the walk compares FocusTarget, not the binding of Focus.
        for (int i = 0; i < 12 && !ReferenceEquals(p.FocusTarget, screen.musicSlider); i++) Tap(f, PadButton.DPadUp);
        Assert.Same(screen.musicSlider, p.FocusTarget);

        // Each tap moves the slider by 0.05: four to the left take the volume from 1 to 0.8, and
        // one to the right makes it 0.85. The ranges leave room for float rounding.
        for (int i = 0; i < 4; i++) Tap(f, PadButton.DPadLeft);
        Assert.InRange(f.Settings.MusicVolume, 0.79f, 0.81f);
        Assert.Equal(f.Settings.MusicVolume, f.Sound.MusicVolume);
        Tap(f, PadButton.DPadRight);
        Assert.InRange(f.Settings.MusicVolume, 0.84f, 0.86f);
        Tap(f, PadButton.DPadDown); // up and down still move the focus
        Assert.Same(screen.effectsSlider, p.FocusTarget);
        Assert.Equal(1f, f.Settings.EffectsVolume);
    }

    [Fact]
    public void The_right_shoulder_cycles_the_owned_arrows()
    {
        // Fire and ice are owned and poison is not, so the cycle has three stops.
        var f = WithPad(save: Feedback.FeedbackBattle.Save(("fireArrowPurchasedPrefs", 1), ("iceArrowPurchasedPrefs", 1)));
        f.StartPlay();
        Assert.Equal(Game.Rules.Upgrades.ArrowKind.Wood, Game.Rules.Upgrades.ArrowKinds.InForce(f.Gm).Kind);
        Tap(f, PadButton.RightShoulder);
        Assert.Equal(Game.Rules.Upgrades.ArrowKind.Fire, Game.Rules.Upgrades.ArrowKinds.InForce(f.Gm).Kind);
        Tap(f, PadButton.RightShoulder);
        Assert.Equal(Game.Rules.Upgrades.ArrowKind.Ice, Game.Rules.Upgrades.ArrowKinds.InForce(f.Gm).Kind);
        Tap(f, PadButton.RightShoulder); // poison is not owned: round to the wooden arrow
        Assert.Equal(Game.Rules.Upgrades.ArrowKind.Wood, Game.Rules.Upgrades.ArrowKinds.InForce(f.Gm).Kind);
    }

    [Fact]
    public void The_cursor_moves_slowly_for_a_small_push_and_speeds_up_when_the_stick_is_held_hard()
    {
        var f = WithPad();
        f.StartPlay();
        var p = Player(f);
        Assert.True(p.InPlay);
        var start = p.Cursor;
        f.Input.LeftStick = new Vector2(0.35f, 0);
        f.Frames(30);
        float gentle = p.Cursor.X - start.X;
        f.Input.LeftStick = new Vector2(-1, 0);
        var a = p.Cursor;
        f.Frames(15);
        float first = a.X - p.Cursor.X;
        var b = p.Cursor;
        f.Frames(15);
        float second = b.X - p.Cursor.X;
        // The gentle push had 30 frames and the hard one 15, so at most half the distance means at
        // most a quarter of the speed. The lower bound shows that it moved at all.
        Assert.InRange(gentle, 1f, first / 2);
        Assert.True(second > first * 1.2f, $"held: {first:F0} px in the first quarter second, {second:F0} in the next");
        // Dead zone: a stick at rest drifting a little does not move it.
        f.Input.LeftStick = new Vector2(0.1f, -0.1f);
        var rest = p.Cursor;
        f.Frames(20);
        Assert.Equal(rest, p.Cursor);
        // The rules see the cursor as the pointer.
        Assert.Equal(p.Cursor, f.Context.Input.PointerPosition);
    }

    [Fact]
    public void A_pad_plugged_in_or_out_is_picked_up_or_let_go_and_the_hints_follow_the_last_device()
    {
        // Built without WithPad, because the test needs a start with no pad.
        var f = new ComfortField();
        f.Frames(3);
        var p = Player(f);
        var next = f.Scene.Ui.FindButton(Game.Rules.Control.GameManagager.Buttons.NextDay)!;
        // Reads the label afresh on each call, since the text on the keycap changes with the
        // device.
        string Cap() => Keycaps.LabelOf(next.Owner.Children.First(c => c.Name == Keycaps.ObjectName)).Text;
        Assert.False(p.PadInUse);
        Assert.Equal("N", Cap());

        f.Input.PadConnected = true; // plugged in: picked up at once
        f.Frames(1);
        Assert.True(p.PadConnected);
        Assert.True(p.PadInUse);
        Assert.Equal("X", Cap());
        Assert.NotNull(p.Focus);

        // The pad stays plugged in here; only its use ends, and the next pad button brings it
        // back.
        f.Key(Key.D); // a key: the keys' hints again, no focus
        f.Frames(1);
        Assert.False(p.PadInUse);
        Assert.Equal("N", Cap());
        Assert.Null(p.Focus);

        Tap(f, PadButton.DPadUp);
        Assert.True(p.PadInUse);
        f.Input.PadConnected = false; // pulled out
        f.Frames(2);
        Assert.False(p.PadInUse);
        Assert.False(p.PadConnected);
        Assert.Equal("N", Cap());
        Assert.Empty(f.Errors);
    }
}
