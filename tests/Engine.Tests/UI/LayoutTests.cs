/*
 * Checks how anchors, pivots, scales and active flags become screen rectangles and draw entries.
 * Each test builds widgets through UiFixture, and most then start the scene and compare Rect and
 * Draws with values worked out by hand. Layout sizes are in reference pixels, and multiplying by
 * the canvas scale s gives window pixels. The expected rectangles measure from the bottom left
 * with y going up. Draws reflects the state at the time of the call, so some tests change a widget
 * and ask again.
 */
using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.UI;
using static Bowhold.Engine.Tests.UI.UiFixture;

namespace Bowhold.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The expected scale is the smaller of w/1920 and h/1080, times the user scale. For 1024×768
    /// that is min(0.533, 0.711) = 0.533, and for 1280×720 at a user scale of 1.5 it is 0.667 × 1.5
    /// = 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 1f)]
    [InlineData(1280, 720, 1f, 0.666667f)]
    [InlineData(1024, 768, 1f, 0.533333f)]   // 4:3: the width decides
    [InlineData(1080, 1920, 1f, 0.5625f)]    // portrait
    [InlineData(2560, 1080, 1f, 1f)]         // ultra-wide: the height decides
    [InlineData(1280, 720, 1.5f, 1f)]        // the player's UI scale on top
    public void Canvas_scale_fits_the_reference_into_the_window(int w, int h, float userScale, float expected)
    {
        var u = new UiFixture(w, h);
        u.Canvas.UserScale = userScale;
        Assert.Equal(expected, UiSystem.CanvasScale(u.Canvas, u.Screen), 4);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1080, 1920)]
    public void Anchors_stretch_with_the_window_and_a_centred_panel_stays_centred_on_screen(int w, int h)
    {
        var u = new UiFixture(w, h);
        float s = Scale(w, h);
        // 1600×900 is smaller than the 1920×1080 reference, so it fits every window once scaled.
        // At 1024×768 it becomes about 853×480 with its corner at (85.3, 144).
        var panel = u.Centered("panel", null, 1600, 900);
        // Anchor and pivot are both the top right corner, so the offset of -20 places the right
        // edge at w - 20s and the left edge 200s further in, at w - 220s.
        var corner = u.Widget("corner", null, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 100));
        var bar = u.F.Create("bar", u.CanvasObject);
        var barRect = bar.AddComponent<LayoutRect>();
        // With the anchors apart in x, Size.X is added to the anchored span, giving w - 40s on
        // screen. In y the anchors coincide, so 100 is the height itself.
        barRect.AnchorMin = new Vector2(0, 0);
        barRect.AnchorMax = new Vector2(1, 0);
        barRect.Pivot = new Vector2(0.5f, 0);
        barRect.Size = new Vector2(-40, 100); // 20 reference px in from each side
        var inner = u.Widget("inner", panel, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(50, 50));
        var filler = u.F.Create("filler", panel); // no layout rect: fills the panel
        u.Image(filler);
        u.F.Start();

        var p = u.Rect(panel);
        Near(new ScreenRect(w / 2f - 800 * s, h / 2f - 450 * s, 1600 * s, 900 * s), p, "panel");
        Assert.True(p.X >= 0 && p.Y >= 0 && p.Right <= w + 0.01f && p.Top <= h + 0.01f, $"panel {p} leaves the {w}×{h} window");
        Near(new ScreenRect(w - 220 * s, h - 120 * s, 200 * s, 100 * s), u.Rect(corner), "corner");
        Near(new ScreenRect(20 * s, 0, w - 40 * s, 100 * s), u.Rect(bar), "bar");
        Near(new ScreenRect(p.X + 10 * s, p.Y + 10 * s, 50 * s, 50 * s), u.Rect(inner), "inner");
        Near(p, u.Rect(filler), "filler");
        Near(p, Assert.Single(u.Draws()).Rect, "filler's image");
    }

    [Fact]
    public void Local_scale_shrinks_about_the_pivot_and_multiplies_down_the_hierarchy()
    {
        var u = new UiFixture(1280, 720);
        float s = Scale(1280, 720);
        var menu = u.Centered("menu", null, 800, 400);
        // Size and child offsets are halved along with the menu. Here s is 2/3, so 800×400 becomes
        // about 267×133 window pixels around the centre (640, 360), and the label's offset of 10
        // counts as 5.
        menu.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var label = u.Widget("label", menu, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(100, 40));
        var text = label.AddComponent<TextLabel>();
        text.Text = "Damage";
        text.FontSize = 36;
        text.Outline = 4;
        var big = u.Widget("big", label, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(20, 20));
        // The factors multiply down the tree: 2 × 0.5 = 1, so this widget ends at its plain 20
        // reference pixels.
        big.Transform.LocalScale = new Vector3(2, 2, 1);
        u.F.Start();

        var m = u.Rect(menu);
        Near(new ScreenRect(640 - 200 * s, 360 - 100 * s, 400 * s, 200 * s), m, "menu at half size about its centre");
        var l = u.Rect(label);
        Near(new ScreenRect(m.X + 5 * s, m.Y + 5 * s, 50 * s, 20 * s), l, "label inside the scaled menu");
        Near(new ScreenRect(l.Center.X - 10 * s, l.Center.Y - 10 * s, 20 * s, 20 * s), u.Rect(big), "2× inside 0.5×");
        var draw = Assert.Single(u.Draws());
        // Text follows the same product as its rectangle: 36 × 2/3 × 0.5 = 12 pixels, with the
        // outline at 4 × 2/3 × 0.5, about 1.33.
        Near(36 * s * 0.5f, draw.FontSize, "font size");
        Near(4 * s * 0.5f, draw.Outline, "outline");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    public void A_tab_scaled_in_y_grows_up_from_its_bottom_pivot(float yScale)
    {
        var u = new UiFixture(1920, 1080);
        // At 1920×1080 the canvas scale is 1, so the numbers are window pixels. The pivot sits on
        // the bottom edge, which stays at y = 100 while the height becomes 80 or 120.
        var tab = u.Widget("tab", null, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(200, 160));
        tab.Transform.LocalScale = new Vector3(0.5f, yScale, 1);
        u.Image(tab);
        u.F.Start();
        Near(new ScreenRect(960 - 50, 100, 100, 160 * yScale), u.Rect(tab), "tab");
    }

    [Fact]
    public void Hidden_widgets_and_everything_below_them_are_not_drawn()
    {
        var u = new UiFixture();
        var panel = u.Centered("panel", null, 400, 400);
        u.Image(panel, Color.Red);
        var child = u.Centered("child", panel, 100, 100);
        u.Image(child, Color.Black);
        var other = u.Widget("other", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        u.Image(other, Color.Gray);
        u.F.Start();
        Assert.Equal([Color.Red, Color.Black, Color.Gray], u.Draws().Select(d => d.Color));
        panel.SetActive(false);
        Assert.Equal([Color.Gray], u.Draws().Select(d => d.Color));
        panel.SetActive(true);
        // The panel's own flag is on again here, so hiding the child removes only the child's
        // image and leaves its parent's.
        child.SetActive(false);
        Assert.Equal([Color.Red, Color.Gray], u.Draws().Select(d => d.Color));
        u.CanvasObject.SetActive(false);
        Assert.Empty(u.Draws());
    }

    [Fact]
    public void Draw_order_is_canvases_by_sort_order_then_depth_first_with_text_over_its_image()
    {
        var u = new UiFixture();
        u.Canvas.SortOrder = 5; // created first, drawn last
        var top = u.Centered("top", null, 10, 10);
        u.Image(top, new Color(0.5f, 0, 0, 1));
        var back = u.F.Create("back canvas");
        back.AddComponent<Canvas>().SortOrder = 1;
        var a = u.Centered("a", back, 100, 100);
        // The label is added before the image on purpose: the image must still come first in the
        // list, whatever the order of the components.
        a.AddComponent<TextLabel>().Text = "a";
        u.Image(a, new Color(0, 0.5f, 0, 1));
        // As a child of a, this must be drawn before a's later sibling b, which a level-by-level
        // walk would get wrong.
        var a1 = u.Centered("a1", a, 50, 50);
        a1.AddComponent<TextLabel>().Text = "a1";
        var b = u.Centered("b", back, 100, 100);
        b.AddComponent<TextLabel>().Text = "b";
        u.F.Start();
        // Images carry no text, so the two are told apart by colour alone, and any image that is
        // not the half red one is reported as "a image".
        var order = u.Draws().Select(d => d.Kind == UiDrawKind.Text ? d.Text : d.Color == new Color(0.5f, 0, 0, 1) ? "top image" : "a image");
        Assert.Equal(["a image", "a", "a1", "b", "top image"], order);
    }

    [Fact]
    public void Images_carry_their_fill_sliders_their_share_and_sizes_are_scaled()
    {
        var u = new UiFixture(1280, 720);
        float s = Scale(1280, 720);
        var bar = u.Centered("bar", null, 300, 30);
        // The red of 2 and the fill of 1.4 are both out of range and must arrive in the draw entry
        // as 1.
        var img = u.Image(bar, new Color(2f, 0.5f, 0.5f, 1f));
        img.FillAmount = 1.4f;
        img.CornerRadius = 12;
        var empty = u.Centered("empty", null, 300, 30);
        // A fill below zero yields no draw entry at all, which is why two entries are expected
        // from three widgets and the slider is at index 1.
        u.Image(empty).FillAmount = -0.2f;
        var sliderObj = u.Centered("slider", null, 300, 30);
        var slider = sliderObj.AddComponent<Slider>();
        slider.MinValue = 10;
        slider.MaxValue = 20;
        // The share is (17.5 - 10) / (20 - 10) = 0.75, so the filled part is 300 × 2/3 × 0.75 =
        // 150 pixels wide.
        slider.Value = 17.5f;
        u.F.Start();
        var draws = u.Draws();
        Assert.Equal(2, draws.Count);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 1f), draws[0].Color);
        Assert.Equal(1f, draws[0].FillAmount);
        Near(12 * s, draws[0].CornerRadius, "corner radius");
        Assert.Equal(UiDrawKind.Slider, draws[1].Kind);
        Near(0.75f, draws[1].SliderValue, "slider share");
        Near(300 * s * 0.75f, draws[1].FilledRect.Width, "slider fill width");
        img.FillAmount = 0.25f;
        Near(300 * s * 0.25f, u.Draws()[0].FilledRect.Width, "image fill width");
    }
}
