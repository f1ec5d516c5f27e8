using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.UI;

public sealed partial class UiSystem
{
    /// <summary>An object of a canvas that shows or takes something, with its rect in screen pixels, in drawing order.</summary>
    private struct Node
    {
        public SceneObject Object;
        public ScreenRect Rect;
        public float SizeScale; // screen pixels per reference pixel for fonts, outlines and corners
        public ImageWidget? Image;
        public TextLabel? Text;
        public Slider? Slider;
        public Button? Button;
    }

    /// <summary>
    /// Maps the numbers of a rect (reference units of the canvas, as nested rects give them) to screen
    /// pixels: screen = Origin + Scale ⊙ point. Each object's local scale about its pivot composes into it.
    /// </summary>
    private readonly record struct Frame(Vector2 Origin, Vector2 Scale)
    {
        public Frame ScaledAbout(Vector2 pivot, Vector2 localScale) =>
            new(Origin + Scale * pivot * (Vector2.One - localScale), Scale * localScale);

        public ScreenRect ToScreen(Vector2 min, Vector2 size) => ScreenRect.FromCorners(Origin + Scale * min, Origin + Scale * (min + size));
    }

    private readonly List<Node> _nodes = [];
    private readonly List<Canvas> _canvasOrder = [];

    /// <summary>The canvas scale: min(width ÷ reference width, height ÷ reference height) × the canvas's user scale.</summary>
    public static float CanvasScale(Canvas canvas, ScreenInfo screen)
    {
        var reference = canvas.ReferenceResolution;
        if (screen.Width <= 0 || screen.Height <= 0 || reference.X <= 0 || reference.Y <= 0) return 0f;
        float fit = MathF.Min(screen.Width / reference.X, screen.Height / reference.Y);
        return fit * MathF.Max(0f, canvas.UserScale);
    }

    /// <summary>Fills <paramref name="into"/> with the visible widgets of every canvas, in drawing order.</summary>
    public void Collect(List<UiDraw> into, ScreenInfo screen)
    {
        into.Clear();
        Layout(screen);
        foreach (var n in _nodes)
        {
            var r = n.Rect;
            if (r.Width <= 0 || r.Height <= 0) continue;
            if (n.Image is { } img && img.Color.A > 0)
            {
                var color = img.Color;
                if (n.Button is { } b) color = (color * b.CurrentTint).Clamped;
                else color = color.Clamped;
                float fill = Math.Clamp(img.FillAmount, 0f, 1f);
                if (fill > 0)
                    into.Add(new UiDraw(UiDrawKind.Image, r, color, img.Sprite, fill, MathF.Max(0f, img.CornerRadius) * n.SizeScale));
            }
            if (n.Slider is { } s)
            {
                into.Add(new UiDraw(UiDrawKind.Slider, r, Color.White, SliderValue: s.NormalizedValue,
                    BackColor: s.BackColor.Clamped, FillColor: s.FillColor.Clamped, Interactable: s.Interactable));
            }
            if (n.Text is { } t && !string.IsNullOrEmpty(t.Text) && t.Color.A > 0 && t.FontSize > 0)
            {
                into.Add(new UiDraw(UiDrawKind.Text, r, t.Color.Clamped, Text: t.Text, FontSize: t.FontSize * n.SizeScale, Align: t.Alignment,
                    Outline: MathF.Max(0f, t.Outline) * n.SizeScale, OutlineColor: t.OutlineColor.Clamped));
            }
        }
    }

