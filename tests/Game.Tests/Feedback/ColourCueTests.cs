using Bowhold.Engine.Graphics;
using Bowhold.Game.Content;
using Bowhold.Game.Feedback;
using Bowhold.Game.Rules.Upgrades;
using Bowhold.Game.Screens;
using static Bowhold.Game.Tests.Feedback.ColourVision;

namespace Bowhold.Game.Tests.Feedback;

/// <summary>
/// Every pair of cues a player must tell apart, checked under the three full colour-vision
/// deficiencies as well as typical vision: two cues of one shape must stay at least
/// <see cref="MinDifference"/> apart (CIEDE2000) in every one of them; cues of different shapes (a
/// symbol, an icon, a size) may share a colour. The colours come from the game's own constants and
/// sprites, so a change of palette is checked as it is made: the four arrows, the slowed enemy, the
/// health bars, the price plates and prices, the day grades and the critical hits.
/// </summary>
public sealed class ColourCueTests
{
    /// <summary>A difference seen at a glance on small, moving things; colours closer than this count as one.</summary>
    public const double MinDifference = 20;

    /// <summary>One cue: the colours of its parts as drawn, and its shape (what is left of it without colour).</summary>
    public sealed record Cue(string Name, Color[] Parts, string Shape);

    private static readonly ArtLibrary Art = ArtLibrary.Default;

    private static string Svg(string sprite) => Art.Get(sprite).Svg ?? throw new InvalidOperationException($"sprite '{sprite}' has no SVG");

    public static TheoryData<string, Cue[]> Groups()
    {
        var data = new TheoryData<string, Cue[]>();
        data.Add("the four arrows", Enum.GetValues<ArrowKind>().Select(k => new Cue(ArrowKinds.Of(k).Name, [ArrowKinds.Of(k).Colour],
            Shape(Svg(ArrowKinds.Of(k).Sprite)) + Shape(Svg(ArrowKinds.Of(k).Icon)))).ToArray());

        var skin = GradientMean(Svg("goblin_body"), "g1");
        data.Add("a slowed enemy", [
            new Cue("walking", [skin], ""),
            new Cue("slowed", [Times(skin, SlowMarker.IceTint)], "frost icon: " + Shape(Svg("fx_frost"))),
        ]);

        var barBack = GradientMean(Svg("ui_bar_back"), "g2");
        var barFill = GradientMean(Svg("ui_bar_fill"), "g1");
        data.Add("an enemy's health bar", [
            new Cue("health left", [GradientMean(Svg("hp_fill"), "g1")], "bar"),
            new Cue("health lost", [GradientMean(Svg("hp_back"), "g1")], "bar"),
        ]);
        data.Add("the castle's health bar", [new Cue("health left", [Times(Hud.HealthRed, barFill)], "bar"), new Cue("health lost", [barBack], "bar")]);
        data.Add("the enemies-left bar", [new Cue("enemies left", [Times(Hud.EnemyOrange, barFill)], "bar"), new Cue("gone", [barBack], "bar")]);

        // The plate and price of an upgrade (white and white when affordable, gray and red when not), and an arrow's price.
        var plate = GradientMean(Svg("ui_price_plate"), "g1");
        data.Add("an upgrade's price plate", [
            new Cue("affordable", [Times(plate, Color.White), Color.White], "plate"),
            new Cue("too dear", [Times(plate, Color.Gray), Color.Red], "plate"),
        ]);
        data.Add("an arrow's price", [new Cue("affordable", [Color.White], "price"), new Cue("too dear", [Color.Red], "price")]);

        // The day report's grades share one gold: their marks and words tell them apart.
        data.Add("the day grades", [.. new[] { DayGrade.HeldFirm, DayGrade.Held, DayGrade.Fell }.Select(g =>
            new Cue(DayGrades.Words(g), [UiKit.Gold], $"marks {DayGrades.Marks(g)}, words {DayGrades.Words(g)}"))]);

        data.Add("a hit and a critical hit", [
            new Cue("hit", [DamageNumbers.ColorOf(DamageStyle.Player)], $"number of size {DamageNumbers.SizeOf(DamageStyle.Player)}"),
            new Cue("critical", [DamageNumbers.ColorOf(DamageStyle.Critical)], $"number of size {DamageNumbers.SizeOf(DamageStyle.Critical)}"),
        ]);
        return data;
    }

