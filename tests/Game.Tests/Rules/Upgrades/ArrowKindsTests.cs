/*
 * Checks the arrow table against the real shop and game record, so that a wrong entry in
 * ArrowKinds fails here. Each special arrow is bought through the menu by its table number and
 * price, and the table's own accessors are then asked who owns what.
 */
using Bowhold.Game.Rules.Upgrades;
using Bowhold.Game.Tests.Fixtures;

namespace Bowhold.Game.Tests.Rules.Upgrades;

/// <summary>The arrow table against the shop it describes: a wrong number, price or accessor shows here.</summary>
public class ArrowKindsTests
{
    public static TheoryData<ArrowKind> Specials => [.. ArrowKinds.Special.Select(a => a.Kind)];

    [Theory]
    [MemberData(nameof(Specials))]
    public void Each_special_arrow_costs_its_price_under_its_number_is_owned_after_and_is_the_one_in_force_in_play(ArrowKind kind)
    {
        var a = ArrowKinds.Of(kind);
        var f = TestField.Build().Play();
        // One gold short comes first, on the same field, so the later purchase also shows that a
        // refusal leaves nothing behind.
        f.Gm.money = a.Price - 1;
        f.Menu.BuyArrow(a.Number);
        Assert.False(a.Owned(f.Menu), $"{a.Title} was bought for one gold less than its price");

        f.Gm.money = a.Price;
        f.Menu.BuyArrow(a.Number);
        f.Frame();
        Assert.Equal(0, f.Gm.money);
        // Wood is left out because it is owned from the start.
        Assert.Equal([a.Kind], ArrowKinds.All.Where(x => x.Owned(f.Menu) && x != ArrowKinds.Wood).Select(x => x.Kind));
        Assert.True(ArrowKinds.Owns(f.Menu, a.Number));
        Assert.Equal(a.Kind, ArrowKinds.InForce(f.Gm).Kind);
        Assert.Equal([a.Kind], ArrowKinds.All.Where(x => x.InForce(f.Gm)).Select(x => x.Kind));
    }

    [Fact]
    public void The_wooden_arrow_is_owned_and_in_force_from_the_start_and_numbers_outside_the_shop_are_no_arrow()
    {
        var f = TestField.Build().Play();
        f.Frame();
        Assert.Equal([ArrowKind.Wood], ArrowKinds.All.Where(x => x.InForce(f.Gm)).Select(x => x.Kind));
        Assert.True(ArrowKinds.Owns(f.Menu, 1));
        Assert.Equal([1, 2, 3, 4], ArrowKinds.All.Select(x => x.Number));
        // Looking up a number must return the table's own entry, not an equal copy.
        Assert.All(ArrowKinds.All, x => Assert.Same(x, ArrowKinds.Numbered(x.Number)));
        Assert.Null(ArrowKinds.Numbered(0));
        Assert.Null(ArrowKinds.Numbered(5));
        Assert.False(ArrowKinds.Owns(f.Menu, 5));
    }
}
