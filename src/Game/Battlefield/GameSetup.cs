using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Battlefield;

/// <summary>How a run of the game was asked for on the command line.</summary>
public sealed class GameOptions
{
    /// <summary>The order in which the battlefield's parts are built; null: production's. Tests build the others.</summary>
    internal IReadOnlyList<BattlefieldPart>? BuildOrder { get; set; }

    public ulong Seed { get; set; } = 1;

    /// <summary>Open the game on this upgrade-menu tab (1 stats, 2 arrows, 3 towers) for screenshots; 0 leaves it alone.</summary>
    public int OpenTab { get; set; }

    /// <summary>Skip the loading screen and build the battlefield at once (tests, simulate, bench).</summary>
    public bool SkipLoadingScreen { get; set; }

    /// <summary>An enemy catalogue file to use instead of the built-in one.</summary>
    public string? CataloguePath { get; set; }

    /// <summary>The catalogue, already read and checked (the window reads it before any window work); null: read from <see cref="CataloguePath"/>.</summary>
    public Content.EnemyCatalogue? Catalogue { get; set; }

    /// <summary>The player's settings (the desktop keeps them in settings.json); null: kept in memory for the run.</summary>
    public Comfort.GameSettings? Settings { get; set; }

    /// <summary>The best day and the days' grades (the desktop keeps them in stats.json); null: kept in memory for the run.</summary>
    public Feedback.PlayerStats? Stats { get; set; }

    /// <summary>The sounds to play; null: the process's shared bank.</summary>
    public Content.SoundBank? Sounds { get; set; }

    /// <summary>Open a comfort screen at the start (pause, settings, howto, reset, hint-shoot, hint-upgrades, hint-speed), for screenshots.</summary>
    public string? OpenScreen { get; set; }
}

/// <summary>Registers the game's scenes with the engine; the host then loads scene 0.</summary>
public static partial class GameSetup
{
    public const int LoadingScene = 0;
    public const int BattlefieldScene = 1;

    public static void Configure(EngineContext context, GameOptions options)
    {
        // The battlefield is long-lived: its play should not meet a full collection left over from loading it.
        context.CollectOnSceneChange = true;
        // The player's keys, the toggle and the pad act before anything takes the input (a recording included).
        options.Settings ??= Comfort.GameSettings.InMemory();
        Comfort.PlayerInput.Install(context, options.Settings);
        ConfigureScenes(context, options);
    }

    static partial void ConfigureScenesImpl(EngineContext context, GameOptions options);

    private static void ConfigureScenes(EngineContext context, GameOptions options) => ConfigureScenesImpl(context, options);

    /// <summary>
    /// The pictures the first scene shows at once: a window can have them rasterised before its first frame,
    /// while it opens. The battlefield shows many; it is started on only by tests and screenshots, which do not wait.
    /// </summary>
    public static IReadOnlyCollection<Engine.Graphics.Sprite> FirstSceneSprites(GameOptions options) =>
        options.SkipLoadingScreen ? [] : LoadingBuilder.Sprites(Content.ArtLibrary.Default);

    /// <summary>The scene the game starts at.</summary>
    public static int FirstScene(GameOptions options) => options.SkipLoadingScreen ? BattlefieldScene : LoadingScene;
}
