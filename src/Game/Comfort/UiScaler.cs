using System.Numerics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;

namespace Bowhold.Game.Comfort;

/// <summary>
/// Puts the UI scale setting on every canvas of the scene while keeping every menu on screen. The
/// battlefield's screens are laid out for the full 1920×1080 reference, so:
/// a canvas that needs a given reference area (the between-days menu fills the screen) is scaled no
/// further than that area allows; the top bar, which spans the window, keeps its reference size;
/// panels registered here shrink back to fit the canvas when the chosen scale would push them out;
/// and widgets packed beside the full-screen menu keep their size and place.
/// </summary>
public sealed class UiScaler : Component
{
    public override FramePhase FramePhase => FramePhase.Input;

    public GameSettings? settings;

    /// <summary>The top bar: stretched over the canvas's width, kept at the reference width and height.</summary>
    public LayoutRect? topBar;

    private readonly List<(Canvas Canvas, Vector2 Needs)> _limits = [];
    private readonly List<(SceneObject Panel, Vector2 Size)> _panels = [];
    private readonly List<(LayoutRect Rect, Vector2 Position, bool Grows)> _placed = [];

    /// <summary>The canvas's content needs this many reference pixels: its scale stops where they no longer fit.</summary>
    public void Limit(Canvas canvas, Vector2 needs) => _limits.Add((canvas, needs));

    /// <summary>The panel (of <paramref name="size"/> reference pixels, scaled about its pivot) shrinks to fit its canvas.</summary>
    public void Fit(SceneObject panel, Vector2 size) => _panels.Add((panel, size));

    /// <summary>
    /// The widget keeps its reference size and place on screen whatever the UI scale (the volume buttons
    /// beside the between-days menu, which has no room to spare).
    /// </summary>
    public void Keep(LayoutRect rect) => _placed.Add((rect, rect.Position, false));

    /// <summary>The widget's pivot keeps its place on screen while the widget grows with the UI scale (a hint pointing at the top bar).</summary>
    public void Pin(LayoutRect rect) => _placed.Add((rect, rect.Position, true));

    /// <summary>Space kept free around a fitted panel, in reference pixels.</summary>
    public const float Margin = 24f;

    public override void OnCreate() => Apply();

    public override void OnFrame() => Apply();

    public void Apply()
    {
        float chosen = settings?.UiScale ?? 1f;
        var screen = Context.Screen;
        // By index: enumerating the read-only list through its interface would allocate every frame.
        var canvases = Scene.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            canvases[i].UserScale = ScaleFor(canvases[i], chosen, screen);
        KeepTopBar(screen);
        foreach (var (rect, position, grows) in _placed)
        {
            if (CanvasOf(rect.Owner) is not { } canvas) continue;
            float u = canvas.UserScale <= 0 ? 1f : canvas.UserScale;
            var place = position / u;
            if (rect.Position != place) rect.Position = place;
            float k = grows ? 1f : 1f / u;
            var current = rect.Transform.LocalScale;
            if (current.X != k || current.Y != k) rect.Transform.LocalScale = new Vector3(k, k, 1f);
        }
        foreach (var (panel, size) in _panels)
        {
            var canvas = CanvasOf(panel);
            if (canvas is null) continue;
            float k = FitScale(canvas, size, screen);
            var current = panel.Transform.LocalScale;
            if (current.X != k || current.Y != k) panel.Transform.LocalScale = new Vector3(k, k, 1f);
        }
    }

    /// <summary>The user scale of <paramref name="canvas"/>: the chosen one, held down to what its needed area allows.</summary>
    public float ScaleFor(Canvas canvas, float chosen, ScreenInfo screen)
    {
        foreach (var (c, needs) in _limits)
        {
            if (!ReferenceEquals(c, canvas)) continue;
            float fit = FitOfWindow(canvas, screen);
            if (fit <= 0) return 1f;
            float cap = MathF.Min(screen.Width / (fit * needs.X), screen.Height / (fit * needs.Y));
            // 100 % is the layout as authored; the cap only holds back an increase.
            return MathF.Min(chosen, MathF.Max(1f, cap));
        }
        return chosen;
    }

    /// <summary>The window's fit to the reference resolution, before any user scale.</summary>
    private static float FitOfWindow(Canvas canvas, ScreenInfo screen)
    {
        var r = canvas.ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screen.Width <= 0 || screen.Height <= 0) return 0f;
        return MathF.Min(screen.Width / r.X, screen.Height / r.Y);
    }

    /// <summary>The canvas's area in reference pixels at its current scale.</summary>
    public static Vector2 Area(Canvas canvas, ScreenInfo screen)
    {
        float s = UiSystem.CanvasScale(canvas, screen);
        return s > 0 ? new Vector2(screen.Width / s, screen.Height / s) : Vector2.Zero;
    }

    private static float FitScale(Canvas canvas, Vector2 size, ScreenInfo screen)
    {
        var area = Area(canvas, screen);
        if (area.X <= 0 || size.X <= 0 || size.Y <= 0) return 1f;
        return MathF.Min(1f, MathF.Min((area.X - 2 * Margin) / size.X, (area.Y - 2 * Margin) / size.Y));
    }

    private void KeepTopBar(ScreenInfo screen)
    {
        if (topBar is null || CanvasOf(topBar.Owner) is not { } canvas) return;
        float u = canvas.UserScale <= 0 ? 1f : canvas.UserScale;
        var area = Area(canvas, screen);
        // Widened to u × the canvas width, then scaled by 1 / u about its top centre: on screen it spans
        // the window and every widget on it keeps its reference size, whatever the UI scale.
        float extra = area.X * (u - 1f);
        if (topBar.Size.X != extra) topBar.Size = topBar.Size with { X = extra };
        float k = 1f / u;
        var current = topBar.Transform.LocalScale;
        if (current.X != k || current.Y != k) topBar.Transform.LocalScale = new Vector3(k, k, 1f);
    }

    private static Canvas? CanvasOf(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c) return c;
        return null;
    }
}
