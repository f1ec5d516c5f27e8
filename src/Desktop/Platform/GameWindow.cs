using System.Numerics;
using Raylib_cs;

namespace Bowhold.Desktop.Platform;

/// <summary>The Raylib window: opening it, full screen on F11, and the viewport the game draws in.</summary>
public sealed class GameWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 960;
    public const int MinHeight = 540;

    private int _windowedWidth = DefaultWidth, _windowedHeight = DefaultHeight;
    private bool _open;

    /// <summary>Opens the window; false when no window can be had (no display).</summary>
    public bool Open(int fpsCap, bool hidden)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (fpsCap < 0) flags |= ConfigFlags.VSyncHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Bowhold");
        if (!Raylib.IsWindowReady()) return false;
        _open = true;
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        // Escape belongs to the game (closing menus); the window's close button still quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(fpsCap < 0 ? 60 : fpsCap);
        return true;
    }

    public bool ShouldClose => Raylib.WindowShouldClose();

    public int RenderWidth => Raylib.GetRenderWidth();
    public int RenderHeight => Raylib.GetRenderHeight();

    public Viewport Viewport { get; private set; } = Viewport.Fit(DefaultWidth, DefaultHeight);

    /// <summary>Once a frame: the viewport for the window's current size.</summary>
    public Viewport UpdateViewport()
    {
        Viewport = Viewport.Fit(RenderWidth, RenderHeight);
        return Viewport;
    }

    /// <summary>The mouse in render pixels (window origin top-left), whatever the display scaling.</summary>
    public static Vector2 MouseInRenderPixels()
    {
        var m = Raylib.GetMousePosition();
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (sw <= 0 || sh <= 0) return m;
        return new Vector2(m.X * Raylib.GetRenderWidth() / sw, m.Y * Raylib.GetRenderHeight() / sh);
    }

    /// <summary>
    /// Borderless full screen at the monitor's size and back to the last windowed size. The picture
    /// keeps its 16:9 shape on any monitor (the viewport letterboxes).
    /// </summary>
    public void ToggleFullScreen()
    {
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
            Raylib.ToggleBorderlessWindowed();
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
            Raylib.SetWindowSize(Math.Max(MinWidth, _windowedWidth), Math.Max(MinHeight, _windowedHeight));
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.CloseWindow();
    }
}
