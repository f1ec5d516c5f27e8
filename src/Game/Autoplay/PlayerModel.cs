using System.Globalization;

namespace Bowhold.Game.Autoplay;

/// <summary>How a player model spends its money between days.</summary>
public enum ShopPolicy
{
    /// <summary>The cheapest thing affordable, whatever it is: towers, arrows and upgrades alike.</summary>
    CheapestFirst,

    /// <summary>A tower when affordable, the fire arrow, then the cheapest of the castle's own upgrades; towers are never upgraded.</summary>
    Sensible,

    /// <summary>The built-in player's full policy: towers, the best special arrow, the cheapest upgrade of castle or tower.</summary>
    Thorough,
}

/// <summary>
/// The hand and eye of a built-in player. <see cref="Perfect"/> is the exact, noiseless player the game has
/// always had; the others are people: they see the field a reaction time late, re-aim a few times a second,
/// miss by a Gaussian error that grows with the target's speed, move the pointer with a lagging hand, lead
/// and correct for the drop only in part, and now and then stop shooting. Their noise comes from a random
/// source seeded from the run's seed, so a run is still decided by its seed.
/// </summary>
public sealed record PlayerModel
{
    /// <summary>The name used on the command line.</summary>
    public required string Name { get; init; }

    /// <summary>No noise at all: the pointer sits on the aim point every frame (today's player).</summary>
    public bool Exact { get; init; }

    /// <summary>Mean delay in real seconds between what is on screen and what the eye acts on.</summary>
    public double ReactionSeconds { get; init; }

    /// <summary>Spread (standard deviation) of the reaction delay, in real seconds.</summary>
    public double ReactionSpread { get; init; }

    /// <summary>Shortest and longest real time between two re-aims (a new aim point is chosen in between uniformly).</summary>
    public double ReaimMinSeconds { get; init; }
    public double ReaimMaxSeconds { get; init; }

    /// <summary>Aim error σ in pixels of a 1280×720 picture at a standing target.</summary>
    public double AimErrorPixels { get; init; }

    /// <summary>Extra σ in pixels per pixel a second of the target's speed on a 1280×720 picture.</summary>
    public double AimErrorPerSpeed { get; init; }

    /// <summary>Time constant of the hand in real seconds: the pointer closes 63 % of the way to the aim point in this time.</summary>
    public double HandLagSeconds { get; init; }

    /// <summary>Share of the lead for the target's walk over the arrow's flight that the player gives (0 none, 1 all).</summary>
    public float Lead { get; init; }

    /// <summary>Share of the correction for the arrow's drop that the player gives (0 none, 1 all).</summary>
    public float DropCorrection { get; init; }

    /// <summary>Lapses a second of play (looking at the shop, the money, the hand getting tired) in which the button is let go.</summary>
    public double LapsesPerSecond { get; init; }

    /// <summary>Mean length of a lapse in real seconds.</summary>
    public double LapseSeconds { get; init; }

    public ShopPolicy Shop { get; init; } = ShopPolicy.Thorough;

    /// <summary>Purchases at most in one break between days (0: as many as the money allows): a newcomer leaves gold unspent.</summary>
    public int PurchasesPerBreak { get; init; }

    /// <summary>The noiseless player the game has always had: its runs and recordings are today's.</summary>
    public static PlayerModel Perfect { get; } = new() { Name = "perfect", Exact = true, Lead = 1, DropCorrection = 1 };

    public static PlayerModel Expert { get; } = new()
    {
        Name = "expert", ReactionSeconds = 0.20, ReactionSpread = 0.03, ReaimMinSeconds = 0.15, ReaimMaxSeconds = 0.25,
        AimErrorPixels = 6, AimErrorPerSpeed = 0.04, HandLagSeconds = 0.06, Lead = 0.9f, DropCorrection = 1,
        LapsesPerSecond = 0.02, LapseSeconds = 0.4, Shop = ShopPolicy.Thorough,
    };

    public static PlayerModel Skilled { get; } = new()
    {
        Name = "skilled", ReactionSeconds = 0.25, ReactionSpread = 0.04, ReaimMinSeconds = 0.2, ReaimMaxSeconds = 0.3,
        AimErrorPixels = 12, AimErrorPerSpeed = 0.08, HandLagSeconds = 0.08, Lead = 0.6f, DropCorrection = 0.85f,
        LapsesPerSecond = 0.05, LapseSeconds = 0.6, Shop = ShopPolicy.Thorough,
    };

    public static PlayerModel Casual { get; } = new()
    {
        Name = "casual", ReactionSeconds = 0.30, ReactionSpread = 0.05, ReaimMinSeconds = 0.25, ReaimMaxSeconds = 0.4,
        AimErrorPixels = 22, AimErrorPerSpeed = 0.12, HandLagSeconds = 0.1, Lead = 0.25f, DropCorrection = 0.6f,
        LapsesPerSecond = 0.1, LapseSeconds = 0.9, Shop = ShopPolicy.Sensible, PurchasesPerBreak = 3,
    };

    public static PlayerModel Novice { get; } = new()
    {
        Name = "novice", ReactionSeconds = 0.35, ReactionSpread = 0.07, ReaimMinSeconds = 0.3, ReaimMaxSeconds = 0.5,
        AimErrorPixels = 35, AimErrorPerSpeed = 0.18, HandLagSeconds = 0.12, Lead = 0, DropCorrection = 0.3f,
        LapsesPerSecond = 0.15, LapseSeconds = 1.2, Shop = ShopPolicy.CheapestFirst, PurchasesPerBreak = 2,
    };

    /// <summary>Every model, weakest first.</summary>
    public static IReadOnlyList<PlayerModel> All { get; } = [Novice, Casual, Skilled, Expert, Perfect];

    public static string Names => string.Join(", ", All.Select(m => m.Name));

    /// <summary>The model of that name (any case), or null.</summary>
    public static PlayerModel? Find(string? name) =>
        All.FirstOrDefault(m => string.Equals(m.Name, name?.Trim(), StringComparison.OrdinalIgnoreCase));

    /// <summary>The model of that name; a wrong name is refused naming the ones there are.</summary>
    public static PlayerModel Parse(string name) =>
        Find(name) ?? throw new ArgumentException($"there is no player '{name}'; the players are {Names}");

    /// <summary>The seed of a model's own random source for a run seed: its draws never touch the game's.</summary>
    public static ulong NoiseSeedFor(ulong seed) => seed ^ 0x9E3779B97F4A7C15UL;

    public override string ToString() => Exact
        ? Name
        : string.Create(CultureInfo.InvariantCulture,
            $"{Name}: reaction {ReactionSeconds:0.00} s, aim σ {AimErrorPixels:0} px + {AimErrorPerSpeed:0.00} px per px/s, re-aim every {ReaimMinSeconds:0.00}-{ReaimMaxSeconds:0.00} s, hand {HandLagSeconds:0.00} s, lead {Lead:0.##}, drop {DropCorrection:0.##}, {LapsesPerSecond:0.##} lapses/s of {LapseSeconds:0.#} s, shop {Shop}{(PurchasesPerBreak > 0 ? $" ({PurchasesPerBreak} a break)" : "")}");
}
