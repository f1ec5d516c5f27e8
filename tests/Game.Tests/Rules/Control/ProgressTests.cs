/*
 * Checks how game progress survives a save and a reload, through the fields of the game manager
 * and the upgrade menu and the 47 keys of a settings store. The Keys table ties each key to its
 * kind and field; DistinctStore fills a store from it, and Stored reads a value back in comparable
 * form. A test seeds a store or sets fields, calls Start, which loads, then runs a frame, which
 * ends a day and writes the keys. Values meant as authored ones must therefore be set between
 * Build and Start.
 */
using Bowhold.Engine.Storage;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Rules.Upgrades;
using Bowhold.Game.Tests.Fixtures;

namespace Bowhold.Game.Tests.Rules.Control;

public class ProgressTests
{
    /// <summary>
    /// Flags are stored as ints, yet kept apart from Int so that DistinctStore gives them 0 or 1.
    /// With the general pattern the first flag would get 144, be read as bought and be written back
    /// as 1, not unchanged.
    /// </summary>
    private enum K { Int, Float, Flag }

    /// <summary>The saved progress, key by key, in the order it is read and written, with the field each key holds.</summary>
    private static readonly (string Key, K Kind, Func<GameManagager, UprageMenu, float> Field)[] Keys =
    [
        ("fireRatePrefs", K.Float, (g, _) => g.fireRate),
        ("armorPenPrefs", K.Float, (g, _) => g.armorPen),
        ("healthLevelPrefs", K.Float, (g, _) => g.Health),
        ("criticalChangePrefs", K.Int, (g, _) => g.criticalChange),
        ("damagePrefs", K.Int, (g, _) => g.damage),
        ("towerLevelPrefs", K.Int, (g, _) => g.tower),
        ("dayPrefs", K.Int, (g, _) => g.day),
        ("moneyPrefs", K.Int, (g, _) => g.money),
        ("damageLevel", K.Int, (_, m) => m.intC.damageLevel),
        ("attackSpeedLevel", K.Int, (_, m) => m.intC.attackSpeedLevel),
        ("healthLevel", K.Int, (_, m) => m.intC.healthLevel),
        ("towerLevel", K.Int, (_, m) => m.intC.towerLevel),
        ("armorPenLevel", K.Int, (_, m) => m.intC.armorPenLevel),
        ("criticalChangeLevel", K.Int, (_, m) => m.intC.criticalChangeLevel),
        ("tower1DamageLevelPrefs", K.Int, (_, m) => m.intC.tower1DamageLevel),
        ("tower2DamageLevelPrefs", K.Int, (_, m) => m.intC.tower2DamageLevel),
        ("tower3DamageLevelPrefs", K.Int, (_, m) => m.intC.tower3DamageLevel),
        ("tower4DamageLevelPrefs", K.Int, (_, m) => m.intC.tower4DamageLevel),
        ("tower5DamageLevelPrefs", K.Int, (_, m) => m.intC.tower5DamageLevel),
        ("tower6DamageLevelPrefs", K.Int, (_, m) => m.intC.tower6DamageLevel),
        ("tower1attackSpeedLevelPrefs", K.Int, (_, m) => m.intC.tower1attackSpeedLevel),
        ("tower2attackSpeedLevelPrefs", K.Int, (_, m) => m.intC.tower2attackSpeedLevel),
        ("tower3attackSpeedLevelPrefs", K.Int, (_, m) => m.intC.tower3attackSpeedLevel),
        ("tower4attackSpeedLevelPrefs", K.Int, (_, m) => m.intC.tower4attackSpeedLevel),
        ("tower5attackSpeedLevelPrefs", K.Int, (_, m) => m.intC.tower5attackSpeedLevel),
        ("tower6attackSpeedLevelPrefs", K.Int, (_, m) => m.intC.tower6attackSpeedLevel),
        ("tower1FireRateLevelPrefs", K.Float, (_, m) => m.tower1FireRate),
        ("tower2FireRateLevelPrefs", K.Float, (_, m) => m.tower2FireRate),
        ("tower3FireRateLevelPrefs", K.Float, (_, m) => m.tower3FireRate),
        ("tower4FireRateLevelPrefs", K.Float, (_, m) => m.tower4FireRate),
        ("tower5FireRateLevelPrefs", K.Float, (_, m) => m.tower5FireRate),
        ("tower6FireRateLevelPrefs", K.Float, (_, m) => m.tower6FireRate),
        ("tower1ArmorPenLevelPrefs", K.Int, (_, m) => m.intC.tower1ArmorPenLevel),
        ("tower2ArmorPenLevelPrefs", K.Int, (_, m) => m.intC.tower2ArmorPenLevel),
        ("tower3ArmorPenLevelPrefs", K.Int, (_, m) => m.intC.tower3ArmorPenLevel),
        ("tower4ArmorPenLevelPrefs", K.Int, (_, m) => m.intC.tower4ArmorPenLevel),
        ("tower5ArmorPenLevelPrefs", K.Int, (_, m) => m.intC.tower5ArmorPenLevel),
        ("tower6ArmorPenLevelPrefs", K.Int, (_, m) => m.intC.tower6ArmorPenLevel),
        ("tower1CriticalChangeLevelPrefs", K.Int, (_, m) => m.intC.tower1CriticalChangeLevel),
        ("tower2CriticalChangeLevelPrefs", K.Int, (_, m) => m.intC.tower2CriticalChangeLevel),
        ("tower3CriticalChangeLevelPrefs", K.Int, (_, m) => m.intC.tower3CriticalChangeLevel),
        ("tower4CriticalChangeLevelPrefs", K.Int, (_, m) => m.intC.tower4CriticalChangeLevel),
        ("tower5CriticalChangeLevelPrefs", K.Int, (_, m) => m.intC.tower5CriticalChangeLevel),
        ("tower6CriticalChangeLevelPrefs", K.Int, (_, m) => m.intC.tower6CriticalChangeLevel),
        ("poisonousArrowPurchasedPrefs", K.Flag, (_, m) => m.poisonousArrowPurchased ? 1 : 0),
        ("iceArrowPurchasedPrefs", K.Flag, (_, m) => m.iceArrowPurchased ? 1 : 0),
        ("fireArrowPurchasedPrefs", K.Flag, (_, m) => m.fireArrowPurchased ? 1 : 0),
    ];

