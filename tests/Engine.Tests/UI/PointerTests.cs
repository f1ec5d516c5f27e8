/*
 * Plays scripted pointer frames against buttons, sliders and images and checks who gets each
 * press, the UI or the game. Most tests build a scene with Make, finish arranging it, call Start
 * and then feed pointer positions with the button held or up. Shop records what the UI's buttons
 * called, while PointerWatcher records the input as a component sees it in OnFrame, so the two
 * lists together show where a press went. The last tests cover tints, slider drags and the
 * allocations of the input and drawing passes.
 */
using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;

namespace Bowhold.Engine.Tests.UI;

/// <summary>An operation a button binds to, recording each call with its argument.</summary>
public sealed class Shop : Component
{
    /// <summary>
    /// Keeps call order and duplicates, so one assertion covers how often, in what order and with
    /// which argument Buy ran.
    /// </summary>
    public readonly List<string> Bought = [];
    public void Buy(string what) => Bought.Add(what);

    /// <summary>
    /// The target and the argument stay open here: With fills in the argument and Bind the shop, so
    /// several buttons can share this operation.
    /// </summary>
    public static readonly ButtonOperation<Shop, string> BuyButton = new("Shop.Buy", (s, what) => s.Buy(what));
}

/// <summary>What the game saw of the pointer in each frame.</summary>
public sealed class PointerWatcher : Component
{
    /// <summary>
    /// Gets one entry per frame at the same index as OverUi, so an expected list reads as a
    /// timeline of the frames played.
    /// </summary>
    public readonly List<bool> Held = [];
    public readonly List<bool> OverUi = [];
    public int Presses;

    public override void OnFrame()
    {
        Held.Add(Input.PointerHeld);
        OverUi.Add(Input.PointerOverUi);
        if (Input.PointerPressed) Presses++;
    }
}

public class PointerTests
{
    private sealed class Setup
    {
        public required UiFixture U;
        public required Shop Shop;
        public required Button Button;
        public required PointerWatcher Game;
        /// <summary>
        /// Computed anew on every read, and U.Rect fails the test if the button has no rectangle at
        /// that moment.
        /// </summary>
        public Vector2 OnButton => U.Rect(Button.Owner).Center;
        /// <summary>
        /// At 1280x720 the canvas scale is 2/3, so the 300x100 button covers about 200x67 pixels
        /// around (640, 360), far from this point.
        /// </summary>
        public static readonly Vector2 OffUi = new(50, 50);
    }

    /// <summary>
    /// Leaves the scene unstarted so that a test can still add widgets or set tints; the caller
    /// must call Start before playing frames.
    /// </summary>
    private static Setup Make(int w = 1280, int h = 720)
    {
        var u = new UiFixture(w, h);
        var shop = u.F.Create("shop").AddComponent<Shop>();
        var game = u.F.Create("game").AddComponent<PointerWatcher>();
        var obj = u.Centered("buy", null, 300, 100);
        // Mid grey leaves room to see a tint go both ways: times 1.5 gives 0.75, times 0.5 gives
        // 0.25.
        u.Image(obj, new Color(0.5f, 0.5f, 0.5f, 1));
        var button = obj.AddComponent<Button>();
        button.Bind(shop, Shop.BuyButton.With("damage"));
        return new Setup { U = u, Shop = shop, Button = button, Game = game };
    }

    public enum Spot { On, Off }

    /// <summary>
    /// The last entry is where the pointer is released and those before it are held frames. On,
    /// Off, On presses on the button, drags away and returns, so it counts once; Off, On, On began
    /// elsewhere and counts as nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { Spot.On, Spot.On }, 1)]
    [InlineData(new[] { Spot.On, Spot.On, Spot.On, Spot.On }, 1)]
    [InlineData(new[] { Spot.Off, Spot.On }, 0)]
    [InlineData(new[] { Spot.Off, Spot.On, Spot.On }, 0)]
    [InlineData(new[] { Spot.On, Spot.Off }, 0)]
    [InlineData(new[] { Spot.On, Spot.Off, Spot.On }, 1)]
    public void Release_over_the_button_the_press_began_on_calls_its_operation_once(Spot[] heldAt, int expected)
    {
        var s = Make();
        s.U.F.Start();
        // A frame with the pointer up comes first, so the next held frame is the start of a press.
        s.U.F.PointerFrame(Setup.OffUi, false);
        Vector2 At(Spot spot) => spot == Spot.On ? s.OnButton : Setup.OffUi;
        for (int i = 0; i < heldAt.Length - 1; i++) s.U.F.PointerFrame(At(heldAt[i]), true);
        s.U.F.PointerFrame(At(heldAt[^1]), false); // released where the last entry says
        // The idle frames would expose an operation that runs again after the release.
        s.U.F.Frames(3);
        Assert.Equal(Enumerable.Repeat("damage", expected), s.Shop.Bought);
    }

