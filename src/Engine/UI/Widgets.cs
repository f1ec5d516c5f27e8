using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.UI;

/// <summary>The root of a screen-space UI: laid out in reference pixels (1920×1080) scaled to the window.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1920, 1080);

    /// <summary>Canvases with a higher order are drawn (and take clicks) above lower ones.</summary>
    public int SortOrder;

    /// <summary>Extra scale on top of the fit to the window (the player's UI scale setting).</summary>
    public float UserScale = 1f;

    internal override void EnterPlay() => Scene.Ui.AddCanvas(this);
    internal override void LeavePlay() => Scene.Ui.RemoveCanvas(this);
}

/// <summary>
/// Where a widget sits: anchors (0..1 of the parent rect), a pivot (0..1 of its own rect), a position of
/// the pivot relative to the anchor point and a size, in reference pixels, y up.
/// </summary>
public sealed class LayoutRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;

    /// <summary>Size added to the span of the anchors (with equal anchors it is the size).</summary>
    public Vector2 Size = new(100, 100);
}

public enum TextAlign { Left, Center, Right }

public sealed class TextLabel : Component
{
    public string Text = "";
    public Color Color = Color.White;
    public float FontSize = 36f;
    public TextAlign Alignment = TextAlign.Center;

    /// <summary>A dark outline around the glyphs, in reference pixels (0 for none), so text reads over the battlefield.</summary>
    public float Outline;
    public Color OutlineColor = new(0, 0, 0, 0.85f);
}

public sealed class ImageWidget : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;

    /// <summary>0 to 1, filled from left to right.</summary>
    public float FillAmount = 1f;

    /// <summary>Corner rounding, in reference pixels, of a plain (sprite-less) image.</summary>
    public float CornerRadius;

    /// <summary>Whether clicks on it stop here (a panel's background blocks shooting through it).</summary>
    public bool BlocksPointer;
}

public sealed class Slider : Component
{
    public float MinValue;
    public float MaxValue = 1f;
    public float Value;
    public Color BackColor = new(0.15f, 0.12f, 0.1f, 0.9f);
    public Color FillColor = new(0.95f, 0.75f, 0.2f, 1f);

    /// <summary>Whether the player can drag it (a progress bar cannot).</summary>
    public bool Interactable;

    public event Action<float>? ValueChanged;

    internal void SetFromPointer(float value)
    {
        float v = Math.Clamp(value, MinValue, MaxValue);
        if (v == Value) return;
        Value = v;
        ValueChanged?.Invoke(v);
    }
}
