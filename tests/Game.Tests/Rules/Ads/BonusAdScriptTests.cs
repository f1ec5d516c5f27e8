/*
 * Tests the bonus ad offer: a chest that appears when an ad is ready, a menu that shows the bonus,
 * and the payment and resumed play that follow. Started builds a world around one BonusAdScript,
 * and each test drives the script's button methods and then the fake ad's load, show or close
 * results. Results from the ad take effect when the world runs a frame, so the tests step one
 * frame before looking. Money, game speed and the visible display are then read from the shared
 * world.
 */
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Rules.Ads;

namespace Bowhold.Game.Tests.Rules.Ads;

public class BonusAdScriptTests
{
    private sealed class Bonus
    {
        public required AdWorld W { get; init; }
        public required BonusAdScript Script { get; init; }
        public required FakeRewardedAd Ad { get; init; }
        public required SceneObject Chest { get; init; }
        public required SceneObject Menu { get; init; }
        public required TextLabel Text { get; init; }
    }

    /// <summary>
    /// speed is the game speed the player has chosen, which some paths must restore. With loaded
    /// set to false the ad's request is left unanswered.
    /// </summary>
    private static Bonus Started(int speed = 1, bool loaded = true)
    {
        var w = new AdWorld();
        var gm = w.World.Game;
        gm.speed = speed;
        var chest = w.World.Object("chest");
        var menu = w.World.Object("adMenu");
        menu.SetActive(false);
        var text = w.World.Add<TextLabel>(w.World.Object("bonusText"));
        // The fields are filled in this callback, before World.Start runs the script.
        var script = w.World.Add<BonusAdScript>("bonusAd", b =>
        {
            b.gm = gm;
            b.adUnitId = "unit-bonus";
            b.Chest = chest;
            b.Admenu = menu;
            b.bonusText = text;
        });
        w.World.Start();
        w.World.Frames(1);
        // Single also checks that starting the script created exactly one rewarded ad.
        var ad = w.Ads.Rewarded.Single();
        if (loaded)
        {
            ad.Core.CompleteLoad();
            w.World.Frames(1);
        }
        return new Bonus { W = w, Script = script, Ad = ad, Chest = chest, Menu = menu, Text = text };
    }

    /// <summary>
    /// The bonus is 30 % of the money, rounded down, but "+15" for 50 or less: 51 gives 15.3, shown
    /// as "15", and 333 gives 99.9, shown as "99". At 1,651,910,499 the share would be 495,573,149,
    /// one more than fits below int.MaxValue, so it is cut to 495,573,148.
    /// </summary>
    [Theory]
    [InlineData(-10, "+15", 15)]
    [InlineData(0, "+15", 15)]
    [InlineData(50, "+15", 15)]
    [InlineData(51, "15", 15)]
    [InlineData(54, "16", 16)]
    [InlineData(333, "99", 99)]
    [InlineData(1000, "300", 300)]
    // money × 30 leaves the 32-bit range here: worked in 64 bits it is still 30 %.
    [InlineData(71_582_789, "21474836", 21_474_836)]
    // The last amount that still fits beside the money, then the clamp to what money can hold.
    [InlineData(1_651_910_498, "495573149", 495_573_149)]
    [InlineData(1_651_910_499, "495573148", 495_573_148)]
    [InlineData(int.MaxValue, "0", 0)]
    public void The_menu_shows_the_bonus_and_watching_pays_it(int money, string shown, int paid)
    {
        var b = Started();
        var gm = b.W.World.Game;
        gm.money = money;

        b.Script.AdMenuOpened();
        Assert.Equal(shown, b.Text.Text);
        Assert.True(b.Menu.ActiveSelf);
        Assert.Equal(0f, b.W.World.Clock.GameSpeed);

        b.Script.UserChoseToWatchAd(1);
        // The sum is worked in 64 bits so that the expected value cannot wrap. The bonus is
        // already paid when the call returns, with no reward or close event raised.
        Assert.Equal((long)money + paid, gm.money);
        Assert.Equal(1, b.Ad.Core.ShowCalls);
    }

    /// <summary>
    /// Only the number 1 pays. With 400 money it would add 120, so an unchanged 400 shows that
    /// nothing was paid, while the menu and display are still hidden for the ad.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-1)]
    public void Watching_with_another_number_shows_the_ad_but_pays_nothing(int number)
    {
        var b = Started();
        var gm = b.W.World.Game;
        gm.money = 400;
        b.Script.AdMenuOpened();

        b.Script.UserChoseToWatchAd(number);

        Assert.Equal(400, gm.money);
        Assert.False(b.Menu.ActiveSelf);
        Assert.False(b.W.World.Canvas.ActiveSelf);
        Assert.Equal(1, b.Ad.Core.ShowCalls);
    }

    [Theory]
    [InlineData(true, false, true, false, true)]
    [InlineData(false, false, true, false, false)]  // no ad loaded
    [InlineData(true, true, true, false, false)]    // ad menu open
    [InlineData(true, true, false, false, true)]    // ad menu flagged on, but its parent is hidden: not active in the scene
    [InlineData(true, false, true, true, false)]    // upgrade menu open
    public void The_chest_shows_exactly_when_an_ad_is_ready_and_no_menu_is_open(
        bool loaded, bool menuOn, bool menuParentOn, bool upgradeOn, bool chestShown)
    {
        var b = Started(loaded: loaded);
        var parent = b.W.World.Object("menuParent");
        b.Menu.SetParent(parent);
        parent.SetActive(menuParentOn);
        b.Menu.SetActive(menuOn);
        b.W.World.Game.objectC.upgradeMenu!.SetActive(upgradeOn);
        // The chest starts in the opposite state, so the frame has to change it; a script that did
        // nothing would fail every row.
        b.Chest.SetActive(!chestShown);

        b.W.World.Frames(1);

        Assert.Equal(chestShown, b.Chest.ActiveSelf);
    }

