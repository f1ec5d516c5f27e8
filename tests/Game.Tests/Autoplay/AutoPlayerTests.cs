using System.Numerics;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Autoplay;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Tests.Battlefield;
using Bowhold.Game.Tests.Content;

namespace Bowhold.Game.Tests.Autoplay;

/// <summary>The built-in player on the real battlefield: what it buys between days, what it equips and where it aims.</summary>
public class AutoPlayerTests
{
    /// <summary>A battlefield at its first break, played by the built-in player from here on.</summary>
    private static (BattlefieldRun b, AutoPlayer player, List<string> presses) AtFirstBreak(Action<BattlefieldRun>? arrange = null)
    {
        var b = new BattlefieldRun();
        b.Frames(3);
        arrange?.Invoke(b);
        // One frame for the menu to show the arranged prices: the player reads them off the labels.
        b.Frames(1);
        var player = new AutoPlayer(b.Host) { FramesBetweenPresses = 1, Speed = 1 };
        var presses = new List<string>();
        player.Pressed += presses.Add;
        b.Context.InputSource = player;
        return (b, player, presses);
    }

    /// <summary>Runs frames until the player presses next day (or gives up): the presses of one break.</summary>
    private static List<string> OneBreak(BattlefieldRun b, List<string> presses)
    {
        for (int i = 0; i < 400 && !presses.Contains("GameManagager.NextDayButton"); i++) b.Frames(1);
        Assert.Contains("GameManagager.NextDayButton", presses);
        return presses.Where(p => !p.StartsWith("UprageMenu.ActiveTab", StringComparison.Ordinal)).ToList();
    }

    public static TheoryData<int, string[]> Budgets => new()
    {
        // Money at the break → the purchases and equips in order (tab switches left out).
        { 0, ["GameManagager.NextDayButton"] },
        // The cheapest useful upgrade is damage (40); the 20 left buys nothing.
        { 60, ["UprageMenu.BuyUpgrade(damage)", "GameManagager.NextDayButton"] },
        // Damage 40, then damage again at 50: it ties with attack speed, and the first in menu order wins.
        { 90, ["UprageMenu.BuyUpgrade(damage)", "UprageMenu.BuyUpgrade(damage)", "GameManagager.NextDayButton"] },
        // A tower (350) before any cheaper upgrade, then the cheapest one with what is left (the castle's damage
        // and the new tower's damage both cost 40: the castle's comes first in the menu).
        { 400, ["UprageMenu.BuyUpgrade(tower)", "UprageMenu.BuyUpgrade(damage)", "GameManagager.NextDayButton"] },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void Between_days_it_buys_a_tower_first_then_the_cheapest_useful_upgrade(int money, string[] expected)
    {
        var (b, _, presses) = AtFirstBreak(x => x.Gm.money = money);
        var bought = OneBreak(b, presses);
        // The speed button comes first when the chosen speed differs; here it is 1X already.
        Assert.Equal(expected, bought);
        Assert.True(b.Gm.money >= 0);
    }

    [Fact]
    public void A_special_arrow_is_bought_as_soon_as_it_is_affordable_and_the_best_owned_is_equipped()
    {
        // With the ice arrow owned, 2100 buys the poison arrow (better, affordable) before any upgrade, and poison is equipped.
        var (b, _, presses) = AtFirstBreak(x =>
        {
            x.Gm.money = 2100;
            x.Gm.tower = 6;
            x.Menu.iceArrowPurchased = true;
        });
        var bought = OneBreak(b, presses);
        Assert.Equal("UprageMenu.BuyArrow(4)", bought.First(p => p.StartsWith("UprageMenu.BuyArrow", StringComparison.Ordinal)));
        Assert.True(b.Menu.poisonousArrowPurchased);
        Assert.Equal(4, b.Menu.selectedArrow);
        Assert.Equal("GameManagager.NextDayButton", bought[^1]);
    }

    [Fact]
    public void An_upgrade_at_its_maximum_is_skipped()
    {
        // Critical chance at 100 % would be the cheapest at 10, but it shows no price: armour penetration (30) is bought.
        var (b, _, presses) = AtFirstBreak(x =>
        {
            x.Gm.money = 45;
            x.Gm.criticalChange = 100;
            x.Menu.intC.criticalChangeCost = 10;
            x.Menu.intC.damageCost = 200;
            x.Menu.intC.attackSpeedCost = 200;
            x.Menu.intC.healthCost = 200;
            x.Menu.intC.armorPenCost = 30;
        });
        var bought = OneBreak(b, presses);
        Assert.Equal(["UprageMenu.BuyUpgrade(armorpen)", "GameManagager.NextDayButton"], bought);
    }

    [Fact]
    public void In_play_it_holds_the_pointer_on_the_living_enemy_nearest_the_wall()
    {
        var (b, _, presses) = AtFirstBreak();
        OneBreak(b, presses);
        // Play until two or more enemies are on the field.
        for (int i = 0; i < 60 * 60 && b.Gm.enemies.Count(e => !SceneObject.IsMissing(e)) < 2; i++) b.Frames(1);
        b.Frames(1);
        var living = b.Gm.enemies.Where(e => !SceneObject.IsMissing(e) && e!.CompareTag("Enemy") && e.GetComponent<enemyScrpit>()!.health > 0).ToList();
        Assert.True(living.Count >= 2, "the waves bring two enemies within a minute");
        var nearest = living.MaxBy(e => e!.Transform.Position.X)!;
        var camera = b.Scene.MainCamera!;
        Assert.True(b.Context.Input.PointerHeld);
        var aimed = camera.ScreenToWorld(new Vector3(b.Context.Input.PointerPosition, 0));
        // Led ahead (enemies walk right, towards the castle) and raised for the drop, but about the nearest one.
        Assert.InRange(aimed.X, nearest.Transform.Position.X - 0.5f, nearest.Transform.Position.X + 3f);
        foreach (var other in living.Where(e => e != nearest))
            Assert.True(MathF.Abs(aimed.X - nearest.Transform.Position.X) <= MathF.Abs(aimed.X - other!.Transform.Position.X));
    }
}
