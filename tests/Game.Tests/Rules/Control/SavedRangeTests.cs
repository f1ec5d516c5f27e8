/*
 * Checks that loaded progress is held to a valid range per key, that a save refused by the store
 * is tried again, and that the player is told what was repaired at the start. The range theory
 * goes through LoadOne, which seeds one key, starts a game and reads back what the first day end
 * writes, along with any warning. The notice tests build a ComfortField, run a few frames and look
 * at the StartNotice component and the log. Each test has its own field and store.
 */
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Storage;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Comfort;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Screens;
using Bowhold.Game.Tests.Comfort;
using Bowhold.Game.Tests.Fixtures;

namespace Bowhold.Game.Tests.Rules.Control;

public class SavedRangeTests
{
    /// <summary>
    /// Matches nine progress keys: the three named ones and the fire rates of towers 1 to 6. It has
    /// to agree with the type the game saves each key under, because seeding and reading both pick
    /// their accessor by it.
    /// </summary>
    private static bool IsFloatKey(string key) => key is "fireRatePrefs" or "armorPenPrefs" or "healthLevelPrefs" || key.EndsWith("FireRateLevelPrefs", StringComparison.Ordinal);

    /// <summary>
    /// A double holds every int and every float exactly, so limits as far out as int.MaxValue
    /// compare without rounding.
    /// </summary>
    private static double Saved(SettingsStore store, string key) => IsFloatKey(key) ? store.GetFloat(key, float.NaN) : (double)store.GetInt(key, int.MinValue);

    [Fact]
    public void Every_saved_key_has_a_range_and_what_the_real_battlefield_saves_lies_in_it()
    {
        // Equality works both ways: a key saved without a range fails, and so does a range whose
        // key is no longer saved.
        Assert.Equal(GameManagager.ProgressKeys.Order(StringComparer.Ordinal), SavedRanges.Keys.Order(StringComparer.Ordinal));
        var f = new ComfortField();
        f.Frames(1); // the first day end writes all 47 values
        foreach (string key in GameManagager.ProgressKeys)
        {
            // Limits are worked out from the live manager and menu, so a field has to exist before
            // a range can be asked for.
            var limits = SavedRanges.For(key).Limits(f.Gm, f.Menu);
            Assert.True(limits.Holds(Saved(f.Store, key)), $"{key} = {Saved(f.Store, key)} is outside {limits}");
        }
    }

    public static TheoryData<string> ProgressKeys => [.. GameManagager.ProgressKeys];

