/*
 * Turns the root command's arguments into one PlaySettings record and hands it to the function
 * that runs the game. The PlayCommand constructor attaches parsers and validators for single
 * options; AddTo then registers the options, adds the rules that tie two of them together and sets
 * the root's action. Problems are added to the parse result as errors, so the action is reached
 * only with settings that passed. The action reads the common options as well, so the same
 * CommonOptions instance must already have been added to the root.
 */
using System.CommandLine;
using Bowhold.Tools.Cli;

namespace Bowhold.Desktop.Cli;

/// <summary>What a window run was asked to do.</summary>
public sealed record PlaySettings
{
    public string? DataDir { get; init; }
    /// <summary>
    /// Null when no seed was given; DesktopApp then takes one from the clock's ticks, so every run
    /// differs unless a seed is passed.
    /// </summary>
    public ulong? Seed { get; init; }
    /// <summary>
    /// Same default as the option's own, so settings built in code without a command line also have
    /// every ad load succeed.
    /// </summary>
    public double AdsFill { get; init; } = 1.0;
    public double AdsFailShow { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// When set, the session gets no window input and closes ads by itself, since the built-in
    /// player cannot press their close button.
    /// </summary>
    public bool Autoplay { get; init; }

    /// <summary>Who the built-in player is with <see cref="Autoplay"/>.</summary>
    public Bowhold.Game.Autoplay.PlayerModel Player { get; init; } = Bowhold.Game.Autoplay.PlayerModel.Perfect;
    /// <summary>
    /// 0 when no tab was asked for; the command line accepts 1 to 3 only, so 0 cannot be typed.
    /// </summary>
    public int Tab { get; init; }

    /// <summary>−1: vsync at 60; 0: uncapped (for measuring); N: at most N frames a second.</summary>
    public int FpsCap { get; init; } = -1;

    public bool SkipLoading { get; init; }
    /// <summary>
    /// When set, DesktopApp passes the session no clock source, and the session uses its own manual
    /// clock instead of the stopwatch.
    /// </summary>
    public bool FixedStep { get; init; }

    /// <summary>An enemy catalogue file to use instead of the built-in one.</summary>
    public string? Catalogue { get; init; }

    /// <summary>The window's size at start (at least 960×540); null: 1280×720.</summary>
    public (int Width, int Height)? Window { get; init; }

    /// <summary>A comfort screen to open at the start (pause, settings, howto, ...), for screenshots.</summary>
    public string? OpenScreen { get; init; }

    /// <summary>Record the run into this file for <c>bowhold replay</c>.</summary>
    public string? Record { get; init; }
}

/// <summary>The default command: play in a window.</summary>
public sealed class PlayCommand
{
    public Option<int?> Frames { get; } = new("--frames")
    {
        Description = "Run N frames, then exit (smoke tests)",
        HelpName = "N",
    };

    public Option<string?> Screenshot { get; } = new("--screenshot")
    {
        Description = "Save a PNG of the last frame (with --frames)",
        HelpName = "FILE",
    };

    public Option<bool> Autoplay { get; } = new("--autoplay") { Description = "The built-in player shoots, buys upgrades and presses next day" };

    public Option<Bowhold.Game.Autoplay.PlayerModel> Player { get; } = CommonOptions.PlayerOption("Who the built-in player of --autoplay is");

    public Option<int> Tab { get; } = new("--tab")
    {
        Description = "Open the upgrade menu on tab N (1 stats, 2 arrows, 3 towers), for screenshots",
        HelpName = "N",
    };

    /// <summary>
    /// Nullable so that an absent option can be told from 0, which asks for no cap; the action
    /// turns null into −1, vsync at 60.
    /// </summary>
    public Option<int?> FpsCap { get; } = new("--fps-cap")
    {
        Description = "At most N frames a second; 0 for no cap (default: vsync at 60)",
        HelpName = "N",
    };

    public Option<string?> Catalogue { get; } = new("--catalogue") { Description = "An enemy catalogue file to use instead of the built-in one" };

    public Option<bool> SkipLoading { get; } = new("--skip-loading") { Description = "Build the battlefield at once, without the loading screen" };

    public Option<bool> FixedStep { get; } = new("--fixed-step") { Description = "Advance the clock 1/60 s every frame, whatever the real time (repeatable smoke tests)" };

    public Option<(int Width, int Height)?> Window { get; } = new("--window")
    {
        Description = "Open the window at W×H pixels, at least 960x540 (default 1280x720)",
        HelpName = "WxH",
    };

    public Option<string?> OpenScreen { get; } = new("--open-screen")
    {
        Description = "Open a screen at the start, for screenshots: " + string.Join(", ", Bowhold.Game.Screens.ComfortScene.ScreenNames),
        HelpName = "NAME",
    };

    public Option<string?> Record { get; } = WindowRecording.CreateOption();

