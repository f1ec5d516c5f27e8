/*
 * Checks the authored battlefield at its opening menu, during its first wave and in its weapon
 * catalogue. Each test builds its own BattlefieldRun with the default seed and runs a few frames
 * before reading any state, so no test depends on another's progress.
 */
using Bowhold.Game.Battlefield;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Rules.Upgrades;

namespace Bowhold.Game.Tests.Battlefield;

public class BattlefieldSceneTests
{
    [Fact]
    public void The_scene_opens_between_days_with_the_menu_and_the_next_day_button()
    {
        var b = new BattlefieldRun();
        b.Frames(3);
        Assert.Empty(b.Errors);
        Assert.Equal(1, b.Gm.day);
        // Frames still run here, but at game speed zero the day does not advance until the
        // next-day button is pressed.
        Assert.Equal(0f, b.Context.Clock.GameSpeed);
        Assert.True(b.Gm.menuOpen);
        Assert.True(b.Gm.objectC.upgradeMenu!.IsActiveInScene);
        Assert.True(b.Gm.objectC.nextDayButton!.IsActiveInScene);
        Assert.Equal("Goblin", b.Gm.textC.enemyNameText!.Text);
        Assert.Equal(10, b.Spawner.RealDailyEnemyCount);
        Assert.Equal("1", b.Gm.textC.dayText!.Text);
        Assert.Equal(47, b.Store.Keys.Count);
    }

    [Fact]
    public void Next_day_starts_the_waves_from_the_left()
    {
        var b = new BattlefieldRun();
        b.Frames(3);
        Assert.True(b.Press(Game.Rules.Control.GameManagager.Buttons.NextDay));
        // 480 frames, or eight seconds at 60 frames a second, leave time for a first enemy to
        // appear.
        b.Frames(60 * 8);
        Assert.Empty(b.Errors);
        Assert.False(b.Gm.menuOpen);
        Assert.NotEmpty(b.Gm.enemies);
        // The list may hold null entries, so the first one that is not null is taken.
        var first = b.Gm.enemies.First(e => e is not null)!;
        Assert.True(first.Transform.Position.X < 0, "enemies come in from the left");
        Assert.Equal("Enemy", first.Tag);
    }
}

public class BattlefieldContentTests
{
    [Fact]
    public void The_weapon_records_are_indexed_by_name_and_handed_out_as_copies()
    {
        var b = new BattlefieldRun();
        b.Frames(2);
        var catalogue = b.Gm.resourcesManager!;
        Assert.Equal(["Shortbow", "Longbow", "Crossbow", "Repeater"], catalogue.allItems.Select(g => g.AssetName));
        var copy = catalogue.GetItemInstance("Longbow")!;
        Assert.Equal(("Longbow", 6, 5), (copy.AssetName, copy.damage, copy.armorPen));
        // Two lookups of one name must give two objects; with a shared one, a change to one
        // weapon's damage would show in the next lookup.
        Assert.NotSame(copy, catalogue.GetItemInstance("Longbow"));
        Assert.DoesNotContain(b.Log.Texts, t => t.StartsWith("Bu isimde", StringComparison.Ordinal));
    }
}
