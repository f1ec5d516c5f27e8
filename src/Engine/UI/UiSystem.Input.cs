using System.Numerics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.UI;

public sealed partial class UiSystem
{
    // The widget that took the current press: a button, a draggable slider or a blocking image. The press stays
    // the UI's until it is released, even if the widget is hidden meanwhile, so it never turns into a shot.
    private Component? _captured;
    private bool _capturing;

    /// <summary>The widget holding the current press, or null when the press (if any) belongs to the game.</summary>
    public Component? Captured => _capturing ? _captured : null;

    /// <summary>A press that began over the UI is still held.</summary>
    public bool IsCapturing => _capturing;

    /// <summary>
    /// Step 3 of a frame: hover, press and release over buttons, dragging of sliders. A press that begins over an
    /// interactable button, an interactable slider or an image that blocks the pointer is captured: until it is
    /// released the game sees no held pointer (and no press or release) and <see cref="InputState.PointerOverUi"/>
    /// is set. A button is pressed when the pointer is released over the same button the press began on.
    /// </summary>
    public void ProcessInput(InputState input, ScreenInfo screen)
    {
        Layout(screen);
        var pointer = input.PointerPosition;
        int topIndex = PickIndex(pointer);
        Component? top = topIndex < 0 ? null : TargetOf(_nodes[topIndex]);

        if (input.PointerPressed && !_capturing && top is not null)
        {
            _captured = top;
            _capturing = true;
        }

        if (_capturing)
        {
            var captured = _captured;
            if (captured is Slider { Interactable: true } slider && slider.IsLive) Drag(slider, pointer);
            if (!input.PointerHeld)
            {
                _capturing = false;
                _captured = null;
                if (captured is Button b && ReferenceEquals(top, b)) b.Press();
            }
            input.PointerOverUi = true;
            input.PointerHeld = false;
            input.PointerPressed = false;
            input.PointerReleased = false;
        }
        else
        {
            input.PointerOverUi = false;
        }

        for (int i = 0; i < _buttons.Count; i++)
        {
            _buttons[i].IsHovered = false;
            _buttons[i].IsPressed = false;
        }
        if (top is Button hovered && (!_capturing || ReferenceEquals(_captured, hovered)))
        {
            hovered.IsHovered = true;
            hovered.IsPressed = ReferenceEquals(_captured, hovered);
        }
    }

    /// <summary>The topmost widget that takes the pointer at <paramref name="point"/> (screen pixels), or null.</summary>
    public Component? Pick(Vector2 point, ScreenInfo screen)
    {
        Layout(screen);
        int i = PickIndex(point);
        return i < 0 ? null : TargetOf(_nodes[i]);
    }

    /// <summary>Later nodes are drawn above earlier ones, so the search runs from the end.</summary>
    private int PickIndex(Vector2 point)
    {
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (TargetOf(n) is not null && n.Rect.Width > 0 && n.Rect.Height > 0 && n.Rect.Contains(point)) return i;
        }
        return -1;
    }

    private static Component? TargetOf(in Node n)
    {
        if (n.Button is { Interactable: true } b) return b;
        if (n.Slider is { Interactable: true } s) return s;
        if (n.Image is { BlocksPointer: true } img) return img;
        return null;
    }

    private void Drag(Slider slider, Vector2 pointer)
    {
        for (int i = 0; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            if (!ReferenceEquals(n.Slider, slider)) continue;
            if (n.Rect.Width <= 0) return;
            float t = Math.Clamp((pointer.X - n.Rect.X) / n.Rect.Width, 0f, 1f);
            slider.SetFromPointer(slider.MinValue + (slider.MaxValue - slider.MinValue) * t);
            return;
        }
    }
}