    [Fact]
    public void A_press_captured_by_the_ui_is_not_a_held_pointer_for_the_game()
    {
        var s = Make();
        s.U.F.Start();
        s.U.F.PointerFrame(s.OnButton, true);
        s.U.F.PointerFrame(s.OnButton, true);
        s.U.F.PointerFrame(Setup.OffUi, true); // dragged off: still the UI's press
        s.U.F.PointerFrame(Setup.OffUi, false);
        s.U.F.PointerFrame(Setup.OffUi, true); // a press off the UI belongs to the game
        s.U.F.PointerFrame(s.OnButton, true);  // even when it wanders over the button
        // The first four frames belong to the UI's press, its release included, so the game sees
        // no held pointer; the last two are the game's own press.
        Assert.Equal([false, false, false, false, true, true], s.Game.Held);
        // Ownership of the press decides this, not position: frames three and four are off the
        // button yet true, frame six is on it yet false.
        Assert.Equal([true, true, true, true, false, false], s.Game.OverUi);
        Assert.Equal(1, s.Game.Presses);
        // The first press was released off the button, and the second began off it and is still
        // held.
        Assert.Empty(s.Shop.Bought);
    }

    [Fact]
    public void Hidden_and_disabled_buttons_take_no_clicks_and_the_game_gets_the_press()
    {
        var s = Make();
        s.U.F.Start();
        // Read while the button is still active, because OnButton needs its rectangle.
        var at = s.OnButton;
        s.Button.Owner.SetActive(false);
        s.U.F.Pointer.Click(at);
        s.U.F.Frames(3);
        s.Button.Owner.SetActive(true);
        s.Button.Interactable = false;
        s.U.F.Pointer.Click(at);
        s.U.F.Frames(3);
        Assert.Empty(s.Shop.Bought);
        // One press from the click on the hidden button and one from the click on the disabled
        // button, whose image does not hold it back either.
        Assert.Equal(2, s.Game.Presses);
        s.Button.Interactable = true;
        s.U.F.Pointer.Click(at);
        s.U.F.Frames(3);
        Assert.Equal(["damage"], s.Shop.Bought);
        // Still 2: the enabled button has taken the third press.
        Assert.Equal(2, s.Game.Presses);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Only_images_that_block_the_pointer_keep_a_press_from_the_game(bool blocks, int gamePresses)
    {
        var u = new UiFixture(1280, 720);
        var game = u.F.Create("game").AddComponent<PointerWatcher>();
        var panel = u.Centered("panel", null, 600, 600);
        u.Image(panel).BlocksPointer = blocks;
        u.F.Start();
        // The middle of the screen, inside the centred panel, which spans 400x400 pixels at scale
        // 2/3.
        u.F.Pointer.Click(new Vector2(640, 360));
        u.F.Frames(3);
        Assert.Equal(gamePresses, game.Presses);
        Assert.Equal(!blocks, game.Held.Contains(true));
    }

    [Fact]
    public void The_topmost_widget_takes_the_press_later_in_the_hierarchy_and_higher_canvases_first()
    {
        var s = Make();
        var cover = s.U.Centered("cover", null, 300, 100); // a later sibling, drawn over the button
        // Cover has a button but no image, so taking the press does not depend on something being
        // drawn.
        cover.AddComponent<Button>().Bind(s.Shop, Shop.BuyButton.With("cover"));
        s.U.F.Start();
        s.U.F.Pointer.Click(s.OnButton);
        s.U.F.Frames(3);
        Assert.Equal(["cover"], s.Shop.Bought);

        var front = s.U.F.Create("front canvas");
        front.AddComponent<Canvas>().SortOrder = 10;
        // Fills the 1920x1080 reference size and so covers the whole 1280x720 screen, the button
        // and its cover included.
        var shield = s.U.Image(s.U.Centered("shield", front, 1920, 1080));
        shield.BlocksPointer = true;
        // Pick names the widget directly; the click below then shows that the shield swallows the
        // press without any operation running.
        Assert.Same(shield, s.U.Ui.Pick(s.OnButton, s.U.Screen));
        s.U.F.Pointer.Click(s.OnButton);
        s.U.F.Frames(3);
        Assert.Equal(["cover"], s.Shop.Bought);
    }

    [Fact]
    public void Hover_and_press_tint_the_buttons_image()
    {
        var s = Make();
        s.Button.HoverTint = new Color(1.5f, 1.5f, 1.5f, 1);
        s.Button.PressTint = new Color(0.5f, 0.5f, 0.5f, 1);
        s.U.F.Start();
        s.U.F.PointerFrame(Setup.OffUi, false);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), s.U.Draws()[0].Color);
        s.U.F.PointerFrame(s.OnButton, false);
        Assert.True(s.Button.IsHovered);
        // The tint multiplies the image's own colour: 0.5 * 1.5 = 0.75.
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 1), s.U.Draws()[0].Color);
        s.U.F.PointerFrame(s.OnButton, true);
        Assert.True(s.Button.IsPressed);
        // The press tint replaces the hover tint: 0.5 * 0.5 = 0.25, where both together would give
        // 0.375.
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f, 1), s.U.Draws()[0].Color);
        // Still held, but dragged off: the button drops its pressed look until the pointer
        // returns.
        s.U.F.PointerFrame(Setup.OffUi, true);
        Assert.False(s.Button.IsPressed);
        Assert.False(s.Button.IsHovered);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), s.U.Draws()[0].Color);
    }

    /// <summary>
    /// The positions are fractions of the bar's width and the range ends at 10, so 0.2 gives 2, 0.9
    /// gives 9 and 1.4, past the right end, is clamped to 10.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 0.2f, 0.9f, 1.4f }, new[] { 2f, 9f, 10f })]
    [InlineData(false, new[] { 0.2f, 0.9f, 1.4f }, new[] { 5f, 5f, 5f })]
    public void Interactable_sliders_follow_a_drag_and_others_do_not(bool interactable, float[] along, float[] expected)
    {
        var u = new UiFixture(1280, 720);
        var obj = u.Centered("volume", null, 600, 40);
        var slider = obj.AddComponent<Slider>();
        slider.MaxValue = 10;
        slider.Value = 5;
        slider.Interactable = interactable;
        var changes = new List<float>();
        // Subscribed after the starting value is set, so that assignment is not among the recorded
        // changes.
        slider.ValueChanged += changes.Add;
        u.F.Start();
        var r = u.Rect(obj);
        for (int i = 0; i < along.Length; i++)
        {
            // The first frame must hit the bar to begin the drag; later ones sit at y = 0 and
            // still move the value.
            u.F.PointerFrame(new Vector2(r.X + r.Width * along[i], i == 0 ? r.Center.Y : 0), true); // dragging may leave the bar
            Assert.Equal(expected[i], slider.Value, 3);
        }
        // The release frame counts as well: at the left edge it sets 0, the fourth change.
        u.F.PointerFrame(new Vector2(r.X, r.Center.Y), false);
        Assert.Equal(interactable ? [2f, 9f, 10f, 0f] : [], changes);
    }

    [Fact]
    public void Input_and_collection_allocate_nothing_in_steady_state()
    {
        var s = Make();
        for (int i = 0; i < 200; i++)
        {
            var row = s.U.Widget($"row{i}", null, new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -5 * i), new Vector2(300, 4));
            s.U.Image(row);
            row.AddComponent<TextLabel>().Text = $"row {i}";
            if (i % 4 == 0) row.AddComponent<Button>().Bind(s.Shop, Shop.BuyButton.With($"row{i}"));
        }
        s.U.F.Start();
        var draws = new List<UiDraw>();
        var input = s.U.F.Context.Input;
        // Warm-up passes let the list and whatever the system keeps between passes grow to size
        // before measuring.
        for (int i = 0; i < 3; i++)
        {
            s.U.Ui.ProcessInput(input, s.U.Screen);
            s.U.Ui.Collect(draws, s.U.Screen);
        }
        // Counts this thread's allocations, so tests running on other threads do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            // The pointer moves between passes, so picking cannot rest on an unchanged position.
            input.PointerPosition = new Vector2(100 + i, 700 - i * 3);
            s.U.Ui.ProcessInput(input, s.U.Screen);
            s.U.Ui.Collect(draws, s.U.Screen);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 200 rows with an image and a label make 400 draws, plus the image of Make's button.
        // After 23 passes into one list this also shows that Collect replaces the old contents.
        Assert.Equal(401, draws.Count);
    }
}
