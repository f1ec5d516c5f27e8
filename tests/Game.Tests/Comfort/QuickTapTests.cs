/*
 * Checks that a tap which begins and ends between two frames is not lost and acts once. Each test
 * prepares the field first, then replaces its input source with an InputEventQueue, queues a press
 * with its release, and only then runs frames.
 */
using System.Numerics;
using Bowhold.Engine.Input;

namespace Bowhold.Game.Tests.Comfort;

/// <summary>A press and its release that both arrive between two frames, as a touchpad tap or a quick click does.</summary>
public sealed class QuickTapTests
{
    /// <summary>
    /// From here on the context reads this queue, so setup that goes through the field's own input
    /// must come first.
    /// </summary>
    private static InputEventQueue TakeOverInput(ComfortField f)
    {
        var queue = new InputEventQueue();
        f.Context.InputSource = queue;
        return queue;
    }

    private static void Tap(InputEventQueue queue, Vector2 at)
    {
        queue.PointerPosition = at;
        queue.PointerDown(at);
        queue.PointerUp(at);
    }

    [Fact]
    public void A_tap_between_two_frames_presses_the_button_under_it()
    {
        var f = new ComfortField();
        f.Frames(3);
        f.Gm.money = 1000;
        var buy = f.Scene.Ui.FindButton(Game.Rules.Upgrades.UprageMenu.Buttons.BuyUpgrade.With(Game.Rules.Upgrades.UprageMenu.Upgrade.Damage))!;
        Assert.True(f.Scene.Ui.TryGetScreenRect(buy.Owner, f.Context.Screen, out var rect));
        int level = f.Menu.intC.damageLevel;
        var queue = TakeOverInput(f);

        Tap(queue, rect.Center);
        f.Frames(3);

        Assert.Equal(level + 1, f.Menu.intC.damageLevel);
        Assert.True(f.Gm.money < 1000, "the upgrade was paid for");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_tap_on_the_battlefield_shoots_one_arrow()
    {
        var f = new ComfortField();
        f.StartPlay();
        var queue = TakeOverInput(f);
        var point = new Vector2(300, 300);
        // No widget may lie under the point, or the tap would go to it and not to the battlefield.
        Assert.Null(f.Scene.Ui.Pick(point, f.Context.Screen));
        f.Frames(60); // past the shot interval of the day's first frames
        var before = f.Gm.objectC.arrowClone;

        Tap(queue, point);
        // Gathers each different arrow object seen over 90 frames, leaving out the one present
        // before the tap, so a second shot would make two entries.
        var shots = new HashSet<object>();
        for (int i = 0; i < 90; i++)
        {
            f.Frames(1);
            if (f.Gm.objectC.arrowClone is { } a && !ReferenceEquals(a, before)) shots.Add(a);
        }

        Assert.Single(shots);
        Assert.Empty(f.Errors);
    }
}
