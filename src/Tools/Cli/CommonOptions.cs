/*
 * Declares the options shared by the commands and the parsing helpers behind them, so a bad value
 * ends as a parse error naming its flag instead of an exception. The constructor attaches parsers
 * and validators to the shared options, and AddTo hangs those options on a command. Being
 * recursive, they are then accepted by its subcommands too. Commands read a value through the same
 * CommonOptions instance that was added, as the option object is the key.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Bowhold.Tools.Cli;

/// <summary>Options every command takes (play, and the tools that run the game headless).</summary>
public sealed class CommonOptions
{
    public Option<string?> DataDir { get; } = new("--data-dir")
    {
        Description = "Folder for settings, the log and screenshots (default: $BOWHOLD_DATA_DIR, then the system's place: %APPDATA%\\Bowhold on Windows, ~/Library/Application Support/Bowhold on macOS, $XDG_DATA_HOME/bowhold or ~/.local/share/bowhold on Linux)",
        HelpName = "DIR",
        Recursive = true,
    };

    /// <summary>
    /// Stays null when not given, so each command picks its own fallback; the fuzz command uses 1.
    /// </summary>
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
        // NumberStyles.None takes digits only, so "-1", "+5" and " 5" are refused, as is a number
        // beyond 64 bits. On failure v is 0, but Parse ignores it and returns null.
        Seed.CustomParser = r => Parse(r, "--seed", "a whole number from 0 to 18446744073709551615",
            (string t, out ulong? v) => { bool ok = ulong.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var u); v = u; return ok; });
        AdsFill.CustomParser = r => Share(r, "--ads-fill", 1.0);
        AdsFailShow.CustomParser = r => Share(r, "--ads-fail-show", 0.0);
        // A blank name, such as one from an unset shell variable, is refused here, before a
        // command runs with it.
        DataDir.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError("--data-dir must name a folder, not an empty text");
        });
    }

    public void AddTo(Command command)
    {
        command.Add(DataDir);
        command.Add(Seed);
        command.Add(AdsFill);
        command.Add(AdsFailShow);
    }

    /// <summary>
    /// Func cannot carry an out parameter, hence a delegate of its own.
    /// </summary>
    public delegate bool TryParse<T>(string text, out T value);

    /// <summary>Reads the option's one value with <paramref name="tryParse"/>; a value that does not read is an error naming the flag.</summary>
    public static T? Parse<T>(ArgumentResult r, string flag, string expected, TryParse<T?> tryParse, T? absent = default)
    {
        if (r.Tokens.Count == 0) return absent;
        string text = r.Tokens[0].Value;
        if (tryParse(text, out var value)) return value;
        // AddError makes the parse fail; the value returned after it only fills the result.
        r.AddError($"{flag} expects {expected}, not '{text}'");
        return absent;
    }

    /// <summary>The <c>--player NAME</c> option: one of the built-in player's models, <c>perfect</c> when not given.</summary>
    public static Option<Bowhold.Game.Autoplay.PlayerModel> PlayerOption(string description)
    {
        var option = new Option<Bowhold.Game.Autoplay.PlayerModel>("--player")
        {
            Description = $"{description}: {Bowhold.Game.Autoplay.PlayerModel.Names} (default perfect)",
            HelpName = "NAME",
            DefaultValueFactory = _ => Bowhold.Game.Autoplay.PlayerModel.Perfect,
        };
        // Find returning null is what marks an unknown name. The result is never null, as the
        // fallback is Perfect, which is why the null-forgiving mark holds.
        option.CustomParser = r => Parse(r, "--player", $"one of {Bowhold.Game.Autoplay.PlayerModel.Names}",
            (string t, out Bowhold.Game.Autoplay.PlayerModel? v) => (v = Bowhold.Game.Autoplay.PlayerModel.Find(t)) is not null,
            Bowhold.Game.Autoplay.PlayerModel.Perfect)!;
        return option;
    }

    /// <summary>A share from 0 to 1.</summary>
    public static double Share(ArgumentResult r, string flag, double absent)
    {
        const string expected = "a number from 0 to 1";
        if (r.Tokens.Count == 0) return absent;
        string text = r.Tokens[0].Value;
        // The range test is negated as a whole because "NaN" parses as a double and fails both
        // comparisons; written as v < 0 || v > 1 it would slip through. "0.25" and "2.5e-1" pass,
        // "0,5" and "1.01" do not.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !(v >= 0 && v <= 1))
        {
            r.AddError($"{flag} expects {expected}, not '{text}'");
            return absent;
        }
        return v;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static int? WholeNumber(ArgumentResult r, string flag, int min, int max)
    {
        string expected = max == int.MaxValue ? $"a whole number of at least {min}" : $"a whole number from {min} to {max}";
        // Returns null both for a missing and for a refused value, so callers add their default
        // with ??. Overflow fails in TryParse; with min 1, "0" parses but fails the range test.
        return Parse(r, flag, expected, (string t, out int? v) =>
        {
            bool ok = int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max;
            v = n;
            return ok;
        });
    }

    /// <summary>The option must name a file (with <paramref name="extension"/> when given), never an empty text.</summary>
    public static void NeedsFile(Option<string?> option, string flag, string? extension)
    {
        option.Validators.Add(r =>
        {
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
            if (string.IsNullOrWhiteSpace(v)) r.AddError($"{flag} must name a file");
            else if (extension is not null && !v.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) r.AddError($"{flag} must name a {extension} file, not '{v}'");
        });
    }
}
