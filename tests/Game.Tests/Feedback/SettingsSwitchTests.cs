/*
 * Checks that switching off damage numbers or screen shake in the player's settings reaches the
 * FeedbackHub at once, each switch on its own.
 */
using Bowhold.Game.Comfort;
using Bowhold.Game.Feedback;
using Bowhold.Game.Tests.Battlefield;
using Bowhold.Game.Tests.Content;

namespace Bowhold.Game.Tests.Feedback;

public class SettingsSwitchTests
{
    [Fact]
    public void The_damage_numbers_and_the_shake_follow_the_players_settings_at_once()
    {
        var b = new BattlefieldRun();
        b.Frames(2);
        var settings = b.Gm.GetComponent<SettingsKeeper>()!.Settings!;
        var hub = b.Scene.Services.Get<FeedbackHub>();
        Assert.True(hub.DamageNumbersOn && hub.ScreenShakeOn);
        // No frame runs between the change and the check, so the hub must not wait for a frame
        // hook to pick it up.
        settings.DamageNumbers = false;
        Assert.False(hub.DamageNumbersOn);
        Assert.True(hub.ScreenShakeOn);
        settings.ScreenShake = false;
        Assert.False(hub.ScreenShakeOn);
    }
}
