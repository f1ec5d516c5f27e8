using System.Globalization;
using Bowhold.Engine.Graphics;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Rules.Upgrades;

/// <summary>The four arrows of the castle, each with a colour and a symbol at its head (flame, snowflake, droplet), so none is told apart by colour alone.</summary>
public enum ArrowKind { Wood, Fire, Ice, Poison }

/// <summary>One of the castle's arrows: everything the game knows of it, in one place.</summary>
/// <param name="Kind">Which arrow.</param>
/// <param name="Number">Its number in the arrow shop, on its button's keycap and its key (1 to 4).</param>
/// <param name="Name">The badge's name of it, in capitals.</param>
/// <param name="Title">The shop card's name of it.</param>
/// <param name="Effect">What it does, as the shop card says.</param>
/// <param name="Price">The gold it costs once (0: owned from the start).</param>
/// <param name="Sprite">The art of the arrow in flight; its icon is "icon_" and this.</param>
/// <param name="Colour">The colour its name is shown in.</param>
public sealed record ArrowType(
    ArrowKind Kind,
    int Number,
    string Name,
    string Title,
    string Effect,
    int Price,
    string Sprite,
    Color Colour,
    Func<UprageMenu, bool> IsOwned,
    Func<GameManagager, bool> IsInForce)
{
    /// <summary>The icon of the arrow (shop card, badge).</summary>
    public string Icon => "icon_" + Sprite;

    /// <summary>The text of its shop button before it is bought: its price (the wooden arrow starts equipped).</summary>
    public string PriceText => Price == 0 ? "Equipped" : Price.ToString(CultureInfo.InvariantCulture);

    /// <summary>The player owns it (the wooden arrow always).</summary>
    public bool Owned(UprageMenu shop) => IsOwned(shop);

    /// <summary>Its effect is the one in force (the wooden arrow: when no special arrow's is).</summary>
    public bool InForce(GameManagager gm) => IsInForce(gm);
}

/// <summary>The table of the castle's arrows, used by the shop, its screen, the keys, the pad, the looks and the built-in player alike.</summary>
public static class ArrowKinds
{
    public static readonly ArrowType Wood = new(ArrowKind.Wood, 1, "WOOD", "Wooden", "Plain arrows", 0, "arrow_wood",
        Color.FromHex("#fff4dc"), _ => true, gm => !gm.FireInForce && !gm.IceInForce && !gm.PoisonInForce);

    public static readonly ArrowType Fire = new(ArrowKind.Fire, 2, "FIRE", "Fire", $"+{GameManagager.FireDamageBonus} damage", 2500, "arrow_fire",
        Color.FromHex("#ff9a4a"), m => m.fireArrowPurchased, gm => gm.FireInForce);

    public static readonly ArrowType Ice = new(ArrowKind.Ice, 3, "ICE", "Ice", "Head hits slow", 1500, "arrow_ice",
        Color.FromHex("#9ad8ff"), m => m.iceArrowPurchased, gm => gm.IceInForce);

    public static readonly ArrowType Poison = new(ArrowKind.Poison, 4, "POISON", "Poison", $"+{GameManagager.PoisonArmorPenBonus.ToString(CultureInfo.InvariantCulture)} armour pierce", 2000, "arrow_poison",
        Color.FromHex("#a6e36a"), m => m.poisonousArrowPurchased, gm => gm.PoisonInForce);

    /// <summary>All four in shop order (index = <see cref="ArrowKind"/> = number − 1).</summary>
    public static IReadOnlyList<ArrowType> All { get; } = [Wood, Fire, Ice, Poison];

    /// <summary>The three that are bought, in shop order.</summary>
    public static IReadOnlyList<ArrowType> Special { get; } = [Fire, Ice, Poison];

    public static ArrowType Of(ArrowKind kind) => All[(int)kind];

    /// <summary>The arrow of shop number <paramref name="number"/>, or null for a number no arrow has.</summary>
    public static ArrowType? Numbered(int number) => number is >= 1 and <= 4 ? All[number - 1] : null;

    /// <summary>The arrow in force: the special arrow whose control flag is down (fire, then ice, then poison), else the wooden one.</summary>
    public static ArrowType InForce(GameManagager gm)
    {
        // Read every frame (the badge, the keys): an index loop, no enumerator.
        var special = Special;
        for (int i = 0; i < special.Count; i++)
            if (special[i].InForce(gm)) return special[i];
        return Wood;
    }

    /// <summary>Arrow 1 is always there; the others once bought in the arrow shop; no other number is an arrow.</summary>
    public static bool Owns(UprageMenu shop, int number) => Numbered(number)?.Owned(shop) ?? false;
}
