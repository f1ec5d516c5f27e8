/*
 * Checks how weapon catalogue JSON text becomes a list of items, and how a bad file is turned
 * down. The good text goes through WeaponCatalogueJson.Parse with a fresh Log, and both the items
 * and the logged texts are compared. Faulty weapon records are built by Record, which puts the
 * spoiled one behind a good one, and the exception must then name the file, the record and the
 * field. LoadFile is tried only with a path that does not exist.
 */
using Bowhold.Engine.Diagnostics;
using Bowhold.Game.Rules.Upgrades;

namespace Bowhold.Game.Tests.Rules.Upgrades;

public class WeaponCatalogueJsonTests
{
    private const string File = "weapons.json";

    /// <summary>
    /// Longbow stands here twice with different damage, 10 and 99, so a lookup by name shows which
    /// of the two it returned. Repeater has a reloadtime of 0, which is allowed, while a fireRate
    /// of 0 is not.
    /// </summary>
    private const string Valid = """
        {
          "catalogue": "Armoury",
          // comments are allowed in authored data
          "weapons": [
            { "name": "Longbow", "damage": 10, "armorPen": 2, "cost": 150, "automatic": false, "fireRate": 0.8, "reloadtime": 1.5 },
            { "name": "Repeater", "damage": 4, "armorPen": 0, "cost": 400, "automatic": true, "fireRate": 0.15, "reloadtime": 0 },
            { "name": "Longbow", "damage": 99, "armorPen": 9, "cost": 1, "automatic": true, "fireRate": 1, "reloadtime": 1 }
          ]
        }
        """;

    [Fact]
    public void A_valid_file_gives_an_indexed_catalogue_and_reports_names_used_twice()
    {
        var log = new Log();
        var c = WeaponCatalogueJson.Parse(Valid, File, log);

        Assert.Equal("Armoury", c.AssetName);
        Assert.Equal(["Longbow", "Repeater", "Longbow"], c.allItems.Select(g => g.AssetName));
        // A repeated name is reported once and does not reject the file: all three items stay in
        // the list.
        Assert.Equal(["Bu isimde birden çok item var Longbow"], log.Texts);
        CatalogueAssert.SameFields(
            new Guns { AssetName = "Repeater", damage = 4, armorPen = 0, cost = 400, automatic = true, fireRate = 0.15f, reloadtime = 0f },
            c.GetItemInstance("Repeater")!);
        // The first of the two Longbows answers to the name: 10, not 99.
        Assert.Equal(10, c.GetItemInstance("Longbow")!.damage);
    }

    /// <summary>
    /// With two dollar signs single braces are plain JSON and only the doubled ones insert the
    /// fields. Sling comes first, so the record under test is number 2, counted from 1.
    /// </summary>
    private static string Record(string fields) => $$"""{ "weapons": [ { "name": "Sling", "damage": 1, "armorPen": 0, "cost": 5, "automatic": false, "fireRate": 1, "reloadtime": 0 }, { {{fields}} } ] }""";

    /// <summary>
    /// Leaves out reloadtime, which the cases append. The Replace calls below match this text
    /// exactly, spaces included; a changed spelling here would leave their records unspoiled.
    /// </summary>
    private const string Full = "\"name\": \"Bow\", \"damage\": 3, \"armorPen\": 1, \"cost\": 20, \"automatic\": false, \"fireRate\": 0.5";

    /// <summary>
    /// Columns are the text, the record, the field and a part of the message. A null record or
    /// field means that the exception must carry none. 3000000000 is whole but above 2147483647, so
    /// it gets its own message.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Faults => new()
    {
        { Record(Full + ", \"reloadtime\": 1"), null, null, "" },   // the control: valid
        { Record(Full), "weapon record 2 (\"Bow\")", "reloadtime", "missing" },
        { Record(Full + ", \"reloadTime\": 1"), "weapon record 2 (\"Bow\")", "reloadTime", "unknown field" },
        { Record(Full.Replace("\"damage\": 3", "\"damage\": \"three\"") + ", \"reloadtime\": 1"), "weapon record 2 (\"Bow\")", "damage", "whole number" },
        { Record(Full.Replace("\"damage\": 3", "\"damage\": 1.5") + ", \"reloadtime\": 1"), "weapon record 2 (\"Bow\")", "damage", "whole number" },
        { Record(Full.Replace("\"damage\": 3", "\"damage\": 3000000000") + ", \"reloadtime\": 1"), "weapon record 2 (\"Bow\")", "damage", "32-bit" },
        { Record(Full.Replace("\"cost\": 20", "\"cost\": -20") + ", \"reloadtime\": 1"), "weapon record 2 (\"Bow\")", "cost", "negative" },
        { Record(Full.Replace("\"automatic\": false", "\"automatic\": \"yes\"") + ", \"reloadtime\": 1"), "weapon record 2 (\"Bow\")", "automatic", "true or false" },
        { Record(Full.Replace("\"fireRate\": 0.5", "\"fireRate\": 0") + ", \"reloadtime\": 1"), "weapon record 2 (\"Bow\")", "fireRate", "greater than zero" },
        { Record(Full + ", \"reloadtime\": -1"), "weapon record 2 (\"Bow\")", "reloadtime", "zero or more" },
        { Record(Full.Replace("\"name\": \"Bow\"", "\"name\": \"\"") + ", \"reloadtime\": 1"), "weapon record 2", "name", "non-empty" },
        { Record(Full + ", \"reloadtime\": 1, \"cost\": 3"), "weapon record 2 (\"Bow\")", "cost", "twice" },
        { """{ "weapons": [ 7 ] }""", "weapon record 1", null, "expected an object" },
        { """{ "weapon": [] }""", null, "weapon", "unknown field" },
        { """{ }""", null, "weapons", "missing" },
        { """{ "weapons": {} }""", null, "weapons", "must be a list" },
        { """[ ]""", null, null, "expected an object" },
        { """{ "weapons": [ """, null, null, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Every_fault_is_named_by_file_record_and_field(string json, string? record, string? field, string problem)
    {
        if (problem == "")
        {
            // Sling and Bow make 2. This shows that Full with a reloadtime is valid, so the
            // spoiled records fail for their changed part alone.
            Assert.Equal(2, WeaponCatalogueJson.Parse(json, File, new Log()).allItems.Count);
            return;
        }

        // Throws accepts this exact type only, so a JSON parser's own exception for the cut-off
        // text would fail the test.
        var e = Assert.Throws<WeaponDataException>(() => WeaponCatalogueJson.Parse(json, File, new Log()));

        Assert.StartsWith(File + ":", e.Message);
        Assert.Contains(problem, e.Message);
        Assert.Equal(record, e.Record);
        Assert.Equal(field, e.Field);
        if (record is not null) Assert.Contains(record, e.Message);
        if (field is not null) Assert.Contains($"\"{field}\"", e.Message);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        // The new Guid keeps the folder name from matching one that is already there.
        string path = Path.Combine(Path.GetTempPath(), "bowhold-no-such-dir-" + Guid.NewGuid(), "weapons.json");
        var e = Assert.Throws<WeaponDataException>(() => WeaponCatalogueJson.LoadFile(path, new Log()));
        Assert.Contains(path, e.Message);
    }
}
