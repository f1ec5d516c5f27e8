/*
 * Plays keys into a ComfortField, the game fixture, and checks which operation runs and what it
 * leaves behind. The main theory puts a fresh field into a State through In, takes a Snapshot,
 * presses a key, and compares a second Snapshot with the first one altered by the operation's
 * known effects. The other tests cover what that table leaves out: the gold from Space, a long
 * wait between days, a key against a click, and the keycaps drawn on the buttons. Fields are not
 * shared between tests, so no order among them matters.
 */
using Bowhold.Engine.Input;
using Bowhold.Game.Comfort;
using Bowhold.Game.Screens;

namespace Bowhold.Game.Tests.Comfort;

public sealed class ShortcutTests
{
    public enum State { BetweenDays, Play, Paused, AdMenu, MenuClosedBetweenDays }

    /// <summary>
    /// Builds a new field and brings it to the given state. Each digit in owned marks one arrow as
    /// bought, so "34" owns arrows 3 and 4 but not 2, and an empty string owns none of the three.
    /// Arrow 1 has no flag because it needs no purchase.
    /// </summary>
    private static ComfortField In(State state, string owned)
    {
        var f = new ComfortField();
        f.Frames(3);
        f.Menu.fireArrowPurchased = owned.Contains('2');
        f.Menu.iceArrowPurchased = owned.Contains('3');
        f.Menu.poisonousArrowPurchased = owned.Contains('4');
        // BetweenDays has no case because a new field is already there after its first three
        // frames.
        switch (state)
        {
            case State.Play:
                // Press reports whether it succeeded, and asserting it stops a failed set-up here
                // instead of letting the test go on in the wrong state.
                Assert.True(f.Press(Game.Rules.Control.GameManagager.Buttons.NextDay));
                f.Frames(2);
                break;
            case State.Paused:
                f.Pause.OpenPause();
                break;
            case State.AdMenu:
                Assert.True(f.Press(Game.Rules.Control.GameManagager.Buttons.NextDay));
                f.Frames(2);
                f.Bonus.AdMenuOpened();
                break;
            case State.MenuClosedBetweenDays:
                // This call toggles the menu, and between days the menu starts open, so here it
                // closes it.
                f.Gm.OpenUpgradeMenu();
                break;
        }
        f.Frames(1);
        return f;
    }

    /// <summary>
    /// Records compare by value, so one Assert.Equal checks all seven fields. Anything an expected
    /// value does not change by name must have stayed as it was, which also catches side effects
    /// such as money being spent.
    /// </summary>
    private sealed record Snapshot(int Speed, int Arrow, bool MenuOpen, bool Waiting, bool Paused, int Money, float GameSpeed);

    private static Snapshot Take(ComfortField f) =>
        new(f.Gm.speed, f.Menu.selectedArrow, f.Gm.menuOpen, f.Gm.IsWaitingInMenu, f.Pause.IsOpen, f.Gm.money, f.GameSpeed);

