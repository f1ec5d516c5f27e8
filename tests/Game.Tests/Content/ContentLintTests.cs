/*
 * Checks that ContentLint reports each name in an enemy catalogue that the game's content does not
 * hold. Most tests pair the small Index with the matching Catalogue, break one name, and read the
 * messages through Faults. The last two use the real content: one holds the built-in catalogue and
 * the lint's lists against the game, the other sends a damaged file through GameSetup to show that
 * loading stops on it.
 */
using System.Text.Json.Nodes;
using Bowhold.Engine.Graphics;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Content;

namespace Bowhold.Game.Tests.Content;

public class ContentLintTests
{
    // A small content index: one melee rig, one rig whose attack fires a shot, one rig file that does not load.
    private static ContentIndex Index()
    {
        // Each entry of calls becomes an event at 0.5 s in the attack clip, so "slinger" gets two
        // events and "brute" one. The raw string starts with two dollar signs, so values stand in
        // double braces and the JSON keeps its single ones.
        static RigData Rig(string name, params string[] calls) => RigLoader.Parse($$"""
            { "name": "{{name}}", "height": 1,
              "parts": [ {"name": "body", "sprite": "{{name}}_body", "parent": null, "x": 0, "y": 0, "pivotX": 0.5, "pivotY": 0.5},
                         {"name": "head", "sprite": "{{name}}_head", "parent": "body", "x": 0, "y": 0.5, "pivotX": 0.5, "pivotY": 0.5} ],
              "clips": { "attack": { "duration": 1, "loop": true, "tracks": [],
                                     "events": [ {{string.Join(", ", calls.Select(c => $"{{\"time\": 0.5, \"call\": \"{c}\"}}"))}} ] } } }
            """, $"rigs/{name}.json");
        var rigs = new Dictionary<string, RigData> { ["brute"] = Rig("brute", "PlaySound"), ["slinger"] = Rig("slinger", "fire", "PlaySound") };
        var sprites = new HashSet<string> { "brute_body", "brute_head", "slinger_body", "slinger_head" };
        // "cracked" is listed as broken and is missing from the loaded rigs, which lets the lint
        // tell a rig that fails to load from one that does not exist.
        return new ContentIndex(rigs, new Dictionary<string, string> { ["cracked"] = "rigs/cracked.json: not valid JSON" },
            sprites, ["rock"], ["clash", "release"]);
    }

    /// <summary>
    /// Parsed afresh on each call, so a test may edit its copy without touching another's. Enemy a
    /// is melee with a sound, and enemy b is ranged with a skill and no sound, so the passing test
    /// also shows that a sound may be left out.
    /// </summary>
    private static JsonObject Catalogue() => JsonNode.Parse("""
        { "spawnPoints": [ {"x": -10, "y": -2} ],
          "enemies": [
            { "id": "a", "rig": "brute", "sound": "clash", "enemyName": "A", "enemyInfo": "", "enemyInfo1": "", "enemyInfo2": "", "enemyInfo3": "",
              "health": 10, "armor": 0, "helmetarmor": 0, "damage": 1, "fireRate": 1, "speed": 1, "weight": 1, "rate": 0.5,
              "award": 5, "waveStart": 0, "type": 0, "range": false },
            { "id": "b", "rig": "slinger", "enemyName": "B", "enemyInfo": "", "enemyInfo1": "", "enemyInfo2": "", "enemyInfo3": "",
              "health": 10, "armor": 0, "helmetarmor": 0, "damage": 1, "fireRate": 1, "speed": 1, "weight": 1, "rate": 0.5,
              "award": 5, "waveStart": 0, "type": 1, "range": true, "skill": "rock" }
          ] }
        """)!.AsObject();

    /// <summary>
    /// The edited tree goes back through text and the catalogue parser, as a file would. An edit
    /// that the parser itself refuses would throw here and never reach the lint.
    /// </summary>
    private static IReadOnlyList<string> Faults(JsonObject o, ContentIndex? index = null) =>
        ContentLint.Faults(EnemyCatalogue.Parse(o.ToJsonString(), "kinds.json"), index ?? Index());

    [Fact]
    public void A_catalogue_whose_names_all_exist_passes()
    {
        Assert.Empty(Faults(Catalogue()));
    }