    /// <summary>Keys whose valid range is too narrow for the general pattern, with a distinct value inside it.</summary>
    private static readonly Dictionary<string, double> Narrow = new()
    {
        ["fireRatePrefs"] = 0.5, // at most the authored start, 1
        ["criticalChangePrefs"] = 99,
        ["towerLevelPrefs"] = 5,
        ["towerLevel"] = 6,
        ["armorPenLevel"] = 80,
        ["criticalChangeLevel"] = 20,
        ["tower1FireRateLevelPrefs"] = 1.25, ["tower2FireRateLevelPrefs"] = 1.375, ["tower3FireRateLevelPrefs"] = 1.5,
        ["tower4FireRateLevelPrefs"] = 1.625, ["tower5FireRateLevelPrefs"] = 1.75, ["tower6FireRateLevelPrefs"] = 1.875,
        ["tower1ArmorPenLevelPrefs"] = 74, ["tower2ArmorPenLevelPrefs"] = 75, ["tower3ArmorPenLevelPrefs"] = 76,
        ["tower4ArmorPenLevelPrefs"] = 77, ["tower5ArmorPenLevelPrefs"] = 78, ["tower6ArmorPenLevelPrefs"] = 79,
        ["tower1CriticalChangeLevelPrefs"] = 14, ["tower2CriticalChangeLevelPrefs"] = 15, ["tower3CriticalChangeLevelPrefs"] = 16,
        ["tower4CriticalChangeLevelPrefs"] = 17, ["tower5CriticalChangeLevelPrefs"] = 18, ["tower6CriticalChangeLevelPrefs"] = 19,
    };

