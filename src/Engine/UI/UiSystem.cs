using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.UI;

/// <summary>A screen rectangle in pixels, origin bottom-left, y up.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public float Right => X + Width;
    public float Top => Y + Height;

    /// <summary>The rectangle spanned by two corners in any order.</summary>
    public static ScreenRect FromCorners(Vector2 a, Vector2 b) =>
        new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
}

/// <summary>The scene's canvases and buttons: layout, pointer handling and the draw list.</summary>
public sealed partial class UiSystem(Scene scene)
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Button> _buttons = [];

    public Scene Scene { get; } = scene;
    public IReadOnlyList<Canvas> Canvases => _canvases;
    public IReadOnlyList<Button> Buttons => _buttons;

    /// <summary>Raised whenever a button was pressed (by the pointer or by code).</summary>
    public event Action<Button>? ButtonPressed;

    internal void AddCanvas(Canvas c) => _canvases.Add(c);
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);
    internal void AddButton(Button b) => _buttons.Add(b);

    internal void RemoveButton(Button b)
    {
        _buttons.Remove(b);
        b.IsHovered = false;
        b.IsPressed = false;
    }

    internal void NotifyPressed(Button b) => ButtonPressed?.Invoke(b);

    /// <summary>Finds a live button by its binding name (for the built-in player, replays and tests).</summary>
    public Button? FindButton(string bindingName)
    {
        foreach (var b in _buttons)
            if (b.BindingName == bindingName && b.IsLive) return b;
        return null;
    }

    /// <summary>Finds a live button bound to <paramref name="binding"/> (or to a binding of the same name).</summary>
    public Button? FindButton(ButtonBinding binding) => FindButton(binding.Name);
}

public enum UiDrawKind { Image, Text, Slider }

/// <summary>
/// One widget to draw, in screen pixels (origin bottom-left, y up), in drawing order.
/// Sizes (font, outline, corner radius) are already scaled to the window. An image covers
/// <see cref="FilledRect"/> (its left <see cref="FillAmount"/>, the sprite cropped alike); a slider's
/// <see cref="SliderValue"/> is the filled share of its bar, 0 to 1.
/// </summary>
public readonly record struct UiDraw(
    UiDrawKind Kind,
    ScreenRect Rect,
    Color Color,
    Sprite? Sprite = null,
    float FillAmount = 1f,
    float CornerRadius = 0f,
    string? Text = null,
    float FontSize = 0f,
    TextAlign Align = TextAlign.Center,
    float Outline = 0f,
    Color OutlineColor = default,
    float SliderValue = 0f,
    Color BackColor = default,
    Color FillColor = default,
    bool Interactable = false)
{
    /// <summary>The part of <see cref="Rect"/> an image fills (or a slider's filled bar).</summary>
    public ScreenRect FilledRect => Rect with { Width = Rect.Width * (Kind == UiDrawKind.Slider ? SliderValue : FillAmount) };
}
