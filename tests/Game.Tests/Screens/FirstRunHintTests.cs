/*
 * Checks when the first-run hints appear, what puts them away and that they are remembered. A
 * ComfortField runs the game frame by frame; Hints.Showing tells which hint is on screen and
 * Settings.HasSeen which are done with. One test lets the built-in player reach day 2 and then
 * starts again over the same data folder. The others start play themselves and send clicks and
 * keys, mostly after waiting for the day banner to go, since a hint of play's start does not show
 * before that.
 */
using Bowhold.Game.Comfort;
using Bowhold.Game.Screens;
using Bowhold.Game.Tests.Comfort;

namespace Bowhold.Game.Tests.Screens;

public sealed class FirstRunHintTests
{
    /// <summary>Plays with the built-in player until day <paramref name="day"/> has begun, noting each hint when it appears.</summary>
    private static List<(FirstRunHint Hint, int Day, bool BetweenDays)> PlayUntil(ComfortField f, int day)
    {
        f.Autoplay();
        var shown = new List<(FirstRunHint, int, bool)>();
        FirstRunHint? last = null;
        // The limit is 54000 frames, 15 minutes at 60 frames a second. Reaching the day is not
        // enough to stop: a hint that is still due must get its chance to appear and be noted.
        for (int frame = 0; frame < 60 * 60 * 15 && !(f.Gm.day == day && !f.Gm.IsWaitingInMenu && f.Hints.Due is null); frame++)
        {
            f.Frames(1);
            var now = f.Hints.Showing;
            // A hint on screen for many frames is noted once, on its first. Because last also
            // takes null, the same hint coming back after a gap would be noted again and break the
            // expected list.
            if (now is { } h && now != last) shown.Add((h, f.Gm.day, f.Gm.IsWaitingInMenu));
            last = now;
        }
        // The loop also ends when its frames run out, and this tells that apart from reaching the
        // day.
        Assert.Equal(day, f.Gm.day);
        Assert.Empty(f.Errors);
        return shown;
    }

    [Fact]
    public void The_three_hints_come_once_each_at_their_moment_and_are_remembered()
    {
        using var folder = new DataFolderFixture();
        var f = new ComfortField(folder.Open());

        var shown = PlayUntil(f, 2);
        // BuyUpgrades is noted with day 2 although no play of day 2 has begun: the day number has
        // already moved on during the break.
        Assert.Equal(
            [(FirstRunHint.HoldToShoot, 1, false), (FirstRunHint.BuyUpgrades, 2, true), (FirstRunHint.ChangeSpeed, 2, false)],
            shown);
        // The built-in player's pointer dismisses the last one once it has a target.
        for (int i = 0; i < 60 * 30 && f.Hints.Showing is not null; i++) f.Frames(1);
        Assert.Null(f.Hints.Showing);
        Assert.All(Enum.GetValues<FirstRunHint>(), h => Assert.True(f.Settings.HasSeen(h), $"{h} remembered"));

        // The next start (a new store over the same file) shows none of them again.
        f.Frames(1);
        var again = new ComfortField(folder.Open());
        Assert.Empty(PlayUntil(again, 2));
    }

    /// <summary>Past the opening screen and the day banner: the first day's hint is on screen then.</summary>
    private static void StartPlayPastTheBanner(ComfortField f)
    {
        f.StartPlay();
        for (int i = 0; i < 600 && f.Gm.objectC.nextLevelImage!.IsActiveInScene; i++) f.Frames(1);
        // One more frame after the banner has gone lets the hint appear.
        f.Frames(1);
    }

    /// <summary>
    /// The second case plays no first day. Marking the two earlier hints as seen is enough to make
    /// ChangeSpeed the next one at play's start.
    /// </summary>
    public static TheoryData<string, FirstRunHint[], FirstRunHint> PlayStartHints => new()
    {
        { "how to shoot, at the first day's start", [], FirstRunHint.HoldToShoot },
        { "the speed, at the second day's start of a new player", [FirstRunHint.HoldToShoot, FirstRunHint.BuyUpgrades], FirstRunHint.ChangeSpeed },
    };