    [Theory]
    // the arrows: 1 always, the others once bought, between days and during a day
    [InlineData(State.BetweenDays, "", Key.Digit1, "UprageMenu.BuyArrow(1)")]
    [InlineData(State.BetweenDays, "", Key.Digit2, null)]
    [InlineData(State.BetweenDays, "34", Key.Digit2, null)]
    [InlineData(State.BetweenDays, "2", Key.Digit2, "UprageMenu.BuyArrow(2)")]
    [InlineData(State.Play, "4", Key.Digit4, "UprageMenu.BuyArrow(4)")]
    [InlineData(State.Play, "24", Key.Digit3, null)]
    [InlineData(State.Play, "3", Key.Digit3, "UprageMenu.BuyArrow(3)")]
    // the speed
    [InlineData(State.Play, "", Key.Tab, "GameManagager.SpeedButton")]
    [InlineData(State.Play, "", Key.S, "GameManagager.SpeedButton")]
    [InlineData(State.BetweenDays, "", Key.Tab, "GameManagager.SpeedButton")]
    // next day only between days
    [InlineData(State.BetweenDays, "", Key.N, "GameManagager.NextDayButton")]
    [InlineData(State.MenuClosedBetweenDays, "", Key.N, "GameManagager.NextDayButton")]
    [InlineData(State.Play, "", Key.N, null)]
    // the upgrade menu: the shop button during a day; between days nothing closes the menu, a closed one opens again
    [InlineData(State.BetweenDays, "", Key.U, null)]
    [InlineData(State.MenuClosedBetweenDays, "", Key.U, "GameManagager.OpenUpgradeMenu")]
    [InlineData(State.Play, "", Key.U, "GameManagager.OpenUpgradeMenu")]
    // Esc anywhere; nothing else behind the pause menu or the bonus ad menu
    [InlineData(State.Play, "", Key.Escape, "PauseMenu.Escape")]
    [InlineData(State.BetweenDays, "", Key.Escape, "PauseMenu.Escape")]
    [InlineData(State.AdMenu, "", Key.Escape, "PauseMenu.Escape")]
    [InlineData(State.Paused, "", Key.Escape, "PauseMenu.Escape")]
    [InlineData(State.Paused, "234", Key.Digit2, null)]
    [InlineData(State.Paused, "", Key.Tab, null)]
    [InlineData(State.Paused, "", Key.N, null)]
    [InlineData(State.Paused, "", Key.U, null)]
    [InlineData(State.AdMenu, "", Key.Tab, null)]
    [InlineData(State.AdMenu, "", Key.Digit1, null)]
    // keys that are not shortcuts of the game
    [InlineData(State.Play, "", Key.F11, null)]
    [InlineData(State.Play, "", Key.Digit5, null)]
    public void A_key_runs_the_operation_of_its_button_in_the_states_where_that_button_can_be_reached(State state, string owned, Key key, string? binding)
    {
        var f = In(state, owned);
        var ran = new List<string>();
        // Subscribed only after In has finished, so the list holds nothing but what the tested key
        // sets off.
        f.Keys.Pressed += ran.Add;
        var before = Take(f);

        f.Key(key);

        // A null binding expects an empty list. Otherwise the list must hold exactly one name, so
        // an operation that ran twice would fail as well.
        Assert.Equal(binding is null ? [] : [binding], ran);
        var after = Take(f);
        // Expected values are built from the earlier snapshot, so one rule serves several states.
        // For an arrow, binding[^2] is the digit before the closing bracket:
        // "UprageMenu.BuyArrow(3)" gives '3' - '0' = 3. The speed button sets speed to 2 in both
        // states, but a game speed of 0 between days stays 0 and only a running game goes to 2. An
        // unlisted binding throws, so a new row needs a case here too.
        var expected = binding switch
        {
            null => before,
            "UprageMenu.BuyArrow(1)" or "UprageMenu.BuyArrow(2)" or "UprageMenu.BuyArrow(3)" or "UprageMenu.BuyArrow(4)" => before with { Arrow = binding[^2] - '0' },
            "GameManagager.SpeedButton" => before with { Speed = 2, GameSpeed = before.GameSpeed == 0 ? 0 : 2 },
            // The next-day button toggles the menu as it always does.
            "GameManagager.NextDayButton" => before with { Waiting = false, GameSpeed = 1, MenuOpen = !before.MenuOpen },
            "GameManagager.OpenUpgradeMenu" => before with { MenuOpen = !before.MenuOpen },
            // Opening pauses; closing the pause opened between days leaves the between-days pause on.
            "PauseMenu.Escape" => before with { Paused = !before.Paused, GameSpeed = 0 },
            _ => throw new ArgumentException(binding),
        };
        Assert.Equal(expected, after);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(State.Paused)]
    [InlineData(State.AdMenu)]
    [InlineData(State.BetweenDays)]
    public void Space_adds_its_500_gold_even_where_no_other_key_acts(State state)
    {
        var f = In(state, "");
        // The amount is compared with what the field held just before, so the test does not depend
        // on the starting money.
        int money = f.Gm.money;
        f.Key(Key.Space);
        Assert.Equal(money + 500, f.Gm.money);
    }

