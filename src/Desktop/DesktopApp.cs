using Bowhold.Desktop.Cli;
using Bowhold.Tools.Cli;
using Bowhold.Backend.Platform;
using Bowhold.Backend.Rendering;
using Bowhold.Desktop.Rendering;
using Bowhold.Engine;
using Bowhold.Engine.Ads;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Storage;
using Bowhold.Engine.Timing;
using Bowhold.Game.Autoplay;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Comfort;
using Bowhold.Game.Content;
using Bowhold.Game.Feedback;
using Bowhold.Game.Replay;
using Bowhold.Game.Session;

namespace Bowhold.Desktop;

/// <summary>A game in a window: wiring the engine to Raylib, then the frame loop.</summary>
public sealed class DesktopApp
{
    /// <summary>Exit code when the game stopped on an error (start-up or a frame).</summary>
    public const int Failure = ExitCodes.Failure;

    /// <summary>Plays the game in a window.</summary>
    public static int Run(PlaySettings settings, TextWriter stderr) => Run(settings, stderr, GameSession.GameScenes, gameScenes: true);

    /// <summary>Runs <paramref name="scenes"/> in the window (the window tests show the renderer's demo scenes so).</summary>
    public static int Run(PlaySettings settings, TextWriter stderr, WindowScenes scenes) => Run(settings, stderr, scenes, gameScenes: false);

