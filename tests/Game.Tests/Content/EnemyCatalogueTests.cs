/*
 * Tests how EnemyCatalogue reads its JSON and what it refuses. One test holds the built-in
 * catalogue to the variety the early days need; the others start from the small text in Valid,
 * read it as it is, or apply one edit from Broken and expect a CatalogueException. The messages
 * are part of the contract: they must name the file, and mostly the record and field.
 */
using System.Text.Json.Nodes;
using Bowhold.Game.Content;

namespace Bowhold.Game.Tests.Content;

public class EnemyCatalogueTests
{
    [Fact]
    public void Built_in_catalogue_unlocks_six_kinds_in_fifteen_days_with_melee_ranged_and_a_back_lane_kind()
    {
        var c = EnemyCatalogue.LoadDefault();
        // Days count from 0, so waveStart below 15 covers days 0 to 14, which are fifteen days.
        var early = c.Kinds.Where(k => k.Record.waveStart < 15).ToList();
        Assert.True(early.Count >= 6);
        Assert.Contains(early, k => k.Record.range);
        Assert.Contains(early, k => !k.Record.range);
        Assert.Contains(early, k => k.Record.armor >= 25);
        Assert.Contains(early, k => k.Record.type == 4);
        Assert.Contains(c.Kinds, k => k.Record.waveStart == 0);
        // A kind of type 4 needs five spawn points; the parser refuses one when only four are
        // given.
        Assert.True(c.SpawnPoints.Count >= 5);
        // Spawn points are authored back to front: their index is their draw order.
        for (int i = 1; i < c.SpawnPoints.Count; i++) Assert.True(c.SpawnPoints[i].Y < c.SpawnPoints[i - 1].Y);
        // A ranged kind has nothing to shoot without a skill, and the parser treats a missing one
        // as an error.
        Assert.All(c.Kinds.Where(k => k.Record.range), k => Assert.NotNull(k.Skill));
    }

    /// <summary>
    /// Sits close to several limits, so a single edit is enough to break it: exactly five spawn
    /// points for the type 4 enemy b, and only enemy a unlocked on day 0.
    /// </summary>
    private static string Valid() => """
        { "spawnPoints": [ {"x": -10, "y": -2}, {"x": -10, "y": -2.5}, {"x": -10, "y": -3}, {"x": -10, "y": -3.5}, {"x": -10, "y": -4} ],
          "enemies": [
            { "id": "a", "rig": "goblin", "enemyName": "A", "enemyInfo": "", "enemyInfo1": "", "enemyInfo2": "", "enemyInfo3": "",
              "health": 10, "armor": 0, "helmetarmor": 0, "damage": 1, "fireRate": 1, "speed": 1, "weight": 1, "rate": 0.5,
              "award": 5, "waveStart": 0, "type": 0, "range": false },
            { "id": "b", "rig": "troll", "enemyName": "B", "enemyInfo": "", "enemyInfo1": "", "enemyInfo2": "", "enemyInfo3": "",
              "health": 10, "armor": 0, "helmetarmor": 0, "damage": 1, "fireRate": 1, "speed": 1, "weight": 1, "rate": 0.5,
              "award": 5, "waveStart": 3, "type": 4, "range": true, "skill": "rock" }
          ] }
        """;

    [Fact]
    public void A_valid_file_reads_every_field_into_the_record()
    {
        var c = EnemyCatalogue.Parse(Valid(), "t.json");
        // The second enemy is read because it is ranged, has type 4 and names a skill. Its id ends
        // up as the record's AssetName.
        var b = c.Kinds[1];
        Assert.Equal("b", b.Record.AssetName);
        Assert.Equal(4, b.Record.type);
        Assert.True(b.Record.range);
        Assert.Equal("rock", b.Skill);
        Assert.Equal("troll", b.Rig);
        Assert.Equal(5, c.SpawnPoints.Count);
    }

