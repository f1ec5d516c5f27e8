/*
 * Holds the options that play and the tools share, with the checks on their values. The
 * constructor attaches the validators, AddTo registers the options on a command, and Recursive
 * lets the subcommands below it accept them too. A refused value becomes a parse error, which
 * keeps the command from running. The instance that was registered must also be the one read from,
 * since values are looked up by option object.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Bowhold.Desktop.Cli;

/// <summary>Options every command takes (play, and the tools that run the game headless).</summary>
public sealed class CommonOptions
{
    public Option<string?> DataDir { get; } = new("--data-dir")
    {
        Description = "Folder for settings, the log and screenshots (default: $BOWHOLD_DATA_DIR, then $XDG_DATA_HOME/bowhold, then ~/.local/share/bowhold)",
        HelpName = "DIR",
        Recursive = true,
    };

    public Option<ulong?> Seed { get; } = new("--seed")
    {
        Description = "Seed of the game's random source (default: taken from the clock, and logged)",
        HelpName = "S",
        Recursive = true,
    };

    public Option<double> AdsFill { get; } = new("--ads-fill")
    {
        Description = "Share of simulated ad loads that succeed, 0 to 1",
        HelpName = "P",
        DefaultValueFactory = _ => 1.0,
        Recursive = true,
    };

    public Option<double> AdsFailShow { get; } = new("--ads-fail-show")
    {
        Description = "Share of simulated ad shows that fail, 0 to 1",
        HelpName = "P",
        DefaultValueFactory = _ => 0.0,
        Recursive = true,
    };

    public CommonOptions()
    {
        AdsFill.Validators.Add(r => RequireShare(r, "--ads-fill"));
        AdsFailShow.Validators.Add(r => RequireShare(r, "--ads-fail-show"));
        DataDir.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            // Null passes and leaves the folder to the defaults; a text that is given but blank is
            // refused.
            if (v is not null && string.IsNullOrWhiteSpace(v)) r.AddError("--data-dir must name a folder, not an empty text");
        });
    }

    public void AddTo(Command command)
    {
        command.Add(DataDir);
        command.Add(Seed);
        command.Add(AdsFill);
        command.Add(AdsFailShow);
    }

    internal static void RequireShare(OptionResult r, string flag)
    {
        double v = r.GetValueOrDefault<double>();
        // Negated so that NaN, which fails both comparisons, is refused too.
        if (!(v >= 0 && v <= 1)) r.AddError($"{flag} must be between 0 and 1, not {v.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    }

    internal static void RequireRange(OptionResult r, string flag, int min, int max)
    {
        int v = r.GetValueOrDefault<int>();
        // Both ends are allowed; a max of int.MaxValue stands for no upper limit, so the message
        // names the minimum alone.
        if (v < min || v > max) r.AddError(max == int.MaxValue ? $"{flag} must be at least {min}, not {v}" : $"{flag} must be between {min} and {max}, not {v}");
    }
}