    public PlayCommand()
    {
        Frames.CustomParser = r => CommonOptions.WholeNumber(r, "--frames", 1, int.MaxValue);
        // The option's type is a plain int, so a null result from the number parser becomes 0, the
        // value for no tab.
        Tab.CustomParser = r => CommonOptions.WholeNumber(r, "--tab", 1, 3) ?? 0;
        FpsCap.CustomParser = r => CommonOptions.WholeNumber(r, "--fps-cap", 0, 1000);
        Window.CustomParser = r => WindowSize(r);
        // Checked against the same list that the help text and the error message print, so a new
        // screen name needs no change here.
        OpenScreen.Validators.Add(r =>
        {
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
            if (v is null || !Bowhold.Game.Screens.ComfortScene.ScreenNames.Contains(v))
                r.AddError($"--open-screen expects one of {string.Join(", ", Bowhold.Game.Screens.ComfortScene.ScreenNames)}, not '{v}'");
        });
        // A blank name is caught first so that it gets its own message; the ending is compared
        // without regard to case, so "shot.PNG" passes and "shot.jpg" does not.
        Screenshot.Validators.Add(r =>
        {
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
            if (string.IsNullOrWhiteSpace(v)) r.AddError("--screenshot must name a file");
            else if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError($"--screenshot must name a .png file, not '{v}'");
        });
    }

    /// <summary>"WxH" (or "W×H"), at least the window's smallest size.</summary>
    private static (int, int)? WindowSize(System.CommandLine.Parsing.ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return null;
        string text = r.Tokens[0].Value;
        // "1920x1080", "1920X1080" and "1920×1080" all split into "1920" and "1080"; a second
        // separator makes three parts and fails the length test below.
        var parts = text.Split('x', 'X', '\u00D7');
        // NumberStyles.None allows digits alone, so a sign, a space or a decimal point fails here,
        // as does a number too large for an int; these all get the format message at the end.
        if (parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h))
        {
            // Both limits are inclusive. "800x600" is well formed but too small, so it gets the
            // message about size rather than the one about format.
            if (w >= Backend.Platform.GameWindow.MinWidth && h >= Backend.Platform.GameWindow.MinHeight && w <= 16384 && h <= 16384) return (w, h);
            r.AddError($"--window must be at least {Backend.Platform.GameWindow.MinWidth}x{Backend.Platform.GameWindow.MinHeight} (and at most 16384 each way), not '{text}'");
            return null;
        }
        r.AddError($"--window expects a size as WIDTHxHEIGHT, e.g. 1920x1080, not '{text}'");
        return null;
    }

    /// <summary>
    /// Call once per root, before parsing. The function passed as run is only stored here: it is
    /// called when the root command itself is invoked, and its result becomes the exit code.
    /// </summary>
    public void AddTo(RootCommand root, CommonOptions common, Func<PlaySettings, int> run)
    {
        root.Add(Frames);
        root.Add(Screenshot);
        root.Add(Autoplay);
        root.Add(Player);
        root.Add(Catalogue);
        root.Add(Tab);
        root.Add(FpsCap);
        root.Add(SkipLoading);
        root.Add(FixedStep);
        root.Add(Window);
        root.Add(OpenScreen);
        root.Add(Record);
        // These rules compare two options, so they sit on the root, where both results can be
        // seen, and not on either option.
        root.Validators.Add(r =>
        {
            if (r.GetResult(Screenshot) is not null && r.GetResult(Frames) is null)
                r.AddError("--screenshot needs --frames N: the picture is taken after the last frame");
            // The player option can have a result from its default alone, marked Implicit; without
            // this test a plain run would be refused for lacking --autoplay.
            if (r.GetResult(Player) is { Implicit: false } && r.GetResult(Autoplay) is null)
                r.AddError("--player goes with --autoplay: it chooses who the built-in player is");
        });
        // Runs when no subcommand was chosen. Each value is looked up by its option object, so an
        // option added to PlaySettings must be declared, registered above and copied here to take
        // effect.
        root.SetAction(parse => run(new PlaySettings
        {
            DataDir = parse.GetValue(common.DataDir),
            Seed = parse.GetValue(common.Seed),
            AdsFill = parse.GetValue(common.AdsFill),
            AdsFailShow = parse.GetValue(common.AdsFailShow),
            Frames = parse.GetValue(Frames),
            Screenshot = parse.GetValue(Screenshot),
            Autoplay = parse.GetValue(Autoplay),
            Player = parse.GetValue(Player)!,
            Catalogue = parse.GetValue(Catalogue),
            Tab = parse.GetValue(Tab),
            FpsCap = parse.GetValue(FpsCap) ?? -1,
            SkipLoading = parse.GetValue(SkipLoading),
            FixedStep = parse.GetValue(FixedStep),
            Window = parse.GetValue(Window),
            OpenScreen = parse.GetValue(OpenScreen),
            Record = parse.GetValue(Record),
        }));
    }
}
