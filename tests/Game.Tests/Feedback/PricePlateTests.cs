/*
 * Checks how the price plates on the upgrade buttons answer a purchase and how they lay out the
 * maximum-level label. Each test runs a few frames on a ComfortField, writes money or tower count
 * into Gm, runs more frames so that the widgets catch up, and then presses a button or measures
 * rectangles. The flash is followed through PricePlates.Flashing together with the plate's own
 * colour and position.
 */
using Bowhold.Engine.Graphics;
using Bowhold.Engine.UI;
using Bowhold.Game.Feedback;
using Bowhold.Game.Tests.Comfort;

namespace Bowhold.Game.Tests.Feedback;

public sealed class PricePlateTests
{
    /// <summary>
    /// Finds the plate by way of the button's binding: it is the child named PricePlate of the
    /// object that carries the button. A missing button or plate throws here.
    /// </summary>
    private static ImageWidget PlateOf(ComfortField f, string binding) =>
        f.Scene.Ui.FindButton(binding)!.Owner.Children.First(c => c.Name == "PricePlate").GetComponent<ImageWidget>()!;

    [Fact]
    public void A_refused_purchase_flashes_its_plate_red_and_shakes_it_then_leaves_it_as_it_was()
    {
        var f = new ComfortField();
        f.Frames(3);
        f.Gm.money = 0;
        f.Frames(1);
        var plate = PlateOf(f, "UprageMenu.BuyUpgrade(damage)");
        var rect = plate.Owner.GetComponent<LayoutRect>()!;
        // The resting look, taken before the press; the shake is measured from it and the end
        // state compared with it.
        var (colour, position) = (plate.Color, rect.Position);
        var plates = f.Scene.FindComponent<PricePlates>()!;

        Assert.True(f.Press(Game.Rules.Upgrades.UprageMenu.Buttons.BuyUpgrade.With(Game.Rules.Upgrades.UprageMenu.Upgrade.Damage)));
        // No frame has run since the press, so the flash must begin within the press itself.
        Assert.Same(plate, plates.Flashing);
        Assert.Equal(PricePlates.RefusedRed, plate.Color);
        var offsets = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            f.Frames(1);
            offsets.Add(rect.Position.X - position.X);
            Assert.True(plate.Color.G < colour.G, "red while it flashes");
        }
        // Ten frames must show the plate more than one unit to each side of its rest; a shift to
        // one side only would fail.
        Assert.Contains(offsets, o => o > 1f);
        Assert.Contains(offsets, o => o < -1f);

        // Counts the full flash again on top of the ten frames already run, with two to spare, so
        // the flash is surely over.
        f.Frames((int)(PricePlates.FlashSeconds * 60) + 2);
        Assert.Null(plates.Flashing);
        Assert.Equal(position, rect.Position);
        Assert.Equal(colour, plate.Color);
        Assert.Equal(0, f.Menu.intC.damageLevel);
    }

    [Fact]
    public void A_purchase_paid_for_flashes_nothing()
    {
        var f = new ComfortField();
        f.Frames(3);
        f.Gm.money = 1000;
        f.Frames(1);
        Assert.True(f.Press(Game.Rules.Upgrades.UprageMenu.Buttons.BuyUpgrade.With(Game.Rules.Upgrades.UprageMenu.Upgrade.Damage)));
        Assert.Null(f.Scene.FindComponent<PricePlates>()!.Flashing);
        Assert.Equal(1, f.Menu.intC.damageLevel);
    }

    /// <summary>
    /// The sixth tower is the last: at 6 the label replaces the price, and at 5 there is still one
    /// to buy.
    /// </summary>
    [Theory]
    [InlineData(6, true)]
    [InlineData(5, false)]
    public void Maximum_Level_takes_the_whole_button_and_the_coin_steps_aside(int towers, bool atMax)
    {
        var f = new ComfortField();
        f.Frames(3);
        f.Gm.tower = towers;
        f.Frames(2);
        var plate = PlateOf(f, "UprageMenu.BuyUpgrade(tower)").Owner;
        var price = plate.Children.First(c => c.Name == "Price");
        var coin = plate.Children.First(c => c.Name == "Coin");
        Assert.Equal(atMax, price.GetComponent<TextLabel>()!.Text == "Maximum Level");
        Assert.True(f.Scene.Ui.TryGetScreenRect(price, f.Context.Screen, out var text));
        Assert.True(f.Scene.Ui.TryGetScreenRect(plate.Parent!, f.Context.Screen, out var button));
        // The coin is hidden only at the maximum, which frees its room for the label. On a button
        // 120 px wide the label must span at least 108 px and a price less than 84.
        Assert.Equal(!atMax, coin.ActiveSelf);
        // At 1280×720 the button is about 120 px wide: "Maximum Level" gets nearly all of it, a price its own slot.
        if (atMax) Assert.True(text.Width >= 0.9f * button.Width, $"the label is {text.Width} px of the button's {button.Width}");
        else Assert.True(text.Width < 0.7f * button.Width, $"the price's slot is {text.Width} px of the button's {button.Width}");
    }
}