    [Fact]
    public void Between_days_U_never_lets_the_waves_walk_in_behind_the_next_day_button()
    {
        var f = new ComfortField();
        f.Frames(3);
        f.Key(Key.U);
        // Whatever the chest and its menu offer then (the ad is loaded by now), the game stays between days.
        for (int i = 0; i < 300; i++)
        {
            // The results of both presses are ignored, since either button may be missing in a
            // given frame. The game speed is checked after every round, so even a single frame of
            // running time fails with its index.
            f.Frames(1);
            f.Press(Game.Rules.Ads.BonusAdScript.Buttons.OpenMenu);
            f.Press(Game.Rules.Ads.BonusAdScript.Buttons.CloseMenu);
            Assert.True(f.GameSpeed == 0, $"game speed {f.GameSpeed} between days at frame {i}");
        }
        // The speed alone would not show that the player can still go on, so the menu must be open
        // and the next-day button present after the 300 frames.
        Assert.True(f.Gm.IsWaitingInMenu);
        Assert.True(f.Gm.menuOpen);
        Assert.NotNull(f.Scene.Ui.FindButton(Game.Rules.Control.GameManagager.Buttons.NextDay));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_key_and_a_click_on_the_same_button_leave_the_game_in_the_same_state()
    {
        var byKey = new ComfortField();
        var byClick = new ComfortField();
        foreach (var f in new[] { byKey, byClick })
        {
            f.StartPlay();
            // Without this purchase key 3 does nothing, and the key side would never equip the ice
            // arrow.
            f.Menu.iceArrowPurchased = true;
        }
        byKey.Key(Key.Digit3);
        byKey.Key(Key.Tab);
        byKey.Key(Key.U);
        byKey.Frames(1);

        byClick.Menu.BuyArrow(3); // the arrow shop's equip: its button is not on screen during a day
        byClick.Click(byClick.Scene.Ui.FindButton(Game.Rules.Control.GameManagager.Buttons.Speed)!.Owner);
        byClick.Click(byClick.Scene.Ui.FindButton(Game.Rules.Control.GameManagager.Buttons.OpenShop)!.Owner);

        // The snapshot does not hold slow, so it is compared separately. The last assertion then
        // rules out the two sides agreeing only because neither has the slow.
        Assert.Equal(Take(byClick), Take(byKey));
        Assert.Equal(byClick.Gm.slow, byKey.Gm.slow);
        Assert.True(byKey.Gm.slow, "the ice arrow's slow is in force");
    }

    [Fact]
    public void Every_button_with_a_hint_shows_it_as_a_keycap_on_its_corner()
    {
        var f = new ComfortField();
        f.Frames(3);
        // The pattern skips a null hint as well as an empty one.
        var hinted = f.Scene.FindComponents<Engine.UI.Button>().Where(b => b.Hint is { Length: > 0 }).ToList();
        // The button's binding is OpenPause, while the Esc key itself reports PauseMenu.Escape, so
        // the hint cannot be looked up by the key's operation name.
        Assert.Contains(hinted, b => b.Hint == "Esc" && b.BindingName == "PauseMenu.OpenPause");
        Assert.Contains(hinted, b => b.Hint == "Tab");
        Assert.Contains(hinted, b => b.Hint == "N");
        foreach (var b in hinted)
        {
            // Exactly one keycap is allowed per button. Inactive labels are searched too, because
            // a hinted button may be on a hidden tab, and a missing label gives null, which
            // differs from the hint.
            var cap = Assert.Single(b.Owner.Children, c => c.Name == "Keycap");
            var label = cap.GetComponentInChildren<Engine.UI.TextLabel>(includeInactive: true);
            Assert.Equal(b.Hint, label?.Text);
        }
        // On the arrow tab: keycaps for the arrows the keys can choose (1 and the bought fire arrow), none for the others;
        // every keycap on screen has the same size, whatever the scale of the menu it sits in.
        f.Menu.fireArrowPurchased = true;
        f.Menu.ActiveTab(2);
        f.Frames(1);
        // Only labels that are active in the scene count, which leaves out those on other tabs.
        // They are sorted by text before the comparison, so the order in which the scene returns
        // them does not matter.
        var shown = f.Scene.FindComponents<Engine.UI.TextLabel>().Where(t => t.Owner.Name == "Key" && t.Owner.IsActiveInScene).ToList();
        Assert.Equal(["1", "2", "Esc", "N", "Tab"], shown.Select(t => t.Text).Order());
        var heights = new List<float>();
        foreach (var t in shown)
        {
            // Measures the label's grandparent in screen space, after scaling; the heights must
            // then agree with the first to three decimals.
            Assert.True(f.Scene.Ui.TryGetScreenRect(t.Owner.Parent!.Parent!, f.Context.Screen, out var r));
            heights.Add(r.Height);
        }
        Assert.All(heights, h => Assert.Equal(heights[0], h, 3));
    }
}
