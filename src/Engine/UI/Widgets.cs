using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.UI;

/// <summary>
/// The root of a screen-space UI, laid out in reference pixels (1920×1080) scaled to the window: the scale is
/// min(width ÷ 1920, height ÷ 1080) × <see cref="UserScale"/>, and the canvas rect covers the whole window
/// (window size ÷ scale reference units), so anchored widgets follow the window's edges and a centred panel
/// stays centred. The canvas object's own transform is not used; widgets are its descendants. A canvas
/// below another canvas is laid out on its own, over the whole window, in its own sort order.
/// </summary>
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
/// Where a widget sits within its parent's rect (the canvas, or the nearest object above): anchors (0..1 of
/// the parent rect), a pivot (0..1 of its own rect), a position of the pivot relative to the anchor point and
/// a size, in reference pixels, y up. With split anchors the anchor point is the point of the anchor span at
/// the pivot, and the size is added to the span. The object's local scale scales the widget and everything
/// below it about the pivot. A widget object without a layout rect fills its parent's rect.
/// </summary>
public sealed class LayoutRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;

    /// <summary>Size added to the span of the anchors (with equal anchors it is the size).</summary>
    public Vector2 Size = new(100, 100);

    /// <summary>Anchored at one point of the parent (0..1 each way) with this pivot, offset and size.</summary>
    public LayoutRect Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        Position = position;
        Size = size;
        return this;
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>Text drawn in its rect: aligned left, centred or right, centred vertically; sizes in reference pixels.</summary>
public sealed class TextLabel : Component
{
    private string _text = "";
    // A number to show, made into text when the text is first read (see ShowNumber); null when the text is set.
    private Func<float, string>? _format;
    private float _number;

    public string Text
    {
        get
        {
            if (_format is { } format)
            {
                _text = format(_number);
                _format = null;
            }
            return _text;
        }
        set
        {
            _text = value;
            _format = null;
        }
    }

    /// <summary>
    /// Shows <paramref name="value"/> as <paramref name="format"/> writes it, the text made only when it is read: a
    /// number that changes every frame (the castle's health under attack) costs no string in a frame that nothing
    /// draws, as in a headless run. Reading <see cref="Text"/> gives what setting it to the formatted value would.
    /// </summary>
    public void ShowNumber(float value, Func<float, string> format)
    {
        ArgumentNullException.ThrowIfNull(format);
        _number = value;
        _format = format;
    }
    public Color Color = Color.White;
    public float FontSize = 36f;
    public TextAlign Alignment = TextAlign.Center;

    /// <summary>A dark outline around the glyphs, in reference pixels (0 for none), so text reads over the battlefield.</summary>
    public float Outline;
    public Color OutlineColor = new(0, 0, 0, 0.85f);
}

/// <summary>A sprite, or a plain colour with rounded corners, stretched over its rect and filled from left to right.</summary>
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

/// <summary>A horizontal bar showing a value between a minimum and a maximum, filled from the left; an interactable one can be dragged.</summary>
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

    /// <summary>Where the value lies between the minimum and the maximum, 0 to 1.</summary>
    public float NormalizedValue => MaxValue > MinValue ? Math.Clamp((Value - MinValue) / (MaxValue - MinValue), 0f, 1f) : 0f;

    internal void SetFromPointer(float value)
    {
        float v = Math.Clamp(value, MinValue, MaxValue);
        if (v == Value) return;
        Value = v;
        ValueChanged?.Invoke(v);
    }
}