    [Fact]
    public void A_full_cycle_hides_the_chest_while_the_ad_plays_and_resumes_at_one_then_brings_the_chest_back()
    {
        var b = Started(speed: 3);
        var gm = b.W.World.Game;
        gm.money = 200;
        b.W.World.Frames(1);
        Assert.True(b.Chest.ActiveSelf);

        b.Script.AdMenuOpened();
        b.W.World.Frames(1);
        Assert.False(b.Chest.ActiveSelf);

        b.Script.UserChoseToWatchAd(1);
        // 30 % of 200 is 60.
        Assert.Equal(260, gm.money);
        // The player closes the ad at once: the bonus stays paid.
        b.Ad.Core.Close();
        // Added before the frame that handles the close, so that it records the speed the game
        // sees in that very frame.
        var probe = b.W.World.Probe();
        b.W.World.Frames(1);

        Assert.Equal(260, gm.money);
        Assert.True(b.W.World.Canvas.ActiveSelf);
        // After a watched ad the game resumes at 1, not at the chosen speed of 3.
        Assert.Equal([1f], probe.SpeedsSeen);
        // One request came from the start and one from the close. The chest stays hidden until
        // this second load completes.
        Assert.Equal(2, b.Ad.Core.LoadRequests);
        Assert.False(b.Chest.ActiveSelf);

        b.Ad.Core.CompleteLoad();
        b.W.World.Frames(1);
        Assert.True(b.Chest.ActiveSelf);
    }

    [Fact]
    public void A_close_that_arrives_after_the_day_end_leaves_the_between_days_pause_alone()
    {
        var b = Started(speed: 3);
        var gm = b.W.World.Game;
        b.Script.AdMenuOpened();
        b.Script.UserChoseToWatchAd(1);
        // The day end ran before the close was handed over from the network's thread.
        typeof(Game.Rules.Control.GameManagager).GetField("isWaitinginMenu", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(gm, true);
        // The flag above is not public, so it is set by name through reflection; renaming the
        // field makes GetField return null and the test throw.
        b.W.World.Clock.GameSpeed = 0;

        b.Ad.Core.Close();
        b.W.World.Frames(1);

        // A close would otherwise set the speed to 1, as in the full cycle. Here the pause must
        // hold, though the display still comes back.
        Assert.Equal(0f, b.W.World.Clock.GameSpeed);
        Assert.True(b.W.World.Canvas.ActiveSelf);
    }

    [Fact]
    public void Closing_the_menu_without_watching_resumes_at_the_chosen_speed()
    {
        var b = Started(speed: 3);
        b.Script.AdMenuOpened();

        b.Script.AdMenuClosed();

        Assert.False(b.Menu.ActiveSelf);
        // Leaving the menu restores the chosen speed of 3, unlike a watched ad, which resumes at
        // 1.
        Assert.Equal(3f, b.W.World.Clock.GameSpeed);
        Assert.Equal(0, b.Ad.Core.ShowCalls);
    }

    [Theory]
    [InlineData(false, 80f)]  // nothing loaded when the button is pressed
    [InlineData(true, 80f)]   // the ad fails to show
    [InlineData(false, -4f)]  // ... with the castle down
    [InlineData(true, -4f)]
    public void When_no_ad_plays_the_display_returns_and_the_game_resumes_at_the_chosen_speed(bool failsToShow, float health)
    {
        // A show can fail only if an ad was loaded, so the same flag decides both.
        var b = Started(speed: 2, loaded: failsToShow);
        var gm = b.W.World.Game;
        gm.money = 100;
        gm.currentHealth = health;
        gm.reklam = false;
        b.Script.AdMenuOpened();

        b.Script.UserChoseToWatchAd(1);
        if (failsToShow)
        {
            // Still paused behind the hidden display until the failure arrives.
            Assert.False(b.W.World.Canvas.ActiveSelf);
            Assert.Equal(0f, b.W.World.Clock.GameSpeed);
            b.Ad.Core.FailShow();
            b.W.World.Frames(1);
        }

        // 30 % of 100 was paid on the press and is kept though no ad played.
        Assert.Equal(130, gm.money);
        Assert.True(b.W.World.Canvas.ActiveSelf);
        Assert.Equal(2f, b.W.World.Clock.GameSpeed);
        bool wasDown = health <= 0;
        // With the castle down, health becomes 70 and reklam turns true, as in AfterAd; with a
        // standing castle both are left alone.
        Assert.Equal(wasDown ? 70f : health, gm.currentHealth);
        Assert.Equal(wasDown, gm.reklam);
        // Neither path asks for another ad, so only the request from the start is counted.
        Assert.Equal(1, b.Ad.Core.LoadRequests);
    }

    [Fact]
    public void AfterAd_with_the_castle_down_continues_the_game()
    {
        var b = Started(speed: 2);
        // Defeat leaves health at -3, isDied set, the speed at 0 and the display hidden. AfterAd
        // is then called directly, without an ad event, and must undo all four.
        b.W.Defeat();

        b.Script.AfterAd();

        var gm = b.W.World.Game;
        Assert.Equal(70f, gm.currentHealth);
        Assert.True(gm.reklam);
        Assert.False(gm.isDied);
        Assert.True(b.W.World.Canvas.ActiveSelf);
        Assert.Equal(2f, b.W.World.Clock.GameSpeed);
    }
}
