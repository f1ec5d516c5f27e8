/*
 * Checks that a label shows whatever was written last, text or number, and that a number is
 * formatted late. The theory runs each write sequence on a started label, then compares both its
 * Text and its single draw. The last test counts calls of the formatter to show that writing makes
 * no text and reading makes it once.
 */
using System.Globalization;
using System.Numerics;
using Bowhold.Engine.UI;

namespace Bowhold.Engine.Tests.UI;

/// <summary>A label showing a number reads and draws as the number's text, made only when something reads it.</summary>
public class TextLabelTests
{
    /// <summary>
    /// The invariant culture fixes the decimal point, so 2.34 gives 2.3 on every machine.
    /// </summary>
    private static readonly Func<float, string> Whole = static v => v.ToString("F0", CultureInfo.InvariantCulture);
    private static readonly Func<float, string> Tenths = static v => v.ToString("F1", CultureInfo.InvariantCulture);

    /// <summary>
    /// Each case holds a name for the failure message, the writes and the expected text; those that
    /// read in between check that a text already made does not outlive the next write.
    /// </summary>
    public static TheoryData<string, Action<TextLabel>, string> Writes => new()
    {
        { "a number", l => l.ShowNumber(41.6f, Whole), "42" },
        { "the last of two numbers", l => { l.ShowNumber(1, Whole); l.ShowNumber(2.34f, Tenths); }, "2.3" },
        { "text set after a number", l => { l.ShowNumber(7, Whole); l.Text = "Castle"; }, "Castle" },
        { "a number after text", l => { l.Text = "Castle"; l.ShowNumber(7, Whole); }, "7" },
        { "a number read, then text", l => { l.ShowNumber(7, Whole); _ = l.Text; l.Text = "gone"; }, "gone" },
        { "a number read, then another", l => { l.ShowNumber(7, Whole); _ = l.Text; l.ShowNumber(8, Whole); }, "8" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void The_label_reads_and_draws_what_was_shown_last(string what, Action<TextLabel> write, string expected)
    {
        var u = new UiFixture();
        var obj = u.Widget("label", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 40));
        var label = obj.AddComponent<TextLabel>();
        u.F.Start();

        write(label);

        Assert.True(expected == label.Text, $"{what}: '{label.Text}'");
        Assert.Equal(expected, Assert.Single(u.Draws()).Text);
    }

    [Fact]
    public void A_number_shown_every_frame_and_never_read_makes_no_text()
    {
        var label = new UiFixture().F.Create("label").AddComponent<TextLabel>();
        int made = 0;
        string Format(float v) { made++; return Whole(v); }
        // Held in one variable, so the loop passes the same delegate every time.
        Func<float, string> format = Format;

        for (int frame = 0; frame < 100; frame++) label.ShowNumber(1000 - frame, format);

        Assert.Equal(0, made);
        // The last frame wrote 1000 - 99 = 901; the second read below must reuse this text, or
        // made would reach 2.
        Assert.Equal("901", label.Text);
        Assert.Equal("901", label.Text);
        Assert.Equal(1, made);
    }
}