    /// <summary>
    /// Each row changes one name and leaves the rest valid. The third row uses a rig that exists,
    /// but its 'fire' event does not suit the melee enemy a.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Broken => new()
    {
        { "missing rig", o => o["enemies"]![0]!["rig"] = "brutee", "enemy 'a': field \"rig\" is \"brutee\"; no rig of that name (rigs: brute, slinger)" },
        { "rig file that does not load", o => o["enemies"]![0]!["rig"] = "cracked", "enemy 'a': field \"rig\" is \"cracked\", whose rig file does not load: rigs/cracked.json: not valid JSON" },
        { "rig calling a shot on a melee kind", o => o["enemies"]![0]!["rig"] = "slinger", "enemy 'a': field \"rig\" is \"slinger\", whose clip 'attack' calls 'fire'" },
        { "unknown skill", o => o["enemies"]![1]!["skill"] = "laser", "enemy 'b': field \"skill\" is \"laser\"; no skill shot of that name (skills: rock)" },
        { "unknown sound", o => o["enemies"]![0]!["sound"] = "clang", "enemy 'a': field \"sound\" is \"clang\"; no sound of that name (sounds: clash, release)" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_name_that_exists_nowhere_is_a_fault_naming_file_record_and_field(string what, Action<JsonObject> breakIt, string expected)
    {
        var o = Catalogue();
        breakIt(o);
        // One edit must give one fault and no follow-up faults. Only the start is compared, so a
        // message may go on after the expected text.
        var fault = Assert.Single(Faults(o));
        Assert.True(fault.StartsWith("kinds.json: " + expected, StringComparison.Ordinal), $"{what}: {fault}");
    }

    [Fact]
    public void A_sprite_missing_from_the_art_is_a_fault_of_the_rig_field_and_every_fault_is_reported()
    {
        var full = Index();
        // The rig stays in the index and only its sprite goes, so the fault comes from following
        // the rig to its parts.
        var sprites = full.Sprites.Where(s => s != "brute_head").ToHashSet();
        var index = new ContentIndex(full.Rigs, full.BrokenRigs, sprites, full.Skills, full.Sounds);
        var o = Catalogue();
        o["enemies"]![1]!["skill"] = "laser";
        var faults = Faults(o, index);
        // The second fault sits in another enemy, which shows that the lint goes on after the
        // first one and reports in catalogue order.
        Assert.Equal(2, faults.Count);
        Assert.StartsWith("kinds.json: enemy 'a': field \"rig\" is \"brute\", whose part 'head' draws sprite 'brute_head', which the art lacks", faults[0]);
        Assert.StartsWith("kinds.json: enemy 'b': field \"skill\"", faults[1]);
        // Check throws one exception holding the same faults, one per line.
        var e = Assert.Throws<CatalogueException>(() => ContentLint.Check(EnemyCatalogue.Parse(o.ToJsonString(), "kinds.json"), index));
        Assert.Equal(string.Join(Environment.NewLine, faults), e.Message);
    }

    [Fact]
    public void The_built_in_catalogue_names_only_what_the_game_carries()
    {
        var index = ContentIndex.Game;
        // Checked separately because a broken rig that no enemy uses gives no fault: the small
        // index holds "cracked" and its catalogue still passes.
        Assert.Empty(index.BrokenRigs);
        Assert.Empty(ContentLint.Faults(EnemyCatalogue.LoadDefault(), index));
        // The lint's lists are the game's own: sounds the bank synthesises under those names, and the skill
        // shots the battlefield builds.
        foreach (var name in index.Sounds)
            Assert.Equal(name, SoundBank.EnemySounds[name](SoundBank.Get()).Name);
        var templates = new Game.Battlefield.Templates(ArtLibrary.Default, SoundBank.Get(), new Game.Battlefield.Characters(ArtLibrary.Default, new Engine.Diagnostics.Log()));
        // Both sides are sorted and compared whole, so a skill present on only one side fails
        // either way.
        Assert.Equal(templates.SkillShots.Keys.Order(), index.Skills.Order());
    }

    [Fact]
    public void Loading_a_catalogue_lints_it_before_the_battlefield_is_built()
    {
        // The random name keeps test runs from sharing a file in the temporary folder.
        var file = Path.Combine(Path.GetTempPath(), $"bowhold-lint-{Guid.NewGuid():N}.json");
        using var stream = typeof(EnemyCatalogue).Assembly.GetManifestResourceStream("data/" + EnemyCatalogue.DefaultFileName)!;
        // The closing quote in the search text limits the change to the rig named exactly "orc".
        File.WriteAllText(file, new StreamReader(stream).ReadToEnd().Replace("\"rig\": \"orc\"", "\"rig\": \"orcc\""));
        try
        {
            var ctx = Engine.Scenes.EngineContext.CreateDetached(seed: 1);
            var e = Assert.Throws<CatalogueException>(() => GameSetup.Configure(ctx, new GameOptions { CataloguePath = file, SkipLoadingScreen = true }));
            // The message lists the game's rigs, so adding or renaming one means changing this
            // text.
            Assert.Equal($"{file}: enemy 'orc': field \"rig\" is \"orcc\"; no rig of that name (rigs: archer, catapult, goblin, knight, ogre, orc, raider, shaman, troll, warden, wolf)", e.Message);
        }
        finally { File.Delete(file); }
    }
}