    [Theory]
    [MemberData(nameof(PlayStartHints))]
    public void A_hint_of_plays_start_waits_until_the_day_banner_has_gone(string moment, FirstRunHint[] seen, FirstRunHint expected)
    {
        var f = new ComfortField();
        foreach (var h in seen) f.Settings.MarkSeen(h);
        f.StartPlay();
        var banner = f.Gm.objectC.nextLevelImage!;
        int bannerFrames = 0;
        for (int i = 0; i < 600 && f.Hints.Showing is null; i++)
        {
            if (banner.IsActiveInScene) bannerFrames++;
            Assert.False(banner.IsActiveInScene && f.Hints.Showing is not null, $"{moment}: the hint covers the day banner");
            f.Frames(1);
        }
        // Without a banner on screen for more than a second, the wait would prove nothing.
        Assert.True(bannerFrames > 60, $"{moment}: the banner was shown for {bannerFrames} frames");
        Assert.Equal(expected, f.Hints.Showing);
        // The loop stops at the first frame with a hint, so this looks at the banner at the very
        // moment the hint appears.
        Assert.False(banner.IsActiveInScene);
    }

    [Fact]
    public void A_hint_stays_until_a_click_and_the_click_on_the_battlefield_also_shoots()
    {
        var f = new ComfortField();
        StartPlayPastTheBanner(f);
        Assert.Equal(FirstRunHint.HoldToShoot, f.Hints.Showing);
        Assert.True(f.Hints.shootHint!.IsActiveInScene);
        // Two seconds without input show that the hint does not time out.
        f.Frames(120);
        Assert.Equal(FirstRunHint.HoldToShoot, f.Hints.Showing);

        f.Input.Click(new System.Numerics.Vector2(300, 400));
        f.Frames(2);
        Assert.Null(f.Hints.Showing);
        Assert.False(f.Hints.shootHint.IsActiveInScene);
        // Only the hint that was on screen is marked; the later ones still have their turn.
        Assert.True(f.Settings.HasSeen(FirstRunHint.HoldToShoot));
        Assert.False(f.Settings.HasSeen(FirstRunHint.BuyUpgrades));
        Assert.Contains(f.Sound.Plays, p => p.Clip == f.Gm.firesound!.Name);
    }

    [Fact]
    public void Skip_puts_away_every_hint_for_good()
    {
        var f = new ComfortField();
        StartPlayPastTheBanner(f);
        // The button is looked up by its object name among the hint's direct children, so renaming
        // or nesting it breaks this test.
        var skip = f.Hints.shootHint!.Children.First(c => c.Name == "Skip");
        f.Click(skip);
        Assert.Null(f.Hints.Showing);
        Assert.All(Enum.GetValues<FirstRunHint>(), h => Assert.True(f.Settings.HasSeen(h), $"{h} skipped"));
        Assert.DoesNotContain(f.Sound.Plays, p => p.Clip == f.Gm.firesound!.Name); // the press was the button's, not a shot
    }

    [Fact]
    public void No_hint_is_dismissed_by_clicks_made_in_the_pause_menu()
    {
        var f = new ComfortField();
        StartPlayPastTheBanner(f);
        // The whole way through the menu is walked, with three clicks on its buttons, and the hint
        // underneath must outlast them all.
        f.Key(Engine.Input.Key.Escape);
        f.Click(f.Scene.Ui.FindButton(Game.Screens.PauseMenu.Buttons.OpenHowToPlay)!.Owner);
        f.Click(f.Scene.Ui.FindButton(Game.Screens.PauseMenu.Buttons.Back)!.Owner);
        f.Click(f.Scene.Ui.FindButton(Game.Screens.PauseMenu.Buttons.Resume)!.Owner);
        Assert.False(f.Pause.IsOpen);
        Assert.Equal(FirstRunHint.HoldToShoot, f.Hints.Showing);
    }
}
