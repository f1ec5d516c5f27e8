/*
 * Checks that the pause menu stops the game over whatever state it finds and gives that state back
 * on closing. The tests drive a ComfortField with keys and button presses, then compare the game
 * speed and the position of the foremost enemy before, during and after the pause. The menu holds
 * the clock, while the rules may go on writing their own speed underneath; that speed counts again
 * once the hold ends. Pauses opened over another pause, a held pointer and the quit button are
 * covered as well.
 */
using Bowhold.Engine.Input;
using Bowhold.Game.Comfort;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Screens;
using Bowhold.Game.Tests.Comfort;

namespace Bowhold.Game.Tests.Screens;

public sealed class PauseTests
{
    /// <summary>
    /// The largest X among living enemies, which march towards larger X; the list can hold null
    /// entries. With no enemy it gives NaN, and two NaN count as equal in Assert.Equal, so the
    /// tests rule NaN out before they compare positions.
    /// </summary>
    private static float LeadingEnemyX(ComfortField f) =>
        f.Gm.enemies.Where(e => e is not null && e.IsAlive).Select(e => e!.Transform.Position.X).DefaultIfEmpty(float.NaN).Max();

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_pause_during_a_day_stops_the_game_and_gives_back_the_chosen_speed(int speed)
    {
        var f = new ComfortField();
        f.StartPlay();
        while (f.Gm.speed != speed) f.Key(Key.Tab);
        // Dividing by the speed gives the same stretch of game time in both cases: 420 frames at
        // speed 1, 140 at speed 3.
        f.Frames(60 * 7 / speed); // the first enemies are on the field, marching
        Assert.Equal(speed, f.GameSpeed);

        // Like a click on the pause button, the key stops the game from the next frame on.
        f.Key(Key.Escape);
        float x = LeadingEnemyX(f);
        Assert.False(float.IsNaN(x));
        f.Frames(120);
        Assert.True(f.Pause.IsOpen);
        Assert.Equal(0f, f.GameSpeed);       // the frame loop's speed step leaves a stopped game alone
        Assert.Equal(x, LeadingEnemyX(f));   // and nothing moved

        Assert.True(f.Press(Game.Screens.PauseMenu.Buttons.Resume));
        f.Frames(1);
        Assert.False(f.Pause.IsOpen);
        Assert.Equal(speed, f.GameSpeed);
        f.Frames(30);
        Assert.True(LeadingEnemyX(f) > x, "the enemies march on");
    }

    /// <summary>
    /// The ways in which the rules set the game going again while the pause menu is open.
    /// </summary>
    public enum RuleWrite { AdClosed, BonusMenuClosed, CastleContinued }

    [Theory]
    // what writes the speed behind the menu -> the rules' speed while the menu holds the clock
    [InlineData(RuleWrite.AdClosed, 1f)]        // the frame loop's speed step sees the hold and leaves it at 1
    [InlineData(RuleWrite.BonusMenuClosed, 3f)]
    [InlineData(RuleWrite.CastleContinued, 3f)]
    public void A_rule_that_resumes_play_behind_the_pause_menu_waits_for_the_menu_to_close(RuleWrite write, float rulesSpeed)
    {
        var f = new ComfortField();
        f.StartPlay();
        while (f.Gm.speed != 3) f.Key(Key.Tab);
        f.Frames(60 * 3);
        f.Key(Key.Escape);
        f.Frames(2);
        float x = LeadingEnemyX(f);
        Assert.False(float.IsNaN(x));

        switch (write)
        {
            case RuleWrite.AdClosed: f.Bonus.HandleRewardedAdClosed(null, EventArgs.Empty); break;
            case RuleWrite.BonusMenuClosed: f.Bonus.AdMenuClosed(); break;
            case RuleWrite.CastleContinued: f.Gm.ContinueGame(); break;
        }
        // One frame is checked by itself before the longer wait, so that a single step of movement
        // is caught at once.
        f.Frames(1);
        Assert.Equal(x, LeadingEnemyX(f));  // not a frame of play behind the menu
        f.Frames(60);
        Assert.Equal(x, LeadingEnemyX(f));
        // GameSpeed is what the game runs at, 0 under the hold; SpeedUnderHolds is what the rules
        // have written meanwhile, 1 or 3 by case.
        Assert.Equal((0f, rulesSpeed), (f.GameSpeed, f.Context.Clock.SpeedUnderHolds));
        Assert.Empty(f.Scene.FindComponents<ArrowScrpit>()); // an arrow reads the hold as a stopped game

        f.Key(Key.Escape);
        f.Frames(1);
        Assert.False(f.Context.Clock.IsHeld);
        // Speed 3 comes back in the AdClosed case too, although 1 was written there: with the hold
        // gone, the frame loop applies the chosen speed again.
        Assert.Equal(3f, f.GameSpeed);
        f.Frames(10);
        Assert.True(LeadingEnemyX(f) > x, "the enemies march on");
        Assert.Empty(f.Errors);
    }

