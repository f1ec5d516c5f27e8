/*
 * Checks how the player's preferences are written, read back and rescued when their file is
 * damaged. Most tests take a temporary folder from DataFolderFixture, put a file there by hand or
 * through GameSettings, and open the folder again: a newly opened GameSettings has its own store,
 * so it shows what reached the disk. CommitNow must come before that second opening. The last
 * tests need no folder: one tries refused values in memory, the other changes settings in a
 * running game.
 */
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Storage;
using Bowhold.Game.Comfort;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Screens;

namespace Bowhold.Game.Tests.Comfort;

/// <summary>A fresh data folder, removed at the end.</summary>
public sealed class DataFolderFixture : IDisposable
{
    /// <summary>
    /// The random part of the name keeps tests that run side by side out of each other's folders.
    /// Path and File here hide the system classes of the same names, so those are written out in
    /// full.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bowhold-comfort-" + Guid.NewGuid().ToString("N"));

    public DataFolderFixture() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Each call builds a new store on the same folder. Pass a log to read the warnings afterwards.
    /// </summary>
    public GameSettings Open(Log? log = null) => new(new FileSettingsStore(Path, GameSettings.FileName, log ?? new Log()));

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed; the folder is then left
        // behind.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

public sealed class SettingsFileTests
{
    /// <summary>
    /// The rows cover both ends of the volumes and none, one and several hints seen. Hints must be
    /// listed in the order of the enum, because the test compares them as a sequence in that order.
    /// </summary>
    public static TheoryData<float, float, bool, int, bool, bool, FirstRunHint[]> Choices => new()
    {
        { 0.25f, 0.8f, true, 125, false, true, [FirstRunHint.HoldToShoot] },
        { 0f, 1f, false, 150, true, false, [FirstRunHint.HoldToShoot, FirstRunHint.BuyUpgrades, FirstRunHint.ChangeSpeed] },
        { 1f, 0f, true, 100, false, false, [] },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Every_setting_comes_back_from_the_file_in_a_new_store(float music, float effects, bool full, int scale, bool numbers, bool shake, FirstRunHint[] seen)
    {
        using var folder = new DataFolderFixture();
        var first = folder.Open();
        (first.MusicVolume, first.EffectsVolume, first.FullScreen, first.UiScalePercent, first.DamageNumbers, first.ScreenShake) = (music, effects, full, scale, numbers, shake);
        foreach (var h in seen) first.MarkSeen(h);
        Assert.True(first.Store.CommitNow());

        var second = folder.Open();
        Assert.Equal(SettingsLoadOutcome.Loaded, ((FileSettingsStore)second.Store).LoadOutcome);
        Assert.Equal((music, effects, full, scale, numbers, shake), (second.MusicVolume, second.EffectsVolume, second.FullScreen, second.UiScalePercent, second.DamageNumbers, second.ScreenShake));
        Assert.Equal(seen, Enum.GetValues<FirstRunHint>().Where(second.HasSeen));
        // Kept beside the save, never in it.
        Assert.True(File.Exists(folder.File(GameSettings.FileName)));
        Assert.False(File.Exists(folder.File(FileSettingsStore.DefaultFileName)));
    }

    /// <summary>
    /// The cases are plain text, JSON cut off inside a name, an empty file, and valid JSON whose
    /// root is a list.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"version\":1,\"ints\":{\"uiScalePercent\":150},\"floats\":{\"musicVol")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    public void A_damaged_settings_file_is_set_aside_and_the_game_starts_from_the_defaults(string contents)
    {
        using var folder = new DataFolderFixture();
        File.WriteAllText(folder.File(GameSettings.FileName), contents);
        var log = new Log();

        var settings = folder.Open(log);

        var store = (FileSettingsStore)settings.Store;
        Assert.Equal(SettingsLoadOutcome.StartedEmpty, store.LoadOutcome);
        var aside = Assert.Single(store.SetAsidePaths);
        // The damaged text survives unchanged under the other path, so nothing the player had is
        // destroyed.
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(GameSettings.FileName));
        Assert.Equal((1f, 1f, false, 100, true, true), (settings.MusicVolume, settings.EffectsVolume, settings.FullScreen, settings.UiScalePercent, settings.DamageNumbers, settings.ScreenShake));
        Assert.DoesNotContain(Enum.GetValues<FirstRunHint>(), settings.HasSeen);

        // The next change writes a good file again.
        settings.UiScalePercent = 125;
        Assert.True(store.CommitNow());
        Assert.Equal(125, folder.Open().UiScalePercent);
    }

