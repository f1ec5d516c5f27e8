/*
 * Runs one set of assertions against both a memory-backed and a file-backed settings store, so
 * that the two stay interchangeable. A theory receives a kind name, Create turns it into a new
 * store, and the test writes and reads through that one instance. xUnit constructs the class anew
 * for each case, so each case has its own temp folder, and Dispose removes it afterwards.
 */
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Storage;

namespace Bowhold.Engine.Tests.Storage;

/// <summary>The store's read, write, default, erase and kind rules, for every implementation.</summary>
public sealed class SettingsStoreContractTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> Kinds => ["memory", "file"];

    /// <summary>
    /// Any name other than "memory" falls through to the file store, so a new kind added to Kinds
    /// needs its own arm here to be tested at all.
    /// </summary>
    private SettingsStore Create(string kind) => kind switch
    {
        "memory" => new MemorySettingsStore(),
        _ => new FileSettingsStore(_folder.Path, "save.json", new Log()),
    };

    [Theory, MemberData(nameof(Kinds))]
    public void Absent_keys_read_as_the_default_or_zero(string kind)
    {
        var store = Create(kind);
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal(2.5f, store.GetFloat("missing", 2.5f));
        Assert.False(store.HasKey("missing"));
        Assert.Empty(store.Keys);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Written_values_read_back_and_ignore_the_default(string kind)
    {
        var store = Create(kind);
        // The extreme int and 0.1f, which has no exact binary form, are compared for exact
        // equality, so the store may not round or narrow what it holds.
        store.SetInt("moneyPrefs", int.MinValue);
        store.SetFloat("fireRatePrefs", 0.1f);
        store.SetInt("zero", 0);
        Assert.Equal(int.MinValue, store.GetInt("moneyPrefs", 5));
        Assert.Equal(0.1f, store.GetFloat("fireRatePrefs", 9f));
        // A stored 0 equals what an absent key yields, so only the default of 5 can show that the
        // key was found.
        Assert.Equal(0, store.GetInt("zero", 5));
        Assert.True(store.HasKey("zero"));
        // Sorting first keeps the test from depending on the order in which a store lists its
        // keys.
        Assert.Equal(["fireRatePrefs", "moneyPrefs", "zero"], store.Keys.Order(StringComparer.Ordinal));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Keys_are_case_sensitive(string kind)
    {
        var store = Create(kind);
        store.SetInt("healthLevel", 3);
        store.SetFloat("healthLevelPrefs", 100f);
        Assert.Equal(0, store.GetInt("HealthLevel"));
        Assert.Equal(0, store.GetInt("healthlevel"));
        Assert.Equal(3, store.GetInt("healthLevel"));
        Assert.Equal(100f, store.GetFloat("healthLevelPrefs"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_key_read_as_the_other_kind_behaves_as_absent(string kind)
    {
        var store = Create(kind);
        store.SetInt("i", 42);
        store.SetFloat("f", 1.5f);
        // The number is not converted: the stored 42 read as a float gives the default -1, not 42.
        Assert.Equal(-1f, store.GetFloat("i", -1f));
        Assert.Equal(-1, store.GetInt("f", -1));
        Assert.True(store.HasKey("i"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Writing_the_other_kind_replaces_the_value(string kind)
    {
        var store = Create(kind);
        store.SetInt("k", 4);
        store.SetFloat("k", 4.5f);
        // A key holds one value of one kind, so writing the float drops the int 4, and the key is
        // still listed once.
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal(4.5f, store.GetFloat("k"));
        store.SetInt("k", 6);
        Assert.Equal(0f, store.GetFloat("k"));
        Assert.Equal(6, store.GetInt("k"));
        Assert.Single(store.Keys);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Erasing_removes_every_key_and_one_key(string kind)
    {
        var store = Create(kind);
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetInt("c", 3);
        Assert.True(store.DeleteKey("c"));
        // The result tells whether there was something to remove, so a repeated delete returns
        // false instead of throwing.
        Assert.False(store.DeleteKey("c"));
        Assert.Equal(0, store.GetInt("c", 0));
        store.DeleteAll();
        Assert.Empty(store.Keys);
        Assert.Equal(9, store.GetInt("a", 9));
        Assert.Equal(9f, store.GetFloat("b", 9f));
        store.SetInt("a", 5);
        Assert.Equal(5, store.GetInt("a"));
    }

    [Theory]
    [InlineData("memory", float.NaN)]
    [InlineData("memory", float.PositiveInfinity)]
    [InlineData("file", float.NegativeInfinity)]
    [InlineData("file", float.NaN)]
    public void Non_finite_floats_are_refused_with_the_key_named(string kind, float value)
    {
        var store = Create(kind);
        // This valid value lets the last assertion prove that a refused write leaves the earlier
        // one in place.
        store.SetFloat("speed", 1f);
        var ex = Assert.Throws<SettingsWriteRefusedException>(() => store.SetFloat("speed", value));
        Assert.Contains("'speed'", ex.Message);
        Assert.Equal(1f, store.GetFloat("speed"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_null_key_is_refused(string kind)
    {
        var store = Create(kind);
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.GetFloat(null!));
    }
}