    /// <summary>What a key's load leaves in the field, seen through the first day end's write.</summary>
    private static (double Value, bool Warned) LoadOne(string key, double value)
    {
        // Only the key under test is present, so no other stored value can influence the result.
        var store = new MemorySettingsStore();
        if (IsFloatKey(key)) store.SetFloat(key, (float)value);
        else store.SetInt(key, (int)value);
        var f = TestField.Build(store).Start();
        // The save comes before the day advances, so even dayPrefs is read back as it was loaded.
        f.Frame();
        // The quotes around the key keep a warning about 'towerLevelPrefs' from counting as one
        // about 'towerLevel'.
        return (Saved(store, key), f.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains($"'{key}'")));
    }

    [Theory, MemberData(nameof(ProgressKeys))]
    public void A_value_at_either_end_of_its_range_is_kept_and_one_beyond_is_reset_as_if_absent(string key)
    {
        var probe = TestField.Build().Start();
        var limits = SavedRanges.For(key).Limits(probe.Gm, probe.Menu);
        probe.Frame();
        double absent = Saved(probe.Store, key); // what the key's absence leaves
        bool isFloat = IsFloatKey(key);

        // Max itself is valid. Min is too, unless AboveMin is set; then Min is already the nearest
        // value outside and goes into the other list.
        var inside = new List<double> { limits.Max };
        var beyond = new List<double>();
        if (limits.AboveMin) beyond.Add(limits.Min);
        else inside.Add(limits.Min);
        if (isFloat)
        {
            // The neighbouring float is the closest possible miss: for a Max of 1 it is about
            // 1.0000001. Above float.MaxValue comes only infinity, so that case is skipped.
            if (limits.Max < float.MaxValue) beyond.Add(MathF.BitIncrement((float)limits.Max));
            if (!limits.AboveMin) beyond.Add(MathF.BitDecrement((float)limits.Min));
        }
        else
        {
            // At the ends of the int range there is no int one step further, and the cast in
            // LoadOne could not carry such a value.
            if (limits.Max < int.MaxValue) beyond.Add(limits.Max + 1);
            if (limits.Min > int.MinValue) beyond.Add(limits.Min - 1);
        }
        inside.Remove(absent); // indistinguishable from a reset

        bool flag = key.EndsWith("PurchasedPrefs", StringComparison.Ordinal);
        foreach (double v in inside)
        {
            var (saved, warned) = LoadOne(key, v);
            // Narrowed to float just as LoadOne does when storing; a limit such as 0.1 kept as a
            // double would not equal the value read back.
            double expected = isFloat ? (float)v : flag ? (v != 0 ? 1 : 0) : v; // a flag is written back as 1 or 0
            Assert.True(saved == expected && !warned, $"{key} = {v} (inside {limits}) was not kept: saved {saved}");
        }
        foreach (double v in beyond)
        {
            var (saved, warned) = LoadOne(key, v);
            // Both signs are required: the value equals what an absent key leaves, and the reset
            // was logged.
            Assert.True(saved == absent && warned, $"{key} = {v} (outside {limits}) was not reset to {absent}: saved {saved}, warned {warned}");
        }
    }

    [Fact]
    public void A_refused_save_never_ends_the_game_and_the_whole_day_end_runs_again_next_frame()
    {
        var f = TestField.Build().Play();
        int day = f.Gm.day;
        f.Gm.fireRate = float.NegativeInfinity; // no save can give it now; the store still refuses it
        f.Gm.nextDay = true;

        // nextDay stays set after a refusal, so each of these 100 frames makes a new attempt.
        f.Frame(100);

        Assert.True(f.Gm.nextDay);
        Assert.Equal(day, f.Gm.day);
        Assert.False(f.Gm.IsWaitingInMenu);
        // Told at doubling counts (1, 2, 4 ... 64), not at every frame.
        Assert.Equal(7, f.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("fireRatePrefs") && l.Text.Contains("runs again next frame")));

        // With a rate the store accepts, the next attempt succeeds and the day rises by one, not
        // by the number of attempts.
        f.Gm.fireRate = 0.5f;
        f.Frame();
        Assert.False(f.Gm.nextDay);
        Assert.Equal(day + 1, f.Gm.day);
        Assert.True(f.Gm.IsWaitingInMenu);
        Assert.Equal(0.5f, f.Store.GetFloat("fireRatePrefs"));
        Assert.Contains(f.Log.Lines, l => l.Text.Contains("saved after 100 refused attempt(s)"));
    }

    // ---- telling the player ----

    private static StartNotice Notice(ComfortField f) => f.Scene.FindComponent<StartNotice>()!;

    [Fact]
    public void Reset_values_are_told_once_between_days_and_in_the_log()
    {
        var save = new MemorySettingsStore();
        save.SetInt("dayPrefs", -5);
        // A sound value between two damaged ones shows that the reset works per key and does not
        // discard the whole save.
        save.SetInt("moneyPrefs", 500);
        save.SetInt("towerLevelPrefs", int.MaxValue);
        var f = new ComfortField(save: save);
        f.Frames(2);

        var notice = Notice(f);
        // The names appear in the order of the progress keys, towers before day, although the day
        // was seeded first. Line breaks are flattened so that the wrapping of the text does not
        // matter.
        Assert.Equal("Saved progress had damaged values; these were reset: towers bought, day.", notice.Showing?.Replace('\n', ' '));
        Assert.True(notice.panel!.IsActiveInScene);
        Assert.Equal(500, f.Gm.money); // the rest of the progress is kept
        Assert.Single(f.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("told the player: Saved progress had damaged values", StringComparison.Ordinal));

        Assert.True(f.Press(Game.Screens.StartNotice.Buttons.Dismiss));
        f.Frames(2);
        Assert.Null(notice.Showing);
        Assert.False(notice.panel.IsActiveInScene);
        Assert.True(f.Press(Game.Rules.Control.GameManagager.Buttons.NextDay));
        f.Gm.nextDay = true; // the next day end
        f.Frames(2);
        Assert.True(f.Gm.IsWaitingInMenu);
        Assert.Null(notice.Showing); // once
    }

    [Fact]
    public void Play_beginning_puts_the_notice_away()
    {
        var save = new MemorySettingsStore();
        save.SetInt("damagePrefs", -100);
        var f = new ComfortField(save: save);
        f.Frames(2);
        Assert.NotNull(Notice(f).Showing);
        // Dismiss is not pressed here; starting the day alone has to clear the notice.
        Assert.True(f.Press(Game.Rules.Control.GameManagager.Buttons.NextDay));
        f.Frames(2);
        Assert.Null(Notice(f).Showing);
    }

    [Fact]
    public void A_start_from_the_backup_names_its_day_and_the_file_kept_aside_and_a_relaunch_says_nothing_more()
    {
        // A unique name keeps runs from sharing files, and the finally block removes the folder
        // even when an assertion fails.
        string folder = Path.Combine(Path.GetTempPath(), "bowhold-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var log = new Log();
            var first = new FileSettingsStore(folder, log);
            first.SetInt("dayPrefs", 6);
            // Two commits are needed: the backup is the save that the later commit replaced.
            first.CommitNow();
            first.SetInt("dayPrefs", 7);
            first.CommitNow(); // day 6 is now the backup
            // The object is never closed, so the file cannot be parsed at all, unlike a readable
            // save with a value out of range.
            File.WriteAllText(Path.Combine(folder, "save.json"), "{\"version\":1,");

            // A second store on the same folder acts as a new launch, with nothing carried over in
            // memory.
            var store = new FileSettingsStore(folder, log);
            var f = new ComfortField(save: store);
            f.Frames(2);
            string? shown = Notice(f).Showing?.Replace('\n', ' ');
            Assert.NotNull(shown);
            Assert.StartsWith("The save could not be read; started from the backup of day 6.", shown);
            Assert.Contains("save.json.damaged-1", shown);
            Assert.Contains(f.Log.Lines, l => l.Text.Contains(Path.Combine(folder, "save.json.damaged-1")) && l.Text.StartsWith("told the player", StringComparison.Ordinal));

            // Loads the scene again over the same store, which has already recovered, so there is
            // nothing left to tell.
            f.Host.Load(Bowhold.Game.Battlefield.GameSetup.BattlefieldScene);
            f.Frames(3);
            Assert.Null(Notice(f).Showing);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_sound_save_brings_no_notice()
    {
        var save = new MemorySettingsStore();
        save.SetInt("dayPrefs", 4);
        var f = new ComfortField(save: save);
        f.Frames(3);
        Assert.Null(Notice(f).Showing);
        Assert.Null(f.Gm.StartNotice);
        Assert.DoesNotContain(f.Log.Lines, l => l.Text.StartsWith("told the player", StringComparison.Ordinal));
    }
}
