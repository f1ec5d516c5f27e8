using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Bowhold.Backend.Platform;

/// <summary>The Raylib window: opening it, full screen on F11, and the viewport the game draws in.</summary>
public sealed partial class GameWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 960;
    public const int MinHeight = 540;

    private int _windowedWidth = DefaultWidth, _windowedHeight = DefaultHeight;
    private bool _open;

    /// <summary>Why the last <see cref="Open"/> found no window to be had, or null.</summary>
    public string? OpenProblem { get; private set; }

    /// <summary>Why no window can be had here, or null when a display is there to try.</summary>
    public static string? MissingDisplayReason(Func<string, string?> environment)
    {
        if (EnvironmentReason(environment) is { } reason) return reason;
        using var connection = X11.Connection.Open();
        return connection.Problem(environment("DISPLAY"));
    }

    private static string? EnvironmentReason(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(environment("DISPLAY"))) return null;
        // The window library on Linux speaks X11 only; under Wayland it goes through XWayland's DISPLAY.
        return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
            ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under xvfb-run for a virtual one)"
            : "no X display: DISPLAY is not set, and the window needs X11 (XWayland) under Wayland";
    }

    /// <summary>Asks the X server directly, since Raylib crashes on a display it cannot open.</summary>
    private static partial class X11
    {
        [LibraryImport("libX11.so.6")]
        private static partial nint XOpenDisplay(nint name);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(nint display);

        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

        /// <summary>
        /// A connection of the game's own. An X server resets itself when its last client leaves and drops the
        /// connections that arrive during the reset, so this one stays open until Raylib has its own: were the
        /// server left without a client in between, Raylib's connection could be dropped, and Raylib then goes
        /// on to draw with no window and crashes the process.
        /// </summary>
        public sealed class Connection : IDisposable
        {
            private nint _display;
            private readonly bool _noXlib, _glx;

            private Connection(nint display, bool noXlib, bool glx) => (_display, _noXlib, _glx) = (display, noXlib, glx);

            public static Connection Open()
            {
                try
                {
                    // A busy X server refuses a connection now and then; ask a few times before calling it unreachable.
                    for (int attempt = 0; attempt < 20; attempt++)
                    {
                        nint d = XOpenDisplay(0);
                        if (d != 0) return new Connection(d, false, XQueryExtension(d, "GLX", out _, out _, out _) != 0);
                        Thread.Sleep(50);
                    }
                    return new Connection(0, false, false);
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    return new Connection(0, true, false); // no Xlib to ask: let Raylib try
                }
            }

            /// <summary>Why Raylib cannot open a window on this connection's display, or null.</summary>
            public string? Problem(string? display)
            {
                if (_noXlib) return null;
                if (_display == 0) return $"the X display {display} cannot be reached";
                return _glx ? null : $"the X display {display} has no OpenGL (the GLX extension is missing)";
            }

            public void Dispose()
            {
                if (_display == 0) return;
                _ = XCloseDisplay(_display);
                _display = 0;
            }
        }
    }

    /// <summary>The viewport of a window opened at <paramref name="width"/>×<paramref name="height"/> (as <see cref="Open"/> sizes it, not full screen).</summary>
    public static Viewport ViewportAt(int width, int height) => Viewport.Fit(Math.Max(MinWidth, width), Math.Max(MinHeight, height));

    /// <summary>Opens the window (at <paramref name="width"/>×<paramref name="height"/>, never below the smallest size); false, with <see cref="OpenProblem"/> saying why, when no window can be had.</summary>
    public bool Open(int fpsCap, bool hidden, int width = DefaultWidth, int height = DefaultHeight)
    {
        width = Math.Max(MinWidth, width);
        height = Math.Max(MinHeight, height);
        (_windowedWidth, _windowedHeight) = (width, height);
        // Raylib's window set-up crashes the process instead of failing when it cannot open the display,
        // so everything it needs is checked first, on a connection held until its own is made.
        OpenProblem = EnvironmentReason(Environment.GetEnvironmentVariable);
        if (OpenProblem is not null) return false;
        using var held = OperatingSystem.IsLinux() ? X11.Connection.Open() : null;
        OpenProblem = held?.Problem(Environment.GetEnvironmentVariable("DISPLAY"));
        if (OpenProblem is not null) return false;
        // The software GL's textures are big blocks of the C heap: freed with their pages, they go back to the system.
        NativeHeap.MapBigBlocksApart();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (fpsCap < 0) flags |= ConfigFlags.VSyncHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        bool ready = RaylibCapture.OpenFromScratchFolder(() =>
        {
            Raylib.InitWindow(width, height, "Bowhold");
            return (bool)Raylib.IsWindowReady();
        });
        if (!ready)
        {
            OpenProblem = "the display refused the window";
            return false;
        }
        _open = true;
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        // Escape belongs to the game (closing menus); the window's close button still quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(fpsCap < 0 ? 60 : fpsCap);
        return true;
    }

    /// <summary>
    /// The window's own icon in the title bar and the task switcher (premultiplied pixels, as the rasteriser
    /// gives them). macOS shows the bundle's icon instead and ignores it.
    /// </summary>
    public unsafe void SetIcon(Rendering.RasterImage image)
    {
        if (!_open || OperatingSystem.IsMacOS()) return;
        var straight = (byte[])image.Pixels.Clone();
        for (int i = 0; i < straight.Length; i += 4)
        {
            int a = straight[i + 3];
            if (a is 0 or 255) continue;
            for (int c = 0; c < 3; c++) straight[i + c] = (byte)Math.Min(255, (straight[i + c] * 255 + a / 2) / a);
        }
        fixed (byte* p = straight)
        {
            // The window library copies the pixels.
            Raylib.SetWindowIcon(new Image { Data = p, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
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

    public bool IsFullScreen => _open && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Goes full screen or back to the window; nothing when it is so already.</summary>
    public void SetFullScreen(bool on)
    {
        if (_open && on != IsFullScreen) ToggleFullScreen();
    }

    /// <summary>
    /// Borderless full screen at the monitor's size and back to the last windowed size. The picture
    /// keeps its 16:9 shape on any monitor (the viewport letterboxes).
    /// </summary>
    private void ToggleFullScreen()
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
