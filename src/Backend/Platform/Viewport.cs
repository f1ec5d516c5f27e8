using System.Numerics;

namespace Bowhold.Backend.Platform;

/// <summary>
/// The part of the window the game draws in: the largest 16:9 rectangle, centred, with bars beside or
/// above it when the window has another shape (the battlefield is laid out for a 16:9 view). Window
/// pixels have their origin at the top-left, y down; game screen pixels at the viewport's bottom-left, y up.
/// </summary>
public readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    public const float Aspect = 16f / 9f;

    public static Viewport Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w = windowWidth, h = (int)MathF.Round(windowWidth / Aspect);
        if (h > windowHeight)
        {
            h = windowHeight;
            w = (int)MathF.Round(windowHeight * Aspect);
        }
        w = Math.Clamp(w, 1, windowWidth);
        h = Math.Clamp(h, 1, windowHeight);
        return new Viewport((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A game screen point (bottom-left origin, y up) in window pixels (top-left origin, y down).</summary>
    public Vector2 ToWindow(Vector2 screen) => new(X + screen.X, Y + (Height - screen.Y));

    public Vector2 ToWindow(float x, float y) => new(X + x, Y + (Height - y));

    /// <summary>A window point in game screen pixels; the exact inverse of <see cref="ToWindow(Vector2)"/>.</summary>
    public Vector2 FromWindow(Vector2 window) => new(window.X - X, Height - (window.Y - Y));
}
