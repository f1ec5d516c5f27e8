using System.Diagnostics;
using Bowhold.Desktop.Cli;
using Bowhold.Backend.Platform;
using Bowhold.Backend.Rendering;
using Bowhold.Engine;
using Bowhold.Engine.Ads;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Comfort;
using Bowhold.Game.Replay;
using Raylib_cs;

namespace Bowhold.Desktop;

/// <summary>
/// The started game in its window, frame by frame: the window's own keys, the game's frame, the ad panel's
/// pointer, the drawing (world, UI, overlays), the screenshots and the present.
/// </summary>
internal sealed class WindowGame(
    PlaySettings settings, string dataDir, Log log, GameWindow window, RaylibInput input, RaylibSoundDevice sound,
    SpriteTextures textures, FontSet fonts, GameHost host, GameSettings player, ReplayRecorder? recorder)
{
    private readonly EngineContext _ctx = host.Context;
    private readonly Renderer _renderer = new(textures, fonts);
    private readonly AdPanel _adPanel = new(log);
    private readonly List<UiDraw> _uiDraws = [];
    private readonly List<UiDraw> _overlayDraws = [];
    private readonly FrameTimes _times = new();
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private Viewport _viewport = window.UpdateViewport();
    private bool _fullScreen = player.FullScreen;
    private bool _showDebug;
    private bool _battlefieldShown;
    private bool _screenshotTaken;
    private long _frame;
    private double _updateTotal, _drawTotal;
    private int _exitCode;

    public static void SetScreen(EngineContext ctx, Viewport vp)
    {
        ctx.Screen.Width = vp.Width;
        ctx.Screen.Height = vp.Height;
    }

    /// <summary>
    /// Runs frames until the window closes, the frames asked for are done, the game quits or a signal asks it to;
    /// the exit code (a frame that throws ends the game with <see cref="DesktopApp.Failure"/>).
    /// </summary>
    public int RunFrames(QuitSignals quitSignals, TextWriter stderr, Action whileLoadingScreenWaits)
    {
        while (!window.ShouldClose)
        {
            try
            {
                bool last = Frame(whileLoadingScreenWaits);
                if (last || _ctx.QuitRequested || quitSignals.Reason is not null) break;
            }
            catch (Exception e)
            {
                log.Error($"frame {_frame + 1} failed: {e}");
                stderr.WriteLine($"bowhold: the game stopped on an error in frame {_frame + 1}: {e.Message} (details in {Path.Combine(dataDir, "bowhold.log")})");
                return DesktopApp.Failure;
            }
        }
        if (quitSignals.Reason is { } signal)
            log.Info($"{signal} received: the game ends as a quit from the pause menu does; progress since the last day end is not saved");
        LogFrameTimes();
        if (settings.Screenshot is { } shot && !_screenshotTaken)
        {
            // The picture was asked for: a run that ends before its last frame has not done what it was told.
            log.Error($"no screenshot in {shot}: the game ended after frame {_frame} of {settings.Frames}");
            stderr.WriteLine($"bowhold: no screenshot in {shot}: the game ended after frame {_frame} of {settings.Frames}");
            return DesktopApp.Failure;
        }
        return _exitCode;
    }

    /// <summary>One frame; true when it was the last one asked for.</summary>
    private bool Frame(Action whileLoadingScreenWaits)
    {
        input.BeginFrame();
        HandleWindowKeys();
        _viewport = window.UpdateViewport();
        SetScreen(_ctx, _viewport);
        sound.Update();
        textures.Update(_viewport.Height, _watch.Elapsed.TotalSeconds);

        double t0 = _watch.Elapsed.TotalMilliseconds;
        host.RunFrame();
        var ad = _ctx.Ads.Presentation;
        HandleAdInput(ad);
        recorder?.EndFrame();
        double t1 = _watch.Elapsed.TotalMilliseconds;

        Draw(ad);
        _frame++;
        bool last = settings.Frames is int n && _frame >= n;
        TakeScreenshots(last);
        Raylib.EndBlendMode();
        double t2 = _watch.Elapsed.TotalMilliseconds;
        RaylibCapture.Present();

        _updateTotal += t1 - t0;
        _drawTotal += t2 - t1;
        _times.Add(_watch.Elapsed.TotalSeconds, t1 - t0, t2 - t1);
        LogMilestones(whileLoadingScreenWaits);
        return last;
    }

    /// <summary>Full screen (the player's key, F11 by default; the settings screen changes the setting too) and the debug overlay (F3).</summary>
    private void HandleWindowKeys()
    {
        if (WindowKey(ControlAction.FullScreen)) player.FullScreen = !player.FullScreen;
        if (player.FullScreen != _fullScreen)
        {
            _fullScreen = player.FullScreen;
            window.SetFullScreen(_fullScreen);
        }
        if (input.Frame.KeyWentDown(Key.F3)) _showDebug = !_showDebug;
    }

    /// <summary>
    /// A key the window keeps for itself (full screen, screenshot) went down: the player's key for it,
    /// F11 and F12 by default; never while the controls page waits for a new key.
    /// </summary>
    private bool WindowKey(ControlAction action)
    {
        if (PlayerInput.Of(_ctx) is { CapturingKey: true }) return false;
        return input.Frame.KeyWentDown(player.Keys.KeyOf(action));
    }

    /// <summary>The ad panel follows the pointer and the pad's A or B; a close it asks the network for goes into the recording too.</summary>
    private void HandleAdInput(AdPresentation? ad)
    {
        if (ad is null) return;
        bool padPressed = RaylibInput.PadPressed(GamepadButton.RightFaceDown, GamepadButton.RightFaceRight);
        if (_adPanel.HandleInput(ad, input.Frame, padPressed, _viewport.Width, _viewport.Height)) recorder?.RequestAdClose();
    }

    /// <summary>The world, the scene's UI and the overlays (ad panel, debug), inside the letterboxed viewport.</summary>
    private void Draw(AdPresentation? ad)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _renderer.BeginFrame();
        Raylib.BeginScissorMode(_viewport.X, _viewport.Y, _viewport.Width, _viewport.Height);
        var scene = host.Scene;
        if (scene is not null)
        {
            _renderer.DrawWorld(scene, _viewport);
            scene.Ui.Collect(_uiDraws, _ctx.Screen);
            _renderer.DrawUi(_uiDraws, _viewport);
        }
        _overlayDraws.Clear();
        if (ad is not null)
        {
            var pointer = _viewport.FromWindow(GameWindow.MouseInRenderPixels());
            _adPanel.Collect(_overlayDraws, AdView.From(ad), _viewport.Width, _viewport.Height, pointer, fonts.UsesFallback);
        }
        if (_showDebug)
            DebugOverlay.Collect(_overlayDraws, _viewport.Height, _times, _renderer.LastStats, scene?.ObjectCount ?? 0, textures.PageCount, textures.PixelsPerUnit);
        _renderer.DrawUi(_overlayDraws, _viewport);
        _renderer.EndFrame();
        Raylib.EndScissorMode();
    }

    /// <summary>The screenshot asked for after the last frame, and the player's screenshot key (F12).</summary>
    private void TakeScreenshots(bool last)
    {
        if (last && settings.Screenshot is { } shot)
        {
            _screenshotTaken = true;
            if (!SaveScreenshot(shot)) _exitCode = DesktopApp.Failure;
        }
        if (WindowKey(ControlAction.Screenshot)) _ = SaveScreenshot(Screenshot.NextPath(dataDir, DateTime.Now));
    }

    private bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var error = Screenshot.Save(path, _viewport);
        if (error is null) log.Info($"screenshot saved to {Path.GetFullPath(path)}");
        else log.Error($"screenshot failed: {error}");
        return error is null;
    }

    /// <summary>Start-up as the player feels it: the first frame and the battlefield's first frame, timed from the process start.</summary>
    private void LogMilestones(Action whileLoadingScreenWaits)
    {
        if (_frame == 1)
        {
            log.Info($"first frame shown {SinceProcessStart().TotalSeconds:0.000} s after the process started");
            // The music (most of a second to render) and the battlefield's pictures: made behind the loading screen's
            // wait, they are ready before the battlefield needs them, without holding up the first frame.
            if (!settings.SkipLoading) whileLoadingScreenWaits();
        }
        if (!_battlefieldShown && host.Scene?.BuildIndex == GameSetup.BattlefieldScene)
        {
            _battlefieldShown = true;
            log.Info($"battlefield first shown {SinceProcessStart().TotalSeconds:0.000} s after the process started (frame {_frame})");
        }
    }

    private void LogFrameTimes()
    {
        double seconds = _watch.Elapsed.TotalSeconds;
        if (_frame == 0) return;
        var stats = _renderer.LastStats;
        log.Info($"{_frame} frames in {seconds:0.00} s: {_frame / seconds:0} fps, {seconds * 1000 / _frame:0.00} ms a frame " +
            $"(update {_updateTotal / _frame:0.00} ms, drawing {_drawTotal / _frame:0.00} ms before present); " +
            $"last frame {stats.Sprites} sprites, {stats.UiDraws} UI draws, {stats.TextureSwitches} texture switches");
    }

    private static TimeSpan SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }
}