    public enum Other { BetweenDays, BonusAdMenu }

    [Theory]
    [InlineData(Other.BetweenDays)]
    [InlineData(Other.BonusAdMenu)]
    public void A_pause_over_another_pause_leaves_that_pause_as_it_was(Other other)
    {
        var f = new ComfortField();
        f.Frames(3);
        // The between-days screen is already up after the first three frames and needs no setup.
        // The bonus menu is opened during a day, so that day has to be started first.
        if (other == Other.BonusAdMenu)
        {
            Assert.True(f.Press(Game.Rules.Control.GameManagager.Buttons.NextDay));
            f.Frames(60);
            f.Bonus.AdMenuOpened();
            f.Frames(1);
        }
        var adMenu = f.Bonus.Admenu!;
        Assert.Equal(0f, f.GameSpeed);

        f.Key(Key.Escape);                        // opens over the other pause
        Assert.True(f.Pause.IsOpen);
        // If this key got through, the day would start and the between-days checks below would
        // fail.
        f.Key(Key.N);                             // the next-day button is behind the pause menu
        Assert.True(f.Press(Game.Screens.PauseMenu.Buttons.OpenHowToPlay));
        // Escape goes back one page at a time, so it takes two presses to get from the how-to-play
        // page out of the menu.
        f.Key(Key.Escape);                        // back to the pause menu
        Assert.Equal(PausePage.Pause, f.Pause.Page);
        f.Key(Key.Escape);                        // and back to the other pause
        f.Frames(30);

        Assert.False(f.Pause.IsOpen);
        Assert.Equal(0f, f.GameSpeed);
        if (other == Other.BetweenDays)
        {
            Assert.True(f.Gm.IsWaitingInMenu);
            Assert.True(f.Gm.objectC.upgradeMenu!.IsActiveInScene);
            // The other pause must still end by its own button, not just look intact; play then
            // runs at speed 1.
            Assert.True(f.Press(Game.Rules.Control.GameManagager.Buttons.NextDay));
        }
        else
        {
            Assert.True(adMenu.IsActiveInScene);
            Assert.True(f.Press(Game.Rules.Ads.BonusAdScript.Buttons.CloseMenu));
        }
        f.Frames(1);
        Assert.Equal(1f, f.GameSpeed);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_press_held_from_before_the_pause_does_not_shoot_behind_the_menu()
    {
        var f = new ComfortField();
        f.StartPlay();
        f.Input.PointerPosition = new System.Numerics.Vector2(300, 300);
        // Held and not let go again in this test, so shooting after the pause needs no new press.
        f.Input.PointerHeld = true;
        f.Frames(30);
        // Shots are counted by the plays of the fire sound. The count must be above zero here, or
        // an unchanged count during the pause would say nothing.
        int shotsBefore = f.Sound.Plays.Count(p => p.Clip == f.Gm.firesound!.Name);
        Assert.True(shotsBefore > 0, "holding shoots during play");

        f.Key(Key.Escape);
        f.Frames(120);
        Assert.Equal(shotsBefore, f.Sound.Plays.Count(p => p.Clip == f.Gm.firesound!.Name));
        // The arrows are looked for as well, which would show a shot that made no sound.
        Assert.Empty(f.Scene.FindComponents<ArrowScrpit>());

        f.Key(Key.Escape);
        f.Frames(60);
        Assert.True(f.Sound.Plays.Count(p => p.Clip == f.Gm.firesound!.Name) > shotsBefore, "still held after the pause: shooting goes on");
    }

    [Fact]
    public void Quit_asks_the_desktop_to_close_and_says_what_is_lost()
    {
        var f = new ComfortField();
        f.Frames(3);
        f.Key(Key.Escape);
        var quit = f.Scene.Ui.FindButton(Game.Screens.PauseMenu.Buttons.Quit)!;
        Assert.Equal("Quit \u2014 progress since the last day end is lost", quit.Owner.GetComponentInChildren<Engine.UI.TextLabel>()!.Text);
        // Opening the menu must not ask for the close by itself; only the click below may set the
        // flag.
        Assert.False(f.Context.QuitRequested);
        f.Click(quit.Owner);
        Assert.True(f.Context.QuitRequested);
    }
}
