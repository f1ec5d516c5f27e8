using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Storage;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Tests.Comfort;

namespace Bowhold.Game.Tests.Screens;

public sealed class ResetProgressTests
{
    /// <summary>A save of a player on day 5 with gold and upgrades, as the day end writes it.</summary>
    private static FileSettingsStore SaveOnDayFive(DataFolderFixture folder)
    {
        var save = new FileSettingsStore(folder.Path, FileSettingsStore.DefaultFileName, new Log());
        var f = new ComfortField(save: save);
        f.Frames(3);
        (f.Gm.day, f.Gm.money, f.Menu.intC.damageLevel, f.Menu.fireArrowPurchased) = (5, 4321, 3, true);
        f.Gm.nextDay = true; // a day end writes all 47 keys
        f.Frames(2);
        Assert.True(save.CommitNow());
        return new FileSettingsStore(folder.Path, FileSettingsStore.DefaultFileName, new Log());
    }

    [Fact]
    public void Reset_behind_its_confirmation_erases_the_47_keys_and_starts_again_from_day_1()
    {
        using var folder = new DataFolderFixture();
        var save = SaveOnDayFive(folder);
        var f = new ComfortField(save: save);
        f.Frames(3);
        Assert.Equal((6, 4321, true), (f.Gm.day, f.Gm.money, f.Menu.fireArrowPurchased));
        f.Settings.UiScalePercent = 125;
        var oldScene = f.Scene;

        f.Key(Key.Escape);
        Assert.True(f.Press(Game.Screens.PauseMenu.Buttons.OpenSettings));
        Assert.False(f.Press(Game.Screens.PauseMenu.Buttons.ConfirmReset), "the erase button shows only on the confirmation");
        Assert.True(f.Press(Game.Screens.PauseMenu.Buttons.AskReset));
        Assert.True(f.Press(Game.Screens.PauseMenu.Buttons.Back));        // Cancel
        f.Frames(2);
        Assert.Same(oldScene, f.Scene);
        Assert.Equal(47, save.Keys.Count);

        Assert.True(f.Press(Game.Screens.PauseMenu.Buttons.AskReset));
        Assert.True(f.Press(Game.Screens.PauseMenu.Buttons.ConfirmReset));
        f.Frames(1);

        // The frame that erased ends with the file written empty and the battlefield rebuilt.
        Assert.NotSame(oldScene, f.Scene);
        Assert.True(oldScene.IsDisposed);
        Assert.Empty(save.Keys);
        Assert.Empty(new FileSettingsStore(folder.Path, FileSettingsStore.DefaultFileName, new Log()).Keys);

        f.Frames(3);
        Assert.Equal((1, 0, 0, false), (f.Gm.day, f.Gm.money, f.Menu.intC.damageLevel, f.Menu.fireArrowPurchased));
        Assert.True(f.Gm.IsWaitingInMenu);
        Assert.False(f.Pause.IsOpen);
        Assert.Equal(GameManagager.ProgressKeys.Order(), save.Keys.Order());
        Assert.Equal((0, 0), (save.GetInt("dayPrefs"), save.GetInt("moneyPrefs"))); // as a first run saves them
        Assert.Equal(125, f.Settings.UiScalePercent); // the settings are not progress
        // The menu's hold on the clock went with the old battlefield: the new one's first day starts as usual.
        Assert.Equal((false, 0f), (f.Context.Clock.IsHeld, f.GameSpeed));
        Assert.True(f.Press(Game.Rules.Control.GameManagager.Buttons.NextDay));
        f.Frames(1);
        Assert.Equal(1f, f.GameSpeed);
        Assert.Empty(f.Errors);
    }
}
