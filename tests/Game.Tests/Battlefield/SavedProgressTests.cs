/*
 * Restarts the battlefield on a real save file and checks what the new run reads back, after a
 * played day and after a damaged file. A restart is a second BattlefieldRun whose store is opened
 * on the same folder, so the two runs share nothing but the disk. PlayADay drives the game through
 * its button and pointer until the between-days menu returns. Dispose removes the folder after
 * each case.
 */
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Storage;

namespace Bowhold.Game.Tests.Battlefield;

/// <summary>The saved progress of the real battlefield across restarts of the game, on the real file store.</summary>
public sealed class SavedProgressTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case a folder of its
    /// own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bowhold-save-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and is ignored here.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Folder and file name are the same on each call, so a later store opens what an earlier one
    /// wrote.
    /// </summary>
    private FileSettingsStore Store(Log log) => new(_dir, "save.json", log);

    /// <summary>
    /// Needs a run that is waiting between days, and leaves it waiting there again with the pointer
    /// released.
    /// </summary>
    private static void PlayADay(BattlefieldRun b)
    {
        Assert.True(b.Press(Game.Rules.Control.GameManagager.Buttons.NextDay));
        // The cap of 36,000 frames is ten minutes at 60 frames a second; a day that never ends
        // fails the assertion below instead of hanging the test.
        for (int i = 0; i < 60 * 600 && !b.Gm.IsWaitingInMenu; i++)
        {
            // Hold the pointer on the enemy nearest the wall, as a player would.
            var target = b.Gm.enemies.Where(e => e is { IsAlive: true } && e.CompareTag("Enemy")).MaxBy(e => e!.Transform.Position.X);
            // MaxBy gives null when no enemy is alive, and the pointer is then let go. Enemies
            // come from the left, so the largest X is the one furthest along.
            b.Input.PointerHeld = target is not null;
            if (target is not null)
            {
                var p = b.Scene.MainCamera!.WorldToScreen(target.FindChild("Body")!.Transform.Position + new System.Numerics.Vector3(0, 0.3f, 0));
                b.Input.PointerPosition = new System.Numerics.Vector2(p.X, p.Y);
            }
            b.Frames(1);
        }
        b.Input.PointerHeld = false;
        Assert.True(b.Gm.IsWaitingInMenu, "the day ended");
    }

    [Fact]
    public void Progress_bought_and_earned_survives_a_restart_including_the_health_upgrade()
    {
        var log1 = new Log();
        var first = new BattlefieldRun(Store(log1));
        first.Frames(2);
        // Set directly so that both upgrades can be bought before any day has been played.
        first.Gm.money = 1000;
        Assert.True(first.Press(Game.Rules.Upgrades.UprageMenu.Buttons.BuyUpgrade.With(Game.Rules.Upgrades.UprageMenu.Upgrade.Health)));
        Assert.True(first.Press(Game.Rules.Upgrades.UprageMenu.Buttons.BuyUpgrade.With(Game.Rules.Upgrades.UprageMenu.Upgrade.Damage)));
        PlayADay(first);
        first.Frames(2);
        // Taken after the day has ended, since the day's earnings and the move to day 2 belong to
        // the progress that must survive.
        var (day, money, health, damage) = (first.Gm.day, first.Gm.money, first.Gm.Health, first.Gm.damage);
        Assert.Equal(2, day);
        Assert.Equal(110f, health);

        var second = new BattlefieldRun(Store(new Log()));
        second.Frames(2);
        // "dayPrefs" holds the day that was played; the first frame's day end moves on to the next one.
        Assert.Equal(day, second.Gm.day);
        Assert.Equal(money, second.Gm.money);
        Assert.Equal(health, second.Gm.Health);
        // Current health is checked as well as the maximum: the new run must start at the full
        // 110, not at the value without the upgrade.
        Assert.Equal(health, second.Gm.currentHealth);
        Assert.Equal(damage, second.Gm.damage);
        Assert.Equal(1, second.Menu.intC.healthLevel);
        Assert.DoesNotContain(log1.Lines, l => l.Level != LogLevel.Info && l.Text.Contains("save", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The cases fail at different depths: text cut off or not JSON, a string where a number
    /// belongs, NaN, which JSON has no literal for, and 1e999, which is beyond the range of a
    /// double. The last puts a folder where the file should be.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"version\":1,\"ints\":{\"dayPrefs\":")]
    [InlineData("not json at all")]
    [InlineData("{\"version\":1,\"ints\":{\"dayPrefs\":\"three\"},\"floats\":{}}")]
    [InlineData("{\"version\":1,\"ints\":{},\"floats\":{\"healthLevelPrefs\":NaN}}")]
    [InlineData("{\"version\":1,\"ints\":{},\"floats\":{\"healthLevelPrefs\":1e999}}")]
    [InlineData("<a folder>")]
    public void A_damaged_save_starts_a_first_run_sets_the_file_aside_and_says_so(string content)
    {
        Directory.CreateDirectory(_dir);
        // The inner folder makes save.json a directory that is not empty, so it can neither be
        // read as a file nor removed by a plain delete.
        if (content == "<a folder>") Directory.CreateDirectory(Path.Combine(_dir, "save.json", "inside"));
        else File.WriteAllText(Path.Combine(_dir, "save.json"), content);
        var log = new Log();
        var b = new BattlefieldRun(Store(log));
        b.Frames(2);
        Assert.Equal(1, b.Gm.day);
        Assert.Equal(0, b.Gm.money);
        Assert.Contains(log.Lines, l => l.Text.Contains("save.json", StringComparison.Ordinal) && l.Level != LogLevel.Info);
        // GetFileSystemEntries lists files and folders alike, which the folder case needs.
        Assert.NotEmpty(Directory.GetFileSystemEntries(_dir, "save.json.damaged*"));
        // The first day end wrote a fresh, sound save.
        var again = new BattlefieldRun(Store(new Log()));
        again.Frames(2);
        Assert.Equal(1, again.Gm.day);
    }
}