    /// <summary>
    /// The rect of <paramref name="obj"/> in screen pixels as it is laid out now (its canvas, anchors, pivot and
    /// the local scales above it); false when it is not below a canvas in play or not active.
    /// </summary>
    public bool TryGetScreenRect(SceneObject obj, ScreenInfo screen, out ScreenRect rect)
    {
        rect = default;
        if (!obj.IsActiveInScene) return false;
        var chain = new List<SceneObject>();
        Canvas? canvas = null;
        for (var o = obj; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c is not null && c.IsLive) { canvas = c; break; }
            chain.Add(o);
        }
        if (canvas is null) return false;
        StartCanvas(canvas, screen, out var frame, out var min, out var size);
        for (int i = chain.Count - 1; i >= 0; i--) Place(chain[i], ref frame, ref min, ref size);
        rect = frame.ToScreen(min, size);
        return true;
    }

    /// <summary>Lays out every canvas in play into the node list (canvases by sort order, then depth first).</summary>
    private void Layout(ScreenInfo screen)
    {
        _nodes.Clear();
        _canvasOrder.Clear();
        foreach (var c in _canvases)
            if (c.IsLive) _canvasOrder.Add(c);
        // Insertion sort: a handful of canvases, no allocation, stable by creation.
        for (int i = 1; i < _canvasOrder.Count; i++)
        {
            var c = _canvasOrder[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvasOrder[j]))
            {
                _canvasOrder[j + 1] = _canvasOrder[j];
                j--;
            }
            _canvasOrder[j + 1] = c;
        }
        foreach (var canvas in _canvasOrder)
        {
            StartCanvas(canvas, screen, out var frame, out var min, out var size);
            AddNode(canvas.Owner, frame, min, size);
            var children = canvas.Owner.Children;
            for (int i = 0; i < children.Count; i++) Visit(children[i], frame, min, size);
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a._creationIndex < b._creationIndex;

    private static void StartCanvas(Canvas canvas, ScreenInfo screen, out Frame frame, out Vector2 min, out Vector2 size)
    {
        float scale = CanvasScale(canvas, screen);
        frame = new Frame(Vector2.Zero, new Vector2(scale));
        min = Vector2.Zero;
        size = scale > 0 ? new Vector2(screen.Width / scale, screen.Height / scale) : Vector2.Zero;
    }

    private void Visit(SceneObject obj, Frame parentFrame, Vector2 parentMin, Vector2 parentSize)
    {
        if (!obj.IsActiveInScene) return;
        if (HasCanvas(obj)) return; // a canvas of its own, laid out on its own
        var frame = parentFrame;
        var min = parentMin;
        var size = parentSize;
        Place(obj, ref frame, ref min, ref size);
        AddNode(obj, frame, min, size);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], frame, min, size);
    }

    /// <summary>Turns the parent's rect and frame into the object's: its layout rect (or the parent's rect) and its local scale about its pivot.</summary>
    private static void Place(SceneObject obj, ref Frame frame, ref Vector2 min, ref Vector2 size)
    {
        Vector2 pivotPoint;
        var layout = FindLayout(obj);
        if (layout is null)
        {
            pivotPoint = min + size * 0.5f;
        }
        else
        {
            var anchorLo = min + size * layout.AnchorMin;
            var anchorHi = min + size * layout.AnchorMax;
            var span = anchorHi - anchorLo;
            var ownSize = span + layout.Size;
            pivotPoint = Vector2.Lerp(anchorLo, anchorHi, layout.Pivot) + layout.Position;
            min = pivotPoint - layout.Pivot * ownSize;
            size = ownSize;
        }
        var s = obj.Transform.LocalScale;
        var localScale = new Vector2(s.X, s.Y);
        if (localScale != Vector2.One) frame = frame.ScaledAbout(pivotPoint, localScale);
    }

    private static LayoutRect? FindLayout(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is LayoutRect l && !l.IsRemoved) return l;
        return null;
    }

    private static bool HasCanvas(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Canvas c && !c.IsRemoved) return true;
        return false;
    }

    private void AddNode(SceneObject obj, Frame frame, Vector2 min, Vector2 size)
    {
        var node = new Node { Object = obj };
        bool any = false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsLive) continue;
            switch (c)
            {
                case ImageWidget img when node.Image is null: node.Image = img; any = true; break;
                case TextLabel text when node.Text is null: node.Text = text; any = true; break;
                case Slider slider when node.Slider is null: node.Slider = slider; any = true; break;
                case Button button when node.Button is null: node.Button = button; any = true; break;
            }
        }
        if (!any) return;
        node.Rect = frame.ToScreen(min, size);
        node.SizeScale = MathF.Min(MathF.Abs(frame.Scale.X), MathF.Abs(frame.Scale.Y));
        _nodes.Add(node);
    }
}
