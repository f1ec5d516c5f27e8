using System.Diagnostics;
using Bowhold.Desktop.Cli;
using Bowhold.Tools.Cli;
using Bowhold.Desktop.Demo;
using Bowhold.Desktop.Platform;
using Bowhold.Desktop.Rendering;
using Bowhold.Engine;
using Bowhold.Engine.Ads;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Storage;
using Bowhold.Engine.Timing;
using Bowhold.Engine.UI;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Comfort;
using Raylib_cs;

namespace Bowhold.Desktop;

/// <summary>A game in a window: wiring the engine to Raylib, then the frame loop.</summary>
public sealed class DesktopApp
{
    /// <summary>Exit code when the game stopped on an error (start-up or a frame).</summary>
    public const int Failure = ExitCodes.Failure;

    public static int Run(PlaySettings settings, TextWriter stderr)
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
        return new DesktopApp(settings, dataDir, log, seed).Run(stderr);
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

    /// <summary>
    /// A key the window keeps for itself (full screen, screenshot) went down: the player's key for it,
    /// F11 and F12 by default; never while the controls page waits for a new key.
    /// </summary>
    private static bool WindowKey(GameSettings? player, EngineContext ctx, InputState frame, ControlAction action)
    {
        if (PlayerInput.Of(ctx) is { CapturingKey: true }) return false;
        var key = player?.Keys.KeyOf(action) ?? Controls.DefaultKey(action);
        return frame.KeyWentDown(key);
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

    private int Run(TextWriter stderr)
    {
        // Without the loading screen the battlefield comes first: its music has to start rendering at once.
        if (!_settings.Demo && _settings.SkipLoading) StartRenderingMusic();
        // A broken catalogue stops the game before any window work.
        if (!_settings.Demo)
        {
            try
            {
                _ = Bowhold.Game.Content.ContentLint.Load(_settings.Catalogue);
            }
            catch (Bowhold.Game.Content.CatalogueException e)
            {
                _log.Error(e.Message);
                stderr.WriteLine($"bowhold: {e.Message.ReplaceLineEndings(Environment.NewLine + "bowhold: ")}");
                return BowholdCli.UsageError;
            }
        }

        // A recording that cannot be written stops the game before any window opens, as a wrong flag does.
        if (_settings.Record is { } recordPath && !_settings.Demo && WindowRecording.CheckWritable(recordPath) is { } recordProblem)
        {
            _log.Error(recordProblem);
            return BowholdCli.UsageError;
        }

        var player = _settings.Demo ? null : CreatePlayerSettings(_dataDir, _log);
        var stats = _settings.Demo ? null : new Bowhold.Game.Feedback.PlayerStats(new FileSettingsStore(_dataDir, Bowhold.Game.Feedback.PlayerStats.FileName, _log));
        using var quitSignals = new QuitSignals();
        using var window = new GameWindow();
        var size = _settings.Window ?? (GameWindow.DefaultWidth, GameWindow.DefaultHeight);
        if (!window.Open(_settings.FpsCap, hidden: false, size.Width, size.Height))
        {
            // Nowhere to show the game is the machine's set-up, as a wrong flag is the command's: exit code 2.
            _log.Error($"no window could be opened: {window.OpenProblem}");
            return BowholdCli.UsageError;
        }
        SetWindowIcon(window);
        // The window follows the full-screen setting; F11 and the settings screen both change the setting.
        bool fullScreen = player?.FullScreen ?? false;
        window.SetFullScreen(fullScreen);
        var viewport = window.UpdateViewport();

        using var sound = new RaylibSoundDevice(_log);
        IClockSource clockSource = _settings.FixedStep ? new ManualClockSource(1.0 / 60.0) : new StopwatchClockSource();
        using var recorder = _settings.Record is null || _settings.Demo ? null : new Bowhold.Game.Replay.ReplayRecorder();
        // Losing the display ends the game as a quit does: settings written, the recording closed, a line saying why.
        DisplayLoss.Watch(() =>
        {
            _log.Error("the display was lost (the connection to the X server broke): the game ends as a quit does; "
                + "progress since the last day end is not saved");
            player?.Store.CommitNow();
            recorder?.Dispose();
        }, Failure);
        var clock = new Clock(recorder?.WrapClock(clockSource) ?? clockSource);
        var input = new RaylibInput(window);
        if (input.Attach() is { } why) _log.Warning($"quick clicks shorter than a frame may be missed: {why}");
        var ctx = new EngineContext(clock, input, new GameRandom(_seed), _log, sound, DataFolders.SaveStore(_dataDir, _log));
        // The panel stays until its close button is pressed; the built-in player cannot press it, so autoplay closes ads itself.
        ctx.Ads = new SimulatedAdNetwork(
            new SimulatedAdSettings { FillRate = _settings.AdsFill, ShowFailureRate = _settings.AdsFailShow, AutoClose = _settings.Autoplay },
            ctx.MainThread, clock, _seed);
        SetScreen(ctx, viewport);
        player?.ApplyVolumes(sound);

        using var textures = new SpriteTextures(_log, SpriteTextures.PixelsPerUnitFor(viewport.Height));
        using var fonts = new FontSet(_log);
        ctx.AssetPreparer = new AssetPreparer(textures, sound);
        var renderer = new Renderer(textures, fonts);
        var adOverlay = new AdOverlay(_log);
        var host = new GameHost(ctx);
        if (_settings.Autoplay) ctx.InputSource = new Bowhold.Game.Autoplay.AutoPlayer(host) { Model = _settings.Player, NoiseSeed = Bowhold.Game.Autoplay.PlayerModel.NoiseSeedFor(_seed) };
        var options = new GameOptions
        {
            Seed = _seed,
            OpenTab = _settings.Tab,
            SkipLoadingScreen = _settings.SkipLoading,
            CataloguePath = _settings.Catalogue,
            Settings = player,
            Stats = stats,
            OpenScreen = _settings.OpenScreen,
        };

        long frame = 0;
        bool battlefieldShown = false;
        try
        {
            int first;
            if (_settings.Demo)
            {
                DemoSetup.Configure(ctx, _settings.DemoFailAt);
                first = DemoSetup.FirstScene;
            }
            else
            {
                GameSetup.Configure(ctx, options);
                first = GameSetup.FirstScene(options);
                if (recorder is not null) WindowRecording.Attach(recorder, _settings.Record!, host, _seed, _seed, options);
            }
            host.Load(first);
        }
        catch (Bowhold.Game.Content.CatalogueException e)
        {
            _log.Error(e.Message);
            stderr.WriteLine($"bowhold: {e.Message}");
            return BowholdCli.UsageError;
        }
        catch (Exception e)
        {
            _log.Error($"the game could not start: {e}");
            stderr.WriteLine($"bowhold: the game could not start: {e.Message} (details in {Path.Combine(_dataDir, "bowhold.log")})");
            return Failure;
        }

        var uiDraws = new List<UiDraw>();
        var overlayDraws = new List<UiDraw>();
        var times = new FrameTimes();
        var watch = Stopwatch.StartNew();
        double updateTotal = 0, drawTotal = 0;
        bool showDebug = false;
        int? frames = _settings.Frames;
        int exitCode = 0;
        var demoAd = _settings.Demo && _settings.DemoAd ? new DemoAdPanel(clock.RealTimeDouble, rewarded: true, duration: 3) : null;

        while (!window.ShouldClose)
        {
            try
            {
                input.BeginFrame();
                if (WindowKey(player, ctx, input.Frame, ControlAction.FullScreen))
                {
                    if (player is not null) player.FullScreen = !player.FullScreen;
                    else window.ToggleFullScreen();
                }
                if (player is not null && player.FullScreen != fullScreen)
                {
                    fullScreen = player.FullScreen;
                    window.SetFullScreen(fullScreen);
                }
                if (input.Frame.KeyWentDown(Key.F3)) showDebug = !showDebug;
                viewport = window.UpdateViewport();
                SetScreen(ctx, viewport);
                sound.Update();
                textures.Update(viewport.Height, watch.Elapsed.TotalSeconds);

                double t0 = watch.Elapsed.TotalMilliseconds;
                host.RunFrame();
                var presentation = ctx.Ads.Presentation;
                AdView? ad = presentation is not null ? AdView.From(presentation) : demoAd?.View(clock.RealTimeDouble);
                object? adIdentity = (object?)presentation ?? demoAd;
                var pointer = viewport.FromWindow(GameWindow.MouseInRenderPixels());
                if (ad is { } shown && (adOverlay.HandlePointer(adIdentity!, shown, input.Frame.PointerPosition, input.Frame.PointerPressed,
                        input.Frame.PointerReleased, viewport.Width, viewport.Height)
                    || adOverlay.HandlePad(shown, RaylibInput.PadPressed(GamepadButton.RightFaceDown, GamepadButton.RightFaceRight))))
                {
                    if (presentation is not null)
                    {
                        presentation.CloseRequested = true;
                        recorder?.RequestAdClose();
                    }
                    else demoAd = null;
                }
                recorder?.EndFrame();
                double t1 = watch.Elapsed.TotalMilliseconds;

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                renderer.BeginFrame();
                Raylib.BeginScissorMode(viewport.X, viewport.Y, viewport.Width, viewport.Height);
                var scene = host.Scene;
                if (scene is not null)
                {
                    renderer.DrawWorld(scene, viewport);
                    scene.Ui.Collect(uiDraws, ctx.Screen);
                    if (_settings.Demo) DemoSetup.AddStandInUi(scene, uiDraws, ctx.Screen);
                    renderer.DrawUi(uiDraws, viewport);
                }
                overlayDraws.Clear();
                if (ad is { } view)
                    adOverlay.Collect(overlayDraws, view, viewport.Width, viewport.Height, pointer, fonts.UsesFallback);
                if (showDebug)
                    DebugOverlay.Collect(overlayDraws, viewport.Height, times, renderer.LastStats, scene?.ObjectCount ?? 0, textures.PageCount, textures.PixelsPerUnit);
                renderer.DrawUi(overlayDraws, viewport);
                renderer.EndFrame();
                Raylib.EndScissorMode();

                frame++;
                bool last = frames is int n && frame >= n;
                if (last && _settings.Screenshot is { } shot && !SaveScreenshot(shot, viewport)) exitCode = Failure;
                bool f12 = WindowKey(player, ctx, input.Frame, ControlAction.Screenshot);
                if (f12) _ = SaveScreenshot(Screenshot.NextPath(_dataDir, DateTime.Now), viewport);
                Raylib.EndBlendMode();
                double t2 = watch.Elapsed.TotalMilliseconds;
                RaylibCapture.Present();

                updateTotal += t1 - t0;
                drawTotal += t2 - t1;
                times.Add(watch.Elapsed.TotalSeconds, t1 - t0, t2 - t1);
                if (frame == 1)
                {
                    _log.Info($"first frame shown {SinceProcessStart().TotalSeconds:0.000} s after the process started");
                    // The music takes most of a second to render: behind the loading screen's wait it is ready
                    // before the battlefield plays it, without holding up the first frame.
                    if (!_settings.Demo && !_settings.SkipLoading) StartRenderingMusic();
                }
                if (!battlefieldShown && scene?.BuildIndex == Bowhold.Game.Battlefield.GameSetup.BattlefieldScene)
                {
                    battlefieldShown = true;
                    _log.Info($"battlefield first shown {SinceProcessStart().TotalSeconds:0.000} s after the process started (frame {frame})");
                }
                if (last || ctx.QuitRequested || quitSignals.Reason is not null) break;
            }
            catch (Exception e)
            {
                _log.Error($"frame {frame + 1} failed: {e}");
                stderr.WriteLine($"bowhold: the game stopped on an error in frame {frame + 1}: {e.Message} (details in {Path.Combine(_dataDir, "bowhold.log")})");
                return Failure;
            }
        }

        if (quitSignals.Reason is { } signal)
            _log.Info($"{signal} received: the game ends as a quit from the pause menu does; progress since the last day end is not saved");
        double seconds = watch.Elapsed.TotalSeconds;
        if (frame > 0)
            _log.Info($"{frame} frames in {seconds:0.00} s: {frame / seconds:0} fps, {seconds * 1000 / frame:0.00} ms a frame " +
                $"(update {updateTotal / frame:0.00} ms, drawing {drawTotal / frame:0.00} ms before present); " +
                $"last frame {renderer.LastStats.Sprites} sprites, {renderer.LastStats.UiDraws} UI draws, {renderer.LastStats.TextureSwitches} texture switches");
        host.Scene?.Dispose();
        player?.Store.CommitNow();
        stats?.Store.CommitNow();
        return exitCode;
    }

    /// <summary>The game's emblem as the window's icon; a drawing that fails leaves the system's icon and a log line.</summary>
    private void SetWindowIcon(GameWindow window)
    {
        try
        {
            string? svg = Bowhold.Game.Content.ArtLibrary.Default.Get(Bowhold.Game.Content.ArtLibrary.EmblemSprite).Svg;
            if (svg is not null) window.SetIcon(SvgRasterizer.Rasterize(svg, 64, 64));
        }
        catch (FormatException e)
        {
            _log.Warning($"the window icon could not be drawn: {e.Message}");
        }
    }

    /// <summary>Start-up time as the player feels it, runtime start included.</summary>
    private void StartRenderingMusic() =>
        _ = Task.Run(() => Bowhold.Game.Content.SoundBank.Get().RenderMusicAsync()).ContinueWith(
            t => _log.Error($"rendering the music failed: {t.Exception?.GetBaseException().Message}"), TaskContinuationOptions.OnlyOnFaulted);

    private static TimeSpan SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }

    private static void SetScreen(EngineContext ctx, Viewport vp)
    {
        ctx.Screen.Width = vp.Width;
        ctx.Screen.Height = vp.Height;
    }

    private bool SaveScreenshot(string path, Viewport viewport)
    {
        Rlgl.DrawRenderBatchActive();
        var error = Screenshot.Save(path, viewport);
        if (error is null) _log.Info($"screenshot saved to {Path.GetFullPath(path)}");
        else _log.Error($"screenshot failed: {error}");
        return error is null;
    }
}