    /// <summary>The pairs of a group that share a shape and come closer than the limit, with the vision and the difference.</summary>
    public static List<string> Confusions(Cue[] cues)
    {
        var found = new List<string>();
        for (int i = 0; i < cues.Length; i++)
            for (int j = i + 1; j < cues.Length; j++)
            {
                var (a, b) = (cues[i], cues[j]);
                if (a.Shape != b.Shape) continue;
                foreach (var vision in Enum.GetValues<Vision>())
                {
                    // The most different part is what a player reads the difference from.
                    double best = a.Parts.Zip(b.Parts, (x, y) => DeltaE2000(Simulate(x, vision), Simulate(y, vision))).Max();
                    if (best < MinDifference) found.Add($"{a.Name} / {b.Name} under {vision}: ΔE {best:F1}");
                }
            }
        return found;
    }

    [Theory]
    [MemberData(nameof(Groups))]
    public void No_two_cues_of_one_shape_look_alike_under_any_colour_vision(string group, Cue[] cues)
    {
        Assert.True(cues.Length >= 2, group);
        var confused = Confusions(cues);
        Assert.True(confused.Count == 0, $"{group}: {string.Join("; ", confused)}");
    }

    [Fact]
    public void The_arrows_share_colours_under_some_visions_and_are_told_apart_by_their_symbols()
    {
        // Fire and poison come within a few units under deuteranopia: only their symbols keep them apart.
        var fire = Simulate(ArrowKinds.Of(ArrowKind.Fire).Colour, Vision.Deuteranopia);
        var poison = Simulate(ArrowKinds.Of(ArrowKind.Poison).Colour, Vision.Deuteranopia);
        Assert.True(DeltaE2000(fire, poison) < MinDifference);
        var shapes = Enum.GetValues<ArrowKind>().Select(k => Shape(Svg(ArrowKinds.Of(k).Sprite))).ToList();
        Assert.Equal(4, shapes.Distinct().Count());
        Assert.Equal(4, Enum.GetValues<ArrowKind>().Select(k => Shape(Svg(ArrowKinds.Of(k).Icon))).Distinct().Count());
    }

    [Fact]
    public void The_check_catches_a_red_and_a_green_of_one_shape_and_lets_them_pass_with_a_symbol()
    {
        var red = Color.FromHex("#d04040");
        var green = Color.FromHex("#40a040");
        Assert.True(DeltaE2000(red, green) > MinDifference); // apart for typical vision
        var confused = Confusions([new Cue("red", [red], "dot"), new Cue("green", [green], "dot")]);
        Assert.Contains(confused, c => c.Contains("Deuteranopia"));
        Assert.DoesNotContain(confused, c => c.Contains("Typical"));
        Assert.Empty(Confusions([new Cue("red", [red], "dot"), new Cue("green", [green], "cross")]));
        // Two parts: the one that differs carries the pair.
        Assert.Empty(Confusions([new Cue("a", [red, Color.White], "p"), new Cue("b", [green, Color.Black], "p")]));
    }

    [Theory]
    [InlineData("#ffffff", "#ffffff", 0)]
    [InlineData("#000000", "#ffffff", 100)]
    // Reference pairs of the CIEDE2000 test data (Sharma, Wu, Dalal 2005), given here in sRGB of the same Lab values.
    [InlineData("#ff0000", "#00ff00", 86.6)]
    public void The_difference_matches_known_values(string a, string b, double expected) =>
        Assert.Equal(expected, DeltaE2000(Color.FromHex(a), Color.FromHex(b)), 0);

    [Fact]
    public void Simulated_visions_keep_grays_and_fold_the_confused_colours()
    {
        foreach (var vision in Enum.GetValues<Vision>())
        {
            var gray = Simulate(new Color(0.5f, 0.5f, 0.5f), vision);
            Assert.Equal(0.5f, gray.R, 2);
            Assert.Equal(0.5f, gray.G, 2);
            Assert.Equal(0.5f, gray.B, 2);
        }
        // A red and an olive of one lightness fold together for the red-green deficiencies, a sky blue and a teal for tritanopia.
        double Apart(string a, string b, Vision v) => DeltaE2000(Simulate(Color.FromHex(a), v), Simulate(Color.FromHex(b), v));
        Assert.True(Apart("#c05050", "#6f8050", Vision.Typical) > 40);
        Assert.True(Apart("#c05050", "#6f8050", Vision.Deuteranopia) < 5);
        Assert.True(Apart("#c05050", "#6f8050", Vision.Protanopia) < 12);
        Assert.True(Apart("#5fa0c0", "#6fa5a0", Vision.Tritanopia) < 5);
        Assert.True(Apart("#5fa0c0", "#6fa5a0", Vision.Protanopia) > 12);
    }
}
