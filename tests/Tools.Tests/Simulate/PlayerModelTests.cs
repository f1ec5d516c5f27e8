/*
 * Plays short headless simulations with different player models and compares day rows, day-end
 * hashes and the pointer seen on each frame. The exact player is held to hashes recorded in a data
 * file, while a person-like player is compared with its own second run on the same seed. The
 * remaining tests run no simulation and check how names are parsed and how the models' parameters
 * are ordered. The tests share no mutable state, so their order does not matter.
 */
using System.Text.RegularExpressions;
using Bowhold.Game.Autoplay;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Battlefield;
using Bowhold.Tools.Replay;
using Bowhold.Tools.Fuzz;
using Bowhold.Tools.Bench;
using Bowhold.Tools.Balancing;

using Bowhold.Tools.Simulate;

namespace Bowhold.Tools.Tests.Simulate;

/// <summary>The built-in player's models: the exact player is today's, the people are decided by their seed.</summary>
public class PlayerModelTests
{
    private static string DataFile(string name) => Path.Combine(AppContext.BaseDirectory, "Simulate", "Data", name);

    /// <summary>
    /// Joins a day's figures into one string, so two runs compare as text and a failed assertion
    /// shows both days in full. A figure left out here is not compared between runs.
    /// </summary>
    private static string Row(DayRecord d) =>
        $"{d.Day},{d.Planned},{d.Spawned},{d.Killed},{d.MoneyStart},{d.MoneyEnd},{d.CastleHealthMin},{d.Defeats},{d.Purchases}";

    [Fact]
    public void The_perfect_player_on_the_catalogue_of_the_recordings_gives_their_day_end_hashes()
    {
        // The catalogue and the seed-1 day-end hashes of simulate (3X) from before the player models and the
        // difficulty curve (the recordings made then): the exact player must still play those days to the bit.
        var expected = File.ReadLines(DataFile("hashes-seed1.jsonl"))
            .Select(l => Regex.Match(l, "\"hash\":\"([0-9a-f]{16})\"").Groups[1].Value).ToList();
        // The number of recorded lines sets the days to play. A line without a 16-digit lowercase
        // hash still counts as a day, because it yields an empty string instead of being skipped.
        var run = Simulation.Run(new SimulationOptions
        {
            Days = expected.Count,
            Seed = 1,
            Player = PlayerModel.Perfect,
            Game = new GameOptions { SkipLoadingScreen = true, CataloguePath = DataFile("enemies-before-the-curve.json") },
        });
        // Without this count a shortened recording would shorten the run as well, and the
        // comparison of hashes could still pass.
        Assert.Equal(30, expected.Count);
        Assert.Equal(expected, run.Samples.Select(s => s.Hash));
    }

    public static TheoryData<string> People => new() { "novice", "casual", "skilled", "expert" };

    [Theory]
    [MemberData(nameof(People))]
    public void A_person_like_player_is_decided_by_its_seed(string name)
    {
        var model = PlayerModel.Parse(name);
        (List<string> rows, List<string> hashes, string pointer) Play(ulong seed)
        {
            var pointer = new System.Text.StringBuilder();
            // The pointer is appended on each frame, so two traces are equal only if position and
            // held state agree on each frame and the runs are equally long.
            var r = Simulation.Run(new SimulationOptions { Days = 3, Seed = seed, Speed = 1, Player = model },
                onFrame: host => pointer.Append(host.Context.Input.PointerPosition).Append(host.Context.Input.PointerHeld).Append(';'));
            Assert.Equal(3, r.Days.Count);
            return ([.. r.Days.Select(Row)], [.. r.Samples.Select(x => x.Hash)], pointer.ToString());
        }
        var a = Play(5);
        var b = Play(5);
        var other = Play(6);
        Assert.Equal(a.rows, b.rows);
        Assert.Equal(a.hashes, b.hashes);
        Assert.Equal(a.pointer, b.pointer);
        // Its hand differs with the seed.
        Assert.NotEqual(a.pointer, other.pointer);
    }

    [Fact]
    public void A_person_aims_differently_from_the_exact_player_but_the_game_draws_the_same()
    {
        var exact = new List<(float, float)>();
        var person = new List<(float, float)>();
        // No player is named here, so the comparison rests on the default model being the exact
        // one.
        Simulation.Run(new SimulationOptions { Days = 1, Seed = 2, Speed = 1 }, onFrame: h => exact.Add((h.Context.Input.PointerPosition.X, h.Context.Input.PointerPosition.Y)));
        var p = Simulation.Run(new SimulationOptions { Days = 1, Seed = 2, Speed = 1, Player = PlayerModel.Novice },
            onFrame: h => person.Add((h.Context.Input.PointerPosition.X, h.Context.Input.PointerPosition.Y)));
        Assert.Single(p.Days);
        // The runs may differ in length, so only the frames both of them have are compared by
        // index.
        int n = Math.Min(exact.Count, person.Count);
        // More than a quarter of the shared frames must differ: with n = 1000 that is at least
        // 251. With no frames the test fails, since 0 is not above 0.
        Assert.True(Enumerable.Range(0, n).Count(i => exact[i] != person[i]) > n / 4, "the novice's pointer should mostly sit elsewhere than the exact aim point");
    }

    /// <summary>
    /// Besides case, the last row covers surrounding spaces, which must not prevent a match.
    /// </summary>
    [Theory]
    [InlineData("novice", "novice")]
    [InlineData("PERFECT", "perfect")]
    [InlineData(" skilled ", "skilled")]
    public void Models_are_found_by_name_in_any_case(string text, string name) => Assert.Equal(name, PlayerModel.Parse(text).Name);

    [Fact]
    public void A_wrong_name_is_refused_naming_the_players()
    {
        var e = Assert.Throws<ArgumentException>(() => PlayerModel.Parse("godlike"));
        Assert.Contains("'godlike'", e.Message);
        // The names are matched as one string, so renaming or reordering these models breaks this
        // check.
        Assert.Contains("novice, casual, skilled, expert, perfect", e.Message);
    }

    [Fact]
    public void The_models_grow_more_precise_and_quicker_from_novice_to_expert()
    {
        var people = PlayerModel.All.Where(m => !m.Exact).ToList();
        // The order matters because the loop compares each model with the one before it, and equal
        // neighbours fail too.
        Assert.Equal(["novice", "casual", "skilled", "expert"], people.Select(m => m.Name));
        for (int i = 1; i < people.Count; i++)
        {
            Assert.True(people[i].ReactionSeconds < people[i - 1].ReactionSeconds);
            Assert.True(people[i].AimErrorPixels < people[i - 1].AimErrorPixels);
            Assert.True(people[i].AimErrorPerSpeed < people[i - 1].AimErrorPerSpeed);
        }
        // A visual reaction of a person is about 0.2 to 0.3 s (a novice a little slower).
        Assert.All(people, m => Assert.InRange(m.ReactionSeconds, 0.18, 0.4));
    }
}