    [Fact]
    public void A_damaged_setting_resets_only_itself_and_the_file_is_kept_as_evidence()
    {
        using var folder = new DataFolderFixture();
        // Only uiScalePercent has the wrong type. It falls back to 100, while the shake setting of
        // 0 still reads as off and the music as 0.25, and the load as a whole counts as Loaded.
        string contents = "{\"version\":1,\"ints\":{\"uiScalePercent\":\"big\",\"screenShake\":0},\"floats\":{\"musicVolume\":0.25}}";
        File.WriteAllText(folder.File(GameSettings.FileName), contents);
        var log = new Log();

        var settings = folder.Open(log);

        var store = (FileSettingsStore)settings.Store;
        Assert.Equal(SettingsLoadOutcome.Loaded, store.LoadOutcome);
        Assert.Equal((100, false, 0.25f), (settings.UiScalePercent, settings.ScreenShake, settings.MusicVolume));
        Assert.Equal(contents, File.ReadAllText(Assert.Single(store.SetAsidePaths)));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("uiScalePercent"));
    }

    [Fact]
    public void A_damaged_settings_file_with_a_good_backup_keeps_the_backup_values()
    {
        using var folder = new DataFolderFixture();
        var first = folder.Open();
        first.UiScalePercent = 150;
        Assert.True(first.Store.CommitNow());
        first.MusicVolume = 0.5f;
        Assert.True(first.Store.CommitNow()); // the 150 % file becomes the backup
        File.WriteAllText(folder.File(GameSettings.FileName), "{ torn");

        var again = folder.Open();
        Assert.Equal(SettingsLoadOutcome.RestoredFromBackup, ((FileSettingsStore)again.Store).LoadOutcome);
        Assert.Equal(150, again.UiScalePercent);
        // The backup dates from before the music was changed, so the volume is back at 1 and the
        // 0.5 is lost.
        Assert.Equal(1f, again.MusicVolume);
    }

    /// <summary>
    /// Volumes are clamped: 7.5 becomes 1 and -2 becomes 0. A scale that is not on offer is not
    /// rounded: 130 gives the default 100, not 125. The unknown name uiScaleFactor changes nothing.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"ints\":{},\"floats\":{\"musicVolume\":7.5,\"effectsVolume\":-2}}", 1f, 0f, 100)]
    [InlineData("{\"version\":1,\"ints\":{\"uiScalePercent\":130,\"musicVolume\":1},\"floats\":{\"effectsVolume\":0.3}}", 1f, 0.3f, 100)]
    [InlineData("{\"version\":1,\"ints\":{\"uiScalePercent\":125},\"floats\":{\"uiScaleFactor\":2}}", 1f, 1f, 125)]
    public void Values_out_of_range_read_as_the_nearest_allowed_and_unknown_ones_as_the_default(string contents, float music, float effects, int scale)
    {
        using var folder = new DataFolderFixture();
        File.WriteAllText(folder.File(GameSettings.FileName), contents);
        var settings = folder.Open();
        Assert.Equal((music, effects, scale), (settings.MusicVolume, settings.EffectsVolume, settings.UiScalePercent));
    }

    /// <summary>
    /// Unlike a bad value in the file, a bad value set by code throws, and the setting keeps what
    /// it had.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(0)]
    [InlineData(-125)]
    public void A_ui_scale_not_on_offer_is_refused_with_the_scales_named(int percent)
    {
        var settings = GameSettings.InMemory();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => settings.UiScalePercent = percent);
        Assert.Contains("100, 125, 150", e.Message);
        Assert.Equal(100, settings.UiScalePercent);
    }

    [Fact]
    public void Changing_every_setting_in_the_game_leaves_the_47_saved_keys_alone()
    {
        var f = new ComfortField();
        f.Frames(3);
        // A copy of the key names, taken before any setting is touched.
        var saved = f.Store.Keys.ToHashSet();
        Assert.Equal(47, saved.Count);
        f.Key(Engine.Input.Key.Escape);
        Assert.True(f.Press(Game.Screens.PauseMenu.Buttons.OpenSettings));
        foreach (var binding in new[] { "SettingsScreen.SetUiScale(150)", "SettingsScreen.SetFullScreen(1)", "SettingsScreen.SetDamageNumbers(0)", "SettingsScreen.SetScreenShake(0)" })
            Assert.True(f.Press(binding), binding);
        f.Frames(2);

        // Proves that the four presses took effect; otherwise the unchanged keys below would mean
        // nothing.
        Assert.Equal((150, true, false, false), (f.Settings.UiScalePercent, f.Settings.FullScreen, f.Settings.DamageNumbers, f.Settings.ScreenShake));
        Assert.Equal(saved, f.Store.Keys.ToHashSet());
        // The other direction: no progress key may turn up in the settings store either.
        Assert.Empty(f.Settings.Store.Keys.Intersect(GameManagager.ProgressKeys));
        Assert.Same(f.Settings, GameSettings.Of(f.Scene));
    }
}
