/*
 * Checks which of the two volume buttons is lit after a series of presses, and that the music's
 * level agrees. Each case presses the buttons on a ComfortField, one frame apart, then compares
 * the flags of VolumeButtonLooks, the sprites on the buttons and the volume in the sound
 * component.
 */
using Bowhold.Engine.UI;
using Bowhold.Game.Feedback;
using Bowhold.Game.Rules.Presentation;
using Bowhold.Game.Tests.Comfort;

namespace Bowhold.Game.Tests.Feedback;

public sealed class VolumeButtonLooksTests
{
    /// <summary>Presses of the two buttons ("M" mute, "L" low) and what each button shows after them.</summary>
    public static TheoryData<string, bool, bool> Presses => new()
    {
        { "", false, false },
        { "M", true, false },
        { "MM", false, false },
        { "L", false, true },
        { "LL", false, false },
        { "LM", true, false },
        { "ML", false, true },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void The_button_in_force_is_lit_and_the_other_looks_as_usual(string presses, bool muteLit, bool lowLit)
    {
        var f = new ComfortField();
        f.Frames(3);
        // An empty string presses nothing and so checks the starting look. A second press of the
        // same button undoes the first, while a press of the other takes over: "LM" ends muted and
        // "ML" ends low.
        foreach (char p in presses)
        {
            Assert.True(f.Press(p == 'M' ? "sound.NoSound" : "sound.LowSound"));
            f.Frames(1);
        }
        var looks = f.Scene.FindComponent<VolumeButtonLooks>()!;
        var music = f.Scene.FindComponent<sound>()!;
        // Reads the sprite actually on the button, so the test does not rest on the component's
        // flags alone.
        string Face(string binding) => f.Scene.Ui.FindButton(binding)!.Owner.GetComponent<ImageWidget>()!.Sprite!.Name;

        Assert.Equal((muteLit, lowLit), (looks.MuteLit, looks.LowLit));
        Assert.Equal(muteLit ? "ui_button_gold" : "ui_button_blue", Face("sound.NoSound"));
        Assert.Equal(lowLit ? "ui_button_gold" : "ui_button_blue", Face("sound.LowSound"));
        // The looks follow the level the rules' component set, nothing else.
        Assert.Equal(muteLit ? 0f : lowLit ? sound.LowVolume : sound.NormalVolume, music.volume);
        Assert.Empty(f.Errors);
    }
}