    /// <summary>A store holding a distinct valid value under every key (the flags alternate).</summary>
    private static MemorySettingsStore DistinctStore()
    {
        // Values differ between keys so that a key loaded into a neighbour's field shows as a
        // mismatch; the flags have only two values, and indices 44, 45 and 46 give 0, 1, 0. The
        // general pattern starts at 100, above every number in Narrow, so the two sources cannot
        // collide.
        var store = new MemorySettingsStore();
        for (int i = 0; i < Keys.Length; i++)
        {
            var (key, kind, _) = Keys[i];
            // For a key that is not in Narrow, v is 0, so the bool and not the value has to decide
            // which pattern applies.
            bool narrow = Narrow.TryGetValue(key, out double v);
            switch (kind)
            {
                // The added quarter is exact in binary, so no rounding disturbs the later equality
                // checks: armorPenPrefs, at index 1, gets 101.25.
                case K.Float: store.SetFloat(key, narrow ? (float)v : 100 + i + 0.25f); break;
                // The number depends on the row's index: dayPrefs at 6 gets 106 and moneyPrefs at
                // 7 gets 107. A row inserted before money shifts it and breaks the erase test's
                // money check.
                case K.Int: store.SetInt(key, narrow ? (int)v : 100 + i); break;
                case K.Flag: store.SetInt(key, i % 2); break;
            }
        }
        return store;
    }

    /// <summary>
    /// The fallbacks make an absent key visible: NaN equals nothing, not even itself, and
    /// int.MinValue is far from the values used here. Ints are widened to float for one common
    /// comparison, which is exact for numbers as small as these.
    /// </summary>
    private static float Stored(SettingsStore store, string key, K kind) =>
        kind == K.Float ? store.GetFloat(key, float.NaN) : store.GetInt(key, int.MinValue);