    /// <summary>
    /// Each row makes one edit and gives the text expected in the message. Indexes in the edits
    /// count from 0 but the messages count spawn points from 1, so spawnPoints[2] is reported as
    /// #3. The value 3e38 still fits in a float, so it is the range check that refuses it. Armour
    /// of 100 is within its range on its own; only having it on both body and head is refused.
    /// Moving enemy a to day 1 leaves day 0 empty, since b arrives on day 3.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Broken => new()
    {
        { "missing field", o => ((JsonObject)o["enemies"]![0]!).Remove("armor"), "enemy 'a': field \"armor\" is missing" },
        { "armour above 100", o => o["enemies"]![0]!["armor"] = 120, "enemy 'a': field \"armor\" is 120, outside 0 to 100" },
        { "head armour below 0", o => o["enemies"]![1]!["helmetarmor"] = -1, "enemy 'b': field \"helmetarmor\" is -1, outside 0 to 100" },
        { "wrong type", o => o["enemies"]![0]!["health"] = "ten", "enemy 'a': field \"health\" must be a number" },
        { "fractional integer", o => o["enemies"]![0]!["award"] = 2.5, "enemy 'a': field \"award\" must be a whole number" },
        { "non-positive rate", o => o["enemies"]![0]!["rate"] = 0, "enemy 'a': field \"rate\" is 0" },
        { "nothing on day 0", o => o["enemies"]![0]!["waveStart"] = 1, "no enemy is unlocked on day 0" },
        { "no spawn point", o => o["spawnPoints"] = new JsonArray(), "holds no spawn point" },
        { "type 4 with four points", o => ((JsonArray)o["spawnPoints"]!).RemoveAt(0), "enemy 'b' has \"type\" 4" },
        { "ranged without skill", o => ((JsonObject)o["enemies"]![1]!).Remove("skill"), "enemy 'b': field \"skill\" is missing" },
        { "repeated id", o => o["enemies"]![1]!["id"] = "a", "field \"id\" repeats" },
        // Values with which no day could end: enemies that never reach an attack line, or that no arrow can hurt.
        { "zero speed", o => o["enemies"]![0]!["speed"] = 0, "field \"speed\" is 0, outside 0.05 to 50" },
        { "walking away", o => o["enemies"]![0]!["speed"] = -1, "enemy 'a': field \"speed\" is -1, outside 0.05 to 50" },
        { "spawn point far left", o => o["spawnPoints"]![0]!["x"] = -3e38, "spawn point #1: field \"x\" is -3E+38, outside -40 to -1" },
        { "spawn point far right", o => o["spawnPoints"]![2]!["x"] = 3e38, "spawn point #3: field \"x\" is 3E+38, outside -40 to -1" },
        { "spawn point past the ranged line", o => o["spawnPoints"]![0]!["x"] = 2, "spawn point #1: field \"x\" is 2, outside -40 to -1" },
        { "spawn point above the lines", o => o["spawnPoints"]![1]!["y"] = 3e38, "spawn point #2: field \"y\" is 3E+38, outside -4.4 to -0.6" },
        { "spawn point below the lines", o => o["spawnPoints"]![4]!["y"] = -6, "spawn point #5: field \"y\" is -6, outside -4.4 to -0.6" },
        { "full armour everywhere", o => { o["enemies"]![0]!["armor"] = 100; o["enemies"]![0]!["helmetarmor"] = 100; },
            "enemy 'a': fields \"armor\" and \"helmetarmor\" are both 100" },
        { "no enemies", o => o["enemies"] = new JsonArray(), "holds no enemy" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_with_a_message_naming_file_record_and_field(string what, Action<JsonObject> breakIt, string expected)
    {
        // A new tree for each row, because the edit changes it in place.
        var o = JsonNode.Parse(Valid())!.AsObject();
        breakIt(o);
        var e = Assert.Throws<CatalogueException>(() => EnemyCatalogue.Parse(o.ToJsonString(), "broken.json"));
        // The file name must come first. The rest is only searched for, since some expected texts
        // start in the middle of a message; the row's label appears only when the test fails.
        Assert.StartsWith("broken.json:", e.Message);
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    /// <summary>
    /// Covers empty text, text cut off in the middle, and valid JSON whose top level is an array.
    /// All three must give a CatalogueException and not the JSON reader's own error.
    /// </summary>
    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("{ \"spawnPoints\": [", "not valid JSON")]
    [InlineData("[1, 2]", "top level must be an object")]
    public void Unreadable_text_is_refused(string text, string expected)
    {
        var e = Assert.Throws<CatalogueException>(() => EnemyCatalogue.Parse(text, "x.json"));
        Assert.Contains(expected, e.Message);
    }
}