    /// <param name="gameScenes">The scenes are the game's own: their pictures are known before they load, and made early.</param>
    private static int Run(PlaySettings settings, TextWriter stderr, WindowScenes scenes, bool gameScenes)
    {
        string dataDir;
        try
        {
            dataDir = DataFolder.Resolve(settings.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // An unusable data folder is a broken input, like a broken catalogue.
            stderr.WriteLine($"bowhold: {e.Message}");
            return BowholdCli.UsageError;
        }

        // Taken before the log opens, so a second game neither writes into nor rotates the first one's log.
        using var folderLock = DataFolders.Take(dataDir, stderr);
        if (folderLock is null) return BowholdCli.UsageError;
        var log = CreateLog(dataDir, stderr);
        if (folderLock.Problem is { } problem) log.Warning(problem);
        ulong seed = settings.Seed ?? (ulong)DateTime.UtcNow.Ticks;
        log.Info($"bowhold {AppVersion.Text} starting: seed {seed}, data folder {dataDir}, process {Environment.ProcessId}");
        return new DesktopApp(settings, dataDir, log, seed).Run(stderr, scenes, gameScenes);
    }

    /// <summary>
    /// The log of a window run: every line into <c>bowhold.log</c> in the data folder (rotated at 1 MB, three older
    /// files kept); the terminal gets only warnings and errors.
    /// </summary>
    public static Log CreateLog(string dataDir, TextWriter terminal)
    {
        var log = new Log();
        log.AddSink(Log.WriterSink(terminal, LogLevel.Warning));
        string logPath = Path.Combine(dataDir, "bowhold.log");
        string? refused = null;
        log.AddSink(Log.FileSink(logPath, why => refused = why));
        if (refused is not null) log.Warning($"the log file '{logPath}' cannot be used ({refused}); the log goes to the terminal only");
        return log;
    }

    /// <summary>The player's settings of a window run: settings.json beside the save, never among the saved progress.</summary>
    internal static GameSettings CreatePlayerSettings(string dataDir, Log log) => new(new FileSettingsStore(dataDir, GameSettings.FileName, log));

    private readonly PlaySettings _settings;
    private readonly string _dataDir;
    private readonly Log _log;
    private readonly ulong _seed;

    private DesktopApp(PlaySettings settings, string dataDir, Log log, ulong seed)
    {
        _settings = settings;
        _dataDir = dataDir;
        _log = log;
        _seed = seed;
    }

    private int Run(TextWriter stderr, WindowScenes scenes, bool gameScenes)
    {
        // A broken catalogue, or a recording that cannot be written, stops the game before any window work, as a wrong flag does.
        if (LoadCatalogue(stderr) is not { } catalogue || !RecordingWritable()) return BowholdCli.UsageError;

        var player = CreatePlayerSettings(_dataDir, _log);
        var stats = new PlayerStats(new FileSettingsStore(_dataDir, PlayerStats.FileName, _log));
        var options = CreateOptions(player, stats, catalogue);
        using var quitSignals = new QuitSignals();
        using var window = new GameWindow();
        // Opening the window takes the GL a good part of the start-up: the first scene's pictures are rasterised meanwhile.
        var early = gameScenes ? RasteriseWhileOpening(player, GameSetup.FirstSceneSprites(options)) : null;
        if (!OpenWindow(window, player))
        {
            early?.Dispose();
            return BowholdCli.UsageError;
        }
        using var sound = new RaylibSoundDevice(_log);
        // Without the loading screen the battlefield comes first: its music has to start rendering at once.
        if (_settings.SkipLoading) StartRenderingMusic(sound);
        GameSession? session = null;
        WatchDisplayLoss(player, () => session?.Recorder);
        player.ApplyVolumes(sound);
        using var textures = TexturesFor(window, early);
        textures.Settled += ManagedHeap.GiveBack;
        using var fonts = new FontSet(_log, GameTexts.CodePoints);
        var input = new RaylibInput(window);
        if (input.Attach() is { } why) _log.Warning($"quick clicks shorter than a frame may be missed: {why}");
        session = StartSession(CreateSessionOptions(window, input, sound, textures, scenes, options), stderr, out int startFailure);
        if (session is null) return startFailure;
        using var started = session;
        var host = session.Host;
        var recorder = session.Recorder;

        var game = new WindowGame(_settings, _dataDir, _log, window, input, sound, textures, fonts, host, player, recorder);
        int exitCode = game.RunFrames(quitSignals, stderr, () => WhileLoadingScreenWaits(sound, textures, host.Context, gameScenes));
        host.Scene?.Dispose();
        player.Store.CommitNow();
        stats.Store.CommitNow();
        return exitCode;
    }

    /// <summary>The catalogue, read and checked once (the game is given it); null after saying what is wrong.</summary>
    private EnemyCatalogue? LoadCatalogue(TextWriter stderr)
    {
        try
        {
            return ContentLint.Load(_settings.Catalogue);
        }
        catch (CatalogueException e)
        {
            _log.Error(e.Message);
            stderr.WriteLine($"bowhold: {e.Message.ReplaceLineEndings(Environment.NewLine + "bowhold: ")}");
            return null;
        }
    }

    private bool RecordingWritable()
    {
        if (_settings.Record is not { } recordPath || WindowRecording.CheckWritable(recordPath) is not { } problem) return true;
        _log.Error(problem);
        return false;
    }

    /// <summary>Opens the window at its size and in the player's full-screen setting, with the game's icon.</summary>
    private bool OpenWindow(GameWindow window, GameSettings player)
    {
        var size = WindowSize;
        if (!window.Open(_settings.FpsCap, hidden: false, size.Width, size.Height))
        {
            // Nowhere to show the game is the machine's set-up, as a wrong flag is the command's: exit code 2.
            _log.Error($"no window could be opened: {window.OpenProblem}");
            return false;
        }
        SetWindowIcon(window);
        // The window follows the full-screen setting; F11 and the settings screen both change the setting.
        window.SetFullScreen(player.FullScreen);
        return true;
    }

    /// <summary>Losing the display ends the game as a quit does: settings written, the recording closed, a line saying why.</summary>
    private void WatchDisplayLoss(GameSettings player, Func<ReplayRecorder?> recorder) =>
        DisplayLoss.Watch(() =>
        {
            _log.Error("the display was lost (the connection to the X server broke): the game ends as a quit does; "
                + "progress since the last day end is not saved");
            player.Store.CommitNow();
            recorder()?.Dispose();
        }, Failure);

    /// <summary>The game wired to the window: its clock (recorded when asked), input or the built-in player, sound, save store, ad network and screen.</summary>
    private SessionOptions CreateSessionOptions(GameWindow window, RaylibInput input, RaylibSoundDevice sound, SpriteTextures textures,
        WindowScenes scenes, GameOptions options)
    {
        var viewport = window.UpdateViewport();
        return new SessionOptions
        {
            Seed = _seed,
            // The panel stays until its close button is pressed; the built-in player cannot press it, so autoplay closes ads itself.
            Ads = new SimulatedAdSettings { FillRate = _settings.AdsFill, ShowFailureRate = _settings.AdsFailShow, AutoClose = _settings.Autoplay },
            // A fixed step is the session's own manual clock at its default step.
            ClockSource = _settings.FixedStep ? null : new StopwatchClockSource(),
            Store = DataFolders.SaveStore(_dataDir, _log),
            Log = _log,
            Sound = sound,
            Input = _settings.Autoplay ? null : _ => input,
            Autoplay = _settings.Autoplay ? p => p.Model = _settings.Player : null,
            Game = options,
            Screen = (viewport.Width, viewport.Height),
            AssetPreparer = new AssetPreparer(textures, sound),
            Scenes = (ctx, o) => scenes(ctx, o),
            Record = _settings.Record is { } path ? s => WindowRecording.Open(path, s) : null,
        };
    }

    private GameOptions CreateOptions(GameSettings player, PlayerStats stats, EnemyCatalogue catalogue) => new()
    {
        Seed = _seed,
        OpenTab = _settings.Tab,
        SkipLoadingScreen = _settings.SkipLoading,
        CataloguePath = _settings.Catalogue,
        Catalogue = catalogue,
        Settings = player,
        Stats = stats,
        OpenScreen = _settings.OpenScreen,
    };

    /// <summary>Starts the game: its scenes registered and the first loaded; null, with the exit code, when that fails.</summary>
    private GameSession? StartSession(SessionOptions options, TextWriter stderr, out int failure)
    {
        failure = 0;
        try
        {
            return new GameSession(options);
        }
        catch (CatalogueException e)
        {
            _log.Error(e.Message);
            stderr.WriteLine($"bowhold: {e.Message}");
            failure = BowholdCli.UsageError;
        }
        catch (Exception e)
        {
            _log.Error($"the game could not start: {e}");
            stderr.WriteLine($"bowhold: the game could not start: {e.Message} (details in {Path.Combine(_dataDir, "bowhold.log")})");
            failure = Failure;
        }
        return null;
    }

    /// <summary>The game's emblem as the window's icon; a drawing that fails leaves the system's icon and a log line.</summary>
    private void SetWindowIcon(GameWindow window)
    {
        try
        {
            string? svg = ArtLibrary.Default.Get(ArtLibrary.EmblemSprite).Svg;
            if (svg is not null) window.SetIcon(SvgRasterizer.Rasterize(svg, 64, 64));
        }
        catch (FormatException e)
        {
            _log.Warning($"the window icon could not be drawn: {e.Message}");
        }
    }

    /// <summary>
    /// Started at the loading screen's first frame: what its wait can have ready before the battlefield's load asks for
    /// it. The music (most of a second), the sound effects (synthesised when the bank is built) and the battlefield's
    /// pictures, rasterised and packed here so that the load after the wait finds them made.
    /// </summary>
    private void WhileLoadingScreenWaits(RaylibSoundDevice sound, SpriteTextures textures, EngineContext context, bool gameScenes)
    {
        StartRenderingMusic(sound);
        if (!gameScenes) return;
        _ = Task.Run(SoundBank.Get);
        textures.PrepareAhead(context.Scenes.Get(GameSetup.BattlefieldScene).Sprites());
    }

    /// <summary>
    /// Starts rasterising <paramref name="sprites"/> for the window about to open, at the density of the size it
    /// opens at; null when nothing is to be made or the size is not known beforehand (full screen).
    /// </summary>
    private SpriteTextures? RasteriseWhileOpening(GameSettings player, IReadOnlyCollection<Sprite> sprites)
    {
        if (sprites.Count == 0 || player.FullScreen) return null;
        var (width, height) = WindowSize;
        var textures = new SpriteTextures(_log, SpriteTextures.PixelsPerUnitFor(GameWindow.ViewportAt(width, height).Height));
        _ = textures.PrepareAsync(sprites, [], new Progress<float>());
        return textures;
    }

    /// <summary>The textures made while the window opened when their density is the open window's; otherwise fresh ones.</summary>
    private SpriteTextures TexturesFor(GameWindow window, SpriteTextures? early)
    {
        float ppu = SpriteTextures.PixelsPerUnitFor(window.UpdateViewport().Height);
        if (early is not null && early.PixelsPerUnit == ppu) return early;
        early?.Dispose();
        return new SpriteTextures(_log, ppu);
    }

    private (int Width, int Height) WindowSize => _settings.Window ?? (GameWindow.DefaultWidth, GameWindow.DefaultHeight);

    private void StartRenderingMusic(RaylibSoundDevice sound)
    {
        // Without a sound device nothing ever reads the music's samples: they are not rendered at all
        // (four pieces of 11-12 MB each, and their passing buffers while they render).
        if (!sound.IsAvailable) return;
        _ = Task.Run(() => SoundBank.Get().RenderMusicAsync()).ContinueWith(
            t => _log.Error($"rendering the music failed: {t.Exception?.GetBaseException().Message}"), TaskContinuationOptions.OnlyOnFaulted);
    }
}

/// <summary>Registers a window run's scenes with the engine and returns the first one to load.</summary>
public delegate int WindowScenes(EngineContext ctx, GameOptions options);
