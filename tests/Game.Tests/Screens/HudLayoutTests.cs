using Bowhold.Engine.UI;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Tests.Comfort;

namespace Bowhold.Game.Tests.Screens;

public sealed class HudLayoutTests
{
    // Advance widths of the top bar's bold font (DejaVu Sans Bold), in ems, rounded up: digits and the minus sign.
    private const float DigitEm = 0.70f, MinusEm = 0.42f;

    // The window's text is drawn smaller to fit its box, down to half its size; below that it would spill.
    private const float SmallestShare = 0.5f;

    private static float WidthAt(string text, float fontPixels) => text.Sum(c => c == '-' ? MinusEm : DigitEm) * fontPixels;

    public static TheoryData<int, int, int> Figures => new()
    {
        { int.MaxValue, 1280, 720 },
        { int.MinValue, 1280, 720 },
        { 1_234_567_890, 1280, 720 },
        { int.MinValue, 960, 540 },
        { int.MaxValue, 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Figures))]
    public void Every_money_figure_fits_its_box_and_the_box_keeps_clear_of_the_day(int money, int width, int height)
    {
        var f = new ComfortField(width: width, height: height);
        f.Frames(3);
        f.Gm.money = money;
        f.Frames(1);
        var text = f.Gm.textC;
        Assert.Equal(GameFormat.Integer(money), text.moneyText!.Text);

        ScreenRect Rect(Engine.Scenes.SceneObject o)
        {
            Assert.True(f.Scene.Ui.TryGetScreenRect(o, f.Context.Screen, out var r), $"'{o.Name}' is not on screen");
            return r;
        }
        var moneyBox = Rect(text.moneyText.Owner);
        var dayBox = Rect(text.dayText!.Owner);
        var dayCaption = Rect(f.Scene.Find("DayCaption")!);

        Assert.True(moneyBox.Right < dayBox.X && moneyBox.Right < dayCaption.X,
            $"the money's box ends at {moneyBox.Right}, the day's begins at {MathF.Min(dayBox.X, dayCaption.X)}");
        float fontPixels = text.moneyText.FontSize * height / 1080f;
        float smallest = WidthAt(text.moneyText.Text, fontPixels * SmallestShare);
        Assert.True(smallest <= moneyBox.Width, $"'{text.moneyText.Text}' needs {smallest} px at half size, its box has {moneyBox.Width}");
    }
}