    /// <summary>
    /// The comparison is sensitive to order, so a key moved, inserted or renamed in just one of the
    /// two lists fails here.
    /// </summary>
    [Fact]
    public void The_47_keys_are_read_and_written_in_order_under_their_exact_names()
    {
        Assert.Equal(Keys.Select(k => k.Key), GameManagager.ProgressKeys);
        // A key used twice would make two fields share one slot; it would also pull the distinct
        // count below the table's 47 rows.
        Assert.Equal(47, GameManagager.ProgressKeys.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Every_key_loads_into_its_field_and_the_first_day_end_writes_it_back_unchanged()
    {
        // Two equal stores are needed because the frame below writes into the one the game holds;
        // this one stays untouched as the reference.
        var original = DistinctStore();
        var store = DistinctStore();
        var f = TestField.Build(store).Start();
        foreach (var (key, kind, field) in Keys)
            Assert.True(Stored(original, key, kind) == field(f.Gm, f.Menu), $"{key} did not load into its field");

        f.Frame(); // a day end: save, then the day advances
        // The seeded store already had one entry per row, so an unchanged count means the save
        // added no key outside the table.
        Assert.Equal(Keys.Length, store.Keys.Count);
        foreach (var (key, kind, _) in Keys)
            Assert.True(Stored(original, key, kind) == Stored(store, key, kind), $"{key} was written back as {Stored(store, key, kind)}");
        // The store still holds day 106 while the field has already moved on to 107.
        Assert.Equal(original.GetInt("dayPrefs") + 1, f.Gm.day);
    }

    [Fact]
    public void A_first_run_keeps_authored_values_except_tower_1_damage_level_and_the_bought_arrows()
    {
        // No key is seeded, so what a field holds after Start is what the absence of its key does
        // to it.
        var f = TestField.Build();
        f.Menu.intC.tower1DamageLevel = 3;
        f.Menu.intC.tower2DamageLevel = 4;
        f.Menu.intC.damageLevel = 5;
        f.Menu.fireArrowPurchased = f.Menu.iceArrowPurchased = f.Menu.poisonousArrowPurchased = true;
        f.Gm.money = 777;
        f.Start();
        // Tower 1's level falls from 3 to 0, while tower 2's level 4, the plain damage level 5 and
        // the money 777 stay as set.
        Assert.Equal((0, 4, 5, 777), (f.Menu.intC.tower1DamageLevel, f.Menu.intC.tower2DamageLevel, f.Menu.intC.damageLevel, f.Gm.money));
        Assert.False(f.Menu.fireArrowPurchased || f.Menu.iceArrowPurchased || f.Menu.poisonousArrowPurchased);
    }

    [Fact]
    public void Deletesave_loads_nothing_and_the_first_frame_writes_every_key_from_memory()
    {
        // The store is full on purpose: it holds 107 for money, so finding 321 after Start shows
        // that the load was skipped.
        var store = DistinctStore();
        var f = TestField.Build(store);
        f.Gm.deletesave = true;
        f.Gm.money = 321;
        f.Start();
        Assert.Equal(321, f.Gm.money);
        f.Frame();
        Assert.Equal(Keys.Length, store.Keys.Count);
        // dayPrefs is left out because the day advances after the save, which puts the field one
        // ahead of the stored value.
        foreach (var (key, kind, field) in Keys.Where(k => k.Key != "dayPrefs"))
            Assert.True(field(f.Gm, f.Menu) == Stored(store, key, kind), key);
    }

    [Fact]
    public void Delete_save_erases_the_store_and_the_next_day_end_writes_all_keys_again()
    {
        var store = DistinctStore();
        var f = TestField.Build(store).Play();
        f.Gm.DeleteSave();
        Assert.Empty(store.Keys);
        Assert.Equal(100 + 7, f.Gm.money); // memory untouched
        // The day end is requested through nextDay and carried out by the frame that follows;
        // until then the store stays empty.
        f.Gm.nextDay = true;
        f.Frame();
        // Both sides are sorted because only the set of keys matters here; their order is pinned
        // by the first test.
        Assert.Equal(GameManagager.ProgressKeys.OrderBy(k => k, StringComparer.Ordinal), store.Keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    /// <summary>
    /// Taken together, the rows give every pair of flags different values at least once, so two
    /// keys mixed up with each other would be noticed.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(0, 1, 0)]
    [InlineData(7, 0, 0)] // any non-zero value reads as bought
    public void Purchase_flags_read_back_independently(int poison, int ice, int fire)
    {
        var store = new MemorySettingsStore();
        store.SetInt("poisonousArrowPurchasedPrefs", poison);
        store.SetInt("iceArrowPurchasedPrefs", ice);
        store.SetInt("fireArrowPurchasedPrefs", fire);
        var f = TestField.Build(store).Start();
        Assert.Equal((poison != 0, ice != 0, fire != 0), (f.Menu.poisonousArrowPurchased, f.Menu.iceArrowPurchased, f.Menu.fireArrowPurchased));
        f.Frame();
        // Writing normalises the flag: a stored 7 is read as bought and saved as 1.
        Assert.Equal(poison != 0 ? 1 : 0, store.GetInt("poisonousArrowPurchasedPrefs"));
    }

    /// <summary>
    /// For each arrow number the store must hold the base 10 and 20 after a day end, whatever the
    /// live stats are. A bonus that reached the store would be loaded as part of the base at the
    /// next start.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Stats_are_saved_without_the_special_arrow_bonus(int arrow)
    {
        var f = TestField.Build();
        // Set before Play, so that 20 counts as the authored base and not as part of a bonus.
        f.Gm.armorPen = 20;
        f.Play();
        f.Menu.fireArrowPurchased = f.Menu.iceArrowPurchased = f.Menu.poisonousArrowPurchased = true;
        f.Menu.BuyArrow(arrow);
        f.Frame();
        // Read after a frame with the arrow chosen and before the day end, to show below that
        // saving does not alter the stats in play.
        int liveDamage = f.Gm.damage;
        float liveArmorPen = f.Gm.armorPen;
        f.Gm.nextDay = true;
        f.Frame();
        Assert.Equal((10, 20f), (f.Store.GetInt("damagePrefs"), f.Store.GetFloat("armorPenPrefs")));
        Assert.Equal((liveDamage, liveArmorPen), (f.Gm.damage, f.Gm.armorPen)); // the bonus stays in force in play

        // After a restart the stats are the base ones and the wooden arrow is equipped again.
        var again = TestField.Build(f.Store).Play();
        Assert.Equal((10, 20f, false), (again.Gm.damage, again.Gm.armorPen, again.Gm.slow));
    }
}
