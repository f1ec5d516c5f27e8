/*
 * Feeds command lines to `BowholdCli.Run` in process and checks the exit code, the error text and
 * the `PlaySettings` given to the play callback. The callback only records the settings and
 * returns 0, so no game starts, and settings that are still null afterwards show that play was not
 * reached. The `simulate` and `balance` subcommands go through the same entry point, so their
 * wrong options are tested here too.
 */
using System.CommandLine;
using Bowhold.Desktop.Cli;

using Bowhold.Tools.Cli;
using Bowhold.Tools.Replay;
using Bowhold.Tools.Simulate;

namespace Bowhold.Desktop.Tests;

public class CommandLineTests
{
    private static (int Code, PlaySettings? Settings, string Error) Run(params string[] args)
    {
        PlaySettings? seen = null;
        var output = new StringWriter();
        var error = new StringWriter();
        int code = BowholdCli.Run(args, s => { seen = s; return 0; }, output, error);
        return (code, seen, error.ToString());
    }

    [Fact]
    public void Version_prints_the_one_set_for_the_build_and_plays_nothing()
    {
        PlaySettings? seen = null;
        var output = new StringWriter();
        int code = BowholdCli.Run(["--version"], s => { seen = s; return 0; }, output, new StringWriter());
        Assert.Equal(0, code);
        Assert.Null(seen);
        // The test assembly is built from the same Directory.Build.props, so both carry the one version.
        string built = AppVersion.Read(typeof(CommandLineTests).Assembly);
        // Without this check two equally empty versions would compare as equal below. The pattern
        // has no end anchor, so a suffix after the three numbers is accepted.
        Assert.Matches(@"^\d+\.\d+\.\d+", built);
        Assert.Equal($"bowhold {built}", output.ToString().Trim());
    }

    /// <summary>
    /// The second value is a text the error must contain: mostly the option, but for `--players`
    /// the unknown name or the word "twice". Several rows are wrong only in combination:
    /// `--screenshot` without `--frames`, and `--player` without `--autoplay`. The numeric rows sit
    /// just outside a range, such as -0.01 and 1.5 around the 0 to 1 of `--ads-fill`.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames abc", "--frames")]
    [InlineData("--frames 1.5", "--frames")]
    [InlineData("--seed -1", "--seed")]
    [InlineData("--seed 12x", "--seed")]
    [InlineData("--ads-fill 1.5", "--ads-fill")]
    [InlineData("--ads-fill -0.01", "--ads-fill")]
    [InlineData("--ads-fail-show nan", "--ads-fail-show")]
    [InlineData("--tab 0", "--tab")]
    [InlineData("--tab 4", "--tab")]
    [InlineData("--fps-cap -1", "--fps-cap")]
    [InlineData("--screenshot shot.png", "--screenshot")]
    [InlineData("--frames 3 --screenshot shot.jpg", "--screenshot")]
    [InlineData("--demo-ad", "--demo-ad")]
    [InlineData("--autoplay --player godlike", "--player")]
    [InlineData("--player novice", "--player")]
    [InlineData("simulate --days 2 --player", "--player")]
    [InlineData("simulate --days 2 --player someone", "--player")]
    [InlineData("balance --players novice,nobody", "nobody")]
    [InlineData("balance --players casual,casual", "twice")]
    [InlineData("balance --seeds 0", "--seeds")]
    [InlineData("balance --jobs 0", "--jobs")]
    [InlineData("balance --speed 4", "--speed")]
    [InlineData("balance --plot table.csv", "--plot")]
    public void A_wrong_command_line_names_the_option_and_exits_with_2(string line, string flag)
    {
        // A plain split on spaces knows no quoting, so an argument in these rows cannot contain a
        // space.
        var (code, settings, error) = Run(line.Split(' '));
        Assert.Equal(BowholdCli.UsageError, code);
        Assert.Null(settings);
        Assert.Contains(flag, error);
    }

    /// <summary>
    /// The last row shows that the player's name is matched without regard to case and comes back
    /// in lower case.
    /// </summary>
    [Theory]
    [InlineData("--autoplay", "perfect")]
    [InlineData("--autoplay --player casual", "casual")]
    [InlineData("--autoplay --player Expert", "expert")]
    public void The_autoplay_player_is_perfect_unless_named(string line, string player)
    {
        var (code, s, error) = Run(line.Split(' '));
        Assert.True(code == 0, error);
        Assert.Equal(player, s!.Player.Name);
    }

    [Fact]
    public void Every_option_reaches_the_play_settings()
    {
        // The seed is 2^64 - 1, which only an unsigned 64-bit parse accepts. `--ads-fail-show 1`
        // is the upper end of its range, and `--fps-cap 0` is valid although -1 is refused.
        var (code, s, error) = Run("--frames", "5", "--screenshot", "out/a.png", "--seed", "18446744073709551615", "--ads-fill", "0.25",
            "--ads-fail-show", "1", "--tab", "2", "--fps-cap", "0", "--autoplay", "--skip-loading", "--fixed-step", "--data-dir", "/tmp/x");
        Assert.True(code == 0, error);
        Assert.NotNull(s);
        Assert.Equal(5, s.Frames);
        Assert.Equal("out/a.png", s.Screenshot);
        Assert.Equal(ulong.MaxValue, s.Seed);
        Assert.Equal(0.25, s.AdsFill);
        Assert.Equal(1.0, s.AdsFailShow);
        Assert.Equal(2, s.Tab);
        Assert.Equal(0, s.FpsCap);
        Assert.True(s.Autoplay && s.SkipLoading && s.FixedStep);
        Assert.Equal("/tmp/x", s.DataDir);
    }

    [Fact]
    public void Without_options_play_uses_the_defaults()
    {
        var (code, s, _) = Run();
        Assert.Equal(0, code);
        Assert.NotNull(s);
        Assert.Null(s.Frames);
        Assert.Null(s.Seed);
        Assert.Null(s.DataDir);
        // The command line refuses -1, so this default can only mean that no cap was given; 0
        // stays free as a value a player can ask for.
        Assert.Equal(-1, s.FpsCap);
        Assert.Equal(1.0, s.AdsFill);
        Assert.Equal(0.0, s.AdsFailShow);
        Assert.Equal(0, s.Tab);
    }

    [Fact]
    public void A_tool_subcommand_gets_the_common_options()
    {
        ulong? seed = null;
        // The factory receives the common options because a value is looked up in the parse result
        // by its option object: the tool must read the same `Seed` instance that the root command
        // parsed.
        Func<CommonOptions, Command> make = common =>
        {
            var tool = new Command("probe-tool");
            tool.SetAction(p => { seed = p.GetValue(common.Seed); return 7; });
            return tool;
        };
        // Given to this one run only: the shared list of tools stays as it is for the tests running beside this one.
        PlaySettings? play = null;
        int code = BowholdCli.Run(["probe-tool", "--seed", "9"], s => { play = s; return 0; }, new StringWriter(), new StringWriter(), [make]);
        // 7 is neither success nor the usage error, so it shows that the tool's own exit code
        // comes back unchanged.
        Assert.Equal(7, code);
        Assert.Null(play);
        Assert.Equal(9UL, seed);
    }
}
