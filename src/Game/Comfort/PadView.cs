using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;

namespace Bowhold.Game.Comfort;

/// <summary>
/// What the player sees of the pad and of their keys: a ring round the focused button in menus and a
/// crosshair at the aiming cursor in play while the pad is in use, and keycaps that show the pad's
/// buttons then and the player's keys otherwise (an action's keycap follows its key when it is
/// changed). It also hands the battlefield to the player's input at its first frame.
/// </summary>
public sealed class PadView : Component
{
    public override FramePhase FramePhase => FramePhase.Input;

    public const int Sort = 30;
    public static readonly Color Ring = Color.FromHex("#ffd257");
    public static readonly Color RingEdge = new(0.1f, 0.06f, 0.02f, 0.9f);

    public Canvas? canvas;
    public SceneObject? ring, crosshair;
    public LayoutRect? ringRect, crosshairRect;
    public GameSettings? settings;

    /// <summary>Each keycap with its label, its button and the width it was made at.</summary>
    public readonly List<(SceneObject Cap, TextLabel Label, Button Button, float Scale, ControlAction? Action)> keycaps = [];

    private bool? _shownPad;
    private int _keysVersion = -1, _seenVersion;

    public override void OnCreate()
    {
        if (settings is not null) settings.Changed += () => _seenVersion++;
    }

    public override void OnFirstFrame() => PlayerInput.Of(Context)?.Attach(Scene);

    public override void OnFrame()
    {
        var p = PlayerInput.Of(Context);
        bool pad = p is { PadInUse: true };
        PlaceRing(p, pad);
        if (pad != _shownPad || _keysVersion != _seenVersion)
        {
            _shownPad = pad;
            _keysVersion = _seenVersion;
            ShowHints(pad);
        }
    }

    private void PlaceRing(PlayerInput? p, bool pad)
    {
        if (canvas is null) return;
        float scale = UiSystem.CanvasScale(canvas, Context.Screen);
        if (scale <= 0) return;
        bool showRing = pad && p!.FocusTarget is { } f && !p.InPlay && Scene.Ui.TryGetScreenRect(f.Owner, Context.Screen, out _);
        if (ring is not null && ring.ActiveSelf != showRing) ring.SetActive(showRing);
        if (showRing && ringRect is not null && Scene.Ui.TryGetScreenRect(p!.FocusTarget!.Owner, Context.Screen, out var r))
        {
            const float pad4 = 10;
            var at = new Vector2(r.X / scale - pad4, r.Y / scale - pad4);
            var size = new Vector2(r.Width / scale + 2 * pad4, r.Height / scale + 2 * pad4);
            if (ringRect.Position != at) ringRect.Position = at;
            if (ringRect.Size != size) ringRect.Size = size;
            LeaveRoomForKeycap(p.FocusTarget!, at, size, scale);
        }
        bool showCross = pad && p!.InPlay;
        if (crosshair is not null && crosshair.ActiveSelf != showCross) crosshair.SetActive(showCross);
        if (showCross && crosshairRect is not null)
        {
            var at = p!.Cursor / scale;
            if (crosshairRect.Position != at) crosshairRect.Position = at;
        }
    }

    /// <summary>The ring's top and right edges stop short of the focused button's keycap, so the hint stays readable.</summary>
    private void LeaveRoomForKeycap(Component focus, System.Numerics.Vector2 at, System.Numerics.Vector2 size, float scale)
    {
        float gapX = 0, gapY = 0;
        var children = focus.Owner.Children;
        for (int c = 0; c < children.Count; c++)
        {
            var child = children[c];
            if (child.Name != Keycaps.ObjectName || !child.IsActiveInScene || !Scene.Ui.TryGetScreenRect(child, Context.Screen, out var cap)) continue;
            const float margin = 4;
            gapX = MathF.Max(0, at.X + size.X - cap.X / scale + margin);
            gapY = MathF.Max(0, at.Y + size.Y - cap.Y / scale + margin);
        }
        if (ring is null) return;
        // The frame's edges in the order they were made: top, bottom, left, right, for the dark rim and then the gold.
        for (int i = 0; i < ring.Children.Count; i++)
        {
            if (ring.Children[i].GetComponent<LayoutRect>() is not { } edge) continue;
            switch (i % 4)
            {
                case 0:
                    edge.Size = edge.Size with { X = -gapX - (i < 4 ? 0 : 3) };
                    edge.Position = edge.Position with { X = -gapX / 2 };
                    break;
                case 3:
                    edge.Size = edge.Size with { Y = -gapY - (i < 4 ? 0 : 3) };
                    edge.Position = edge.Position with { Y = -gapY / 2 };
                    break;
            }
        }
    }

    /// <summary>The pad's button on the keycaps of the buttons it presses (the rest hide while the pad is in use), or the player's key.</summary>
    private void ShowHints(bool pad)
    {
        var keys = settings?.Keys;
        foreach (var (cap, label, button, scale, action) in keycaps)
        {
            string? text;
            if (pad) text = action is { } a ? Controls.PadHint(a) : button.Hint == "Esc" ? "B" : null;
            else if (action is { } a2 && keys is not null) text = keys.KeyOf(a2) is var k && k != Engine.Input.Key.None ? Controls.KeyLabel(k) : null;
            else text = button.Hint;
            bool show = text is { Length: > 0 };
            if (show)
            {
                if (label.Text != text) label.Text = text!;
                if (cap.GetComponent<LayoutRect>() is { } rect)
                    rect.Size = new Vector2(Keycaps.WidthFor(text!) * scale, rect.Size.Y);
            }
            // The arrows' keycaps are shown and hidden by the shortcut keys as the arrows are bought: only the text changes there.
            bool arrow = action is >= ControlAction.Arrow1 and <= ControlAction.Arrow4;
            if (!arrow && cap.ActiveSelf != show) cap.SetActive(show);
        }
    }
}
