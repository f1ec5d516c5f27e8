/*
 * Checks the weapon catalogue: Init builds an index by name from allItems and reports repeated
 * names to the log, and GetItemInstance hands out copies from that index. Init must run before any
 * lookup, and it needs a log. The helpers build records and a catalogue with a fresh log, so each
 * test can compare the logged lines exactly.
 */
using Bowhold.Engine.Diagnostics;
using Bowhold.Game.Rules.Upgrades;

namespace Bowhold.Game.Tests.Rules.Upgrades;

public class NewResourceManagerTests
{
    private static Guns Gun(string name, int damage = 1) => new()
    {
        AssetName = name, damage = damage, armorPen = 2, cost = 30, automatic = false, fireRate = 0.5f, reloadtime = 1.25f,
    };

    /// <summary>
    /// Returns the catalogue before Init has run, so a test can still change the list or leave Init
    /// out.
    /// </summary>
    private static (NewResourceManager catalogue, Log log) Catalogue(params Guns[] items)
    {
        var log = new Log();
        var catalogue = new NewResourceManager { AssetName = "Weapons", Log = log };
        catalogue.allItems.AddRange(items);
        return (catalogue, log);
    }

    [Fact]
    public void An_empty_list_gives_an_empty_index_and_no_line()
    {
        var (c, log) = Catalogue();
        c.Init();
        Assert.Equal(0, c.IndexedCount);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Names_used_again_are_reported_once_per_extra_record_and_the_first_wins()
    {
        var (c, log) = Catalogue(Gun("Bow", damage: 1), Gun("Sling"), Gun("Bow", damage: 2), Gun("Bow", damage: 3));
        c.Init();

        // Three records share the name Bow. The first is indexed and the other two give one error
        // line each.
        Assert.Equal(
            [new LogLine(LogLevel.Error, "Bu isimde birden çok item var Bow"), new LogLine(LogLevel.Error, "Bu isimde birden çok item var Bow")],
            log.Lines);
        Assert.Equal(1, c.GetItemInstance("Bow")!.damage);
        Assert.Equal(2, c.IndexedCount);
    }

    [Fact]
    public void A_second_Init_reports_every_record_and_changes_nothing()
    {
        var (c, log) = Catalogue(Gun("Bow", damage: 4), Gun("Sling", damage: 6));
        c.Init();
        // This changes the list but not the index, so the lookup below must still give damage 4
        // and not 40.
        c.allItems[0] = Gun("Bow", damage: 40);

        c.Init();

        // Init does not clear the index, so on the second run both names count as already used.
        Assert.Equal(["Bu isimde birden çok item var Bow", "Bu isimde birden çok item var Sling"], log.Texts);
        Assert.Equal(4, c.GetItemInstance("Bow")!.damage);
        Assert.Equal(2, c.IndexedCount);
    }

    [Theory]
    [InlineData("bow")]
    [InlineData("BOW")]
    [InlineData("Bow ")]
    [InlineData("")]
    [InlineData("Crossbow")]
    public void Only_the_exact_name_is_found_and_an_unknown_one_gives_null_without_a_line(string name)
    {
        // The lookup is exact in case and spaces, and a miss is not logged as an error.
        var (c, log) = Catalogue(Gun("Bow"));
        c.Init();

        Assert.Null(c.GetItemInstance(name));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Nothing_is_found_before_Init()
    {
        var (c, _) = Catalogue(Gun("Bow"));
        Assert.Null(c.GetItemInstance("Bow"));
    }

    [Fact]
    public void Each_instance_is_a_distinct_copy_that_does_not_reach_the_record()
    {
        var record = new Guns { AssetName = "Crossbow", damage = 9, armorPen = 4, cost = 250, automatic = true, fireRate = 0.4f, reloadtime = 2.5f };
        var (c, _) = Catalogue(record);
        c.Init();

        var a = c.GetItemInstance("Crossbow")!;
        var b = c.GetItemInstance("Crossbow")!;

        Assert.NotSame(a, b);
        Assert.NotSame(record, a);
        CatalogueAssert.SameFields(record, a);
        CatalogueAssert.SameFields(record, b);
        // Changing one copy must affect neither the record nor a copy taken later.
        a.damage = 1;
        a.AssetName = "Changed";
        Assert.Equal(9, record.damage);
        Assert.Equal(9, c.GetItemInstance("Crossbow")!.damage);
    }

    [Fact]
    public void Init_without_a_log_says_so()
    {
        // The list is empty, so Init has nothing to report, and still it refuses to run without a
        // log.
        var c = new NewResourceManager { AssetName = "Weapons" };
        var e = Assert.Throws<InvalidOperationException>(c.Init);
        Assert.Contains("'Weapons'", e.Message);
        Assert.Contains("log", e.Message);
    }
}
