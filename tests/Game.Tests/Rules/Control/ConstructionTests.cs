/*
 * Reads the public fields of a newly made GameManagager by reflection, and separately runs the
 * battlefield for a few frames to see which speed it sets and plays at.
 */
using System.Reflection;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Tests.Battlefield;
using Bowhold.Game.Tests.Content;

namespace Bowhold.Game.Tests.Rules.Control;

/// <summary>What the game record holds before any authored value replaces it, and what the battlefield authors.</summary>
public class ConstructionTests
{
    [Fact]
    public void The_game_record_is_constructed_at_zero_except_reklam_and_the_enemy_list()
    {
        var gm = new GameManagager();
        var wrong = new List<string>();
        foreach (var f in typeof(GameManagager).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Fields of reference types are passed over; the enemy list is checked by itself
            // below.
            if (!f.FieldType.IsValueType) continue;
            // CreateInstance gives the default of the field's type, so a new value field with
            // another starting value fails here until it is named as an exception.
            object expected = f.Name == nameof(GameManagager.reklam) ? true : Activator.CreateInstance(f.FieldType)!;
            var actual = f.GetValue(gm);
            if (!Equals(expected, actual)) wrong.Add($"{f.Name} = {actual}, expected {expected}");
        }
        Assert.Empty(wrong);
        Assert.Empty(gm.enemies);
        Assert.Equal(0, gm.speed);
    }

    [Fact]
    public void The_battlefield_authors_speed_1_and_plays_at_it()
    {
        var b = new BattlefieldRun();
        b.Frames(2);
        Assert.Equal(1, b.Gm.speed);
        Assert.True(b.Press(Game.Rules.Control.GameManagager.Buttons.NextDay));
        b.Frames(2);
        Assert.Equal(1f, b.Context.Clock.GameSpeed);
        Assert.Equal("1X", b.Gm.textC.speedText!.Text);
    }
}
