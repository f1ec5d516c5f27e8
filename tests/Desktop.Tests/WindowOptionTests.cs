/*
 * Checks how the command line turns --window and --open-screen into play settings, without
 * starting the game. Each test goes through Run, whose callback keeps the settings it is handed
 * and returns 0, so settings that are still null show that the arguments were refused before play
 * began.
 */
using Bowhold.Desktop.Cli;

namespace Bowhold.Desktop.Tests;

public class WindowOptionTests
{
    private static (int Code, PlaySettings? Settings, string Error) Run(params string[] args)
    {
        PlaySettings? seen = null;
        var error = new StringWriter();
        int code = BowholdCli.Run(args, s => { seen = s; return 0; }, new StringWriter(), error);
        return (code, seen, error.ToString());
    }

    [Theory]
    [InlineData("960x540", 960, 540)]
    [InlineData("1920X1080", 1920, 1080)]
    [InlineData("2560\u00D71440", 2560, 1440)]
    public void A_window_size_reaches_the_play_settings(string size, int width, int height)
    {
        var (code, s, error) = Run("--window", size);
        Assert.True(code == 0, error);
        Assert.Equal((width, height), s!.Window);
    }

    /// <summary>
    /// One pixel short on either side (959 or 539) gets the minimum-size message; text that does
    /// not read as a size gets the format message.
    /// </summary>
    [Theory]
    [InlineData("959x540", "at least 960x540")]
    [InlineData("960x539", "at least 960x540")]
    [InlineData("1280", "WIDTHxHEIGHT")]
    [InlineData("axb", "WIDTHxHEIGHT")]
    [InlineData("-1280x720", "WIDTHxHEIGHT")]
    public void A_window_below_the_smallest_size_or_not_a_size_is_refused(string size, string why)
    {
        var (code, s, error) = Run("--window", size);
        Assert.Equal(BowholdCli.UsageError, code);
        Assert.Null(s);
        Assert.Contains("--window", error);
        Assert.Contains(why, error);
    }

    [Theory]
    [InlineData("settings", true)]
    [InlineData("hint-speed", true)]
    [InlineData("options", false)]
    public void Only_known_screens_can_be_opened_at_the_start(string name, bool known)
    {
        var (code, s, error) = Run("--open-screen", name);
        Assert.Equal(known ? 0 : BowholdCli.UsageError, code);
        // A refused name leaves s null, so s?.OpenScreen is null too and one assertion covers both
        // outcomes.
        Assert.Equal(known ? name : null, s?.OpenScreen);
        if (!known) Assert.Contains("pause, settings, howto", error);
    }
}
