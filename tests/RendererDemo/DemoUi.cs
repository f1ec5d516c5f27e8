/*
 * Describes the demo's widgets as plain records and turns them into live objects on a canvas.
 * DemoSetup makes each record through a factory method and passes it to DemoUi.Add, which creates
 * a child object, lays it out, attaches the components for its kind and remembers the pair. From
 * then on OnFrame walks those pairs and derives each moving value from game time, while a button
 * press comes back through Pressed.
 */
using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;

namespace Bowhold.RendererDemo;

/// <summary>
/// A new kind needs a case in DemoUi.Add to get any component beyond its layout, and one in OnFrame
/// only if it moves.
/// </summary>
internal enum DemoWidgetKind { Panel, Label, Button, Image, Slider, Bar }

/// <summary>One widget of the demo canvas, placed by a single anchor point (pivot at the same corner) in reference pixels.</summary>
internal sealed record DemoWidget(DemoWidgetKind Kind, Vector2 Anchor, Vector2 Position, Vector2 Size)
{
    /// <summary>
    /// Read for labels and buttons only; Add ignores settings that a kind has no use for.
    /// </summary>
    public string Text { get; init; } = "";
    public float FontSize { get; init; } = 36;
    public float Outline { get; init; }
    public TextAlign Align { get; init; } = TextAlign.Center;
    public Color Color { get; init; } = Color.White;
    public float Radius { get; init; }
    public Sprite? Sprite { get; init; }
    /// <summary>
    /// Marks a label whose text OnFrame rewrites every frame, so its initial Text does not last.
    /// </summary>
    public bool Clock { get; init; }

    public static DemoWidget Panel(Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius) =>
        new(DemoWidgetKind.Panel, anchor, pos, size) { Color = color, Radius = radius };

    /// <summary>
    /// The colour is nullable because Color.White is no compile-time constant and cannot be a
    /// default argument; null becomes white.
    /// </summary>
    public static DemoWidget Label(string text, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, float outline = 0,
        TextAlign align = TextAlign.Center, Color? color = null, bool clock = false) =>
        new(DemoWidgetKind.Label, anchor, pos, size) { Text = text, FontSize = fontSize, Outline = outline, Align = align, Color = color ?? Color.White, Clock = clock };

    public static DemoWidget Button(string text, Vector2 anchor, Vector2 pos, Vector2 size) =>
        new(DemoWidgetKind.Button, anchor, pos, size) { Text = text, Color = Color.FromHex("#e76f51"), Radius = 18 };

    public static DemoWidget Image(Sprite sprite, Vector2 anchor, Vector2 pos, Vector2 size) =>
        new(DemoWidgetKind.Image, anchor, pos, size) { Sprite = sprite };

    public static DemoWidget Slider(Vector2 anchor, Vector2 pos, Vector2 size) => new(DemoWidgetKind.Slider, anchor, pos, size);

    public static DemoWidget Bar(Vector2 anchor, Vector2 pos, Vector2 size) =>
        new(DemoWidgetKind.Bar, anchor, pos, size) { Color = Color.FromHex("#06d6a0"), Radius = 8 };
}

/// <summary>The demo canvas: builds the widget objects, animates them and logs button presses.</summary>
internal sealed class DemoUi : Component
{
    /// <summary>
    /// Pairs each record with its object, since OnFrame needs the kind to know which component to
    /// look up.
    /// </summary>
    private readonly List<(DemoWidget Setup, SceneObject Obj)> _widgets = [];
    private int _presses;

    public void Add(DemoWidget w)
    {
        // The count runs across all kinds, giving names such as "Panel 0" and then "Label 1".
        var obj = Scene.CreateObject($"{w.Kind} {_widgets.Count}", Owner);
        var rect = obj.AddComponent<LayoutRect>();
        // Equal anchors make a single point, so Size is the full size and does not stretch with
        // the canvas.
        rect.AnchorMin = rect.AnchorMax = w.Anchor;
        // With the pivot on the anchor's corner, a top-left widget at (30, -30) sits 30 pixels
        // inside both edges.
        rect.Pivot = w.Anchor;
        rect.Position = w.Position;
        rect.Size = w.Size;
        switch (w.Kind)
        {
            case DemoWidgetKind.Panel:
                var panel = obj.AddComponent<ImageWidget>();
                panel.Color = w.Color;
                panel.CornerRadius = w.Radius;
                panel.BlocksPointer = true;
                break;
            case DemoWidgetKind.Label:
                var label = obj.AddComponent<TextLabel>();
                label.Text = w.Text;
                label.FontSize = w.FontSize;
                label.Outline = w.Outline;
                label.Alignment = w.Align;
                label.Color = w.Color;
                break;
            case DemoWidgetKind.Button:
                var look = obj.AddComponent<ImageWidget>();
                look.Color = w.Color;
                look.CornerRadius = w.Radius;
                // The binding name is plain text, so renaming the method does not change it.
                obj.AddComponent<Button>().Bind(Pressed, "DemoUi.Pressed");
                var caption = Scene.CreateObject("caption", obj);
                var captionRect = caption.AddComponent<LayoutRect>();
                // Anchors spanning the whole parent with zero extra size make the caption fill the
                // button.
                captionRect.AnchorMin = Vector2.Zero;
                captionRect.AnchorMax = Vector2.One;
                captionRect.Size = Vector2.Zero;
                var text = caption.AddComponent<TextLabel>();
                text.Text = w.Text;
                text.FontSize = 36;
                break;
            case DemoWidgetKind.Image:
                obj.AddComponent<ImageWidget>().Sprite = w.Sprite;
                break;
            case DemoWidgetKind.Slider:
                obj.AddComponent<Slider>().Interactable = true;
                break;
            case DemoWidgetKind.Bar:
                var fill = obj.AddComponent<ImageWidget>();
                fill.Color = w.Color;
                fill.CornerRadius = w.Radius;
                break;
        }
        _widgets.Add((w, obj));
    }

    public void Pressed()
    {
        // Incremented before it is printed, so the first press logs 1.
        Log.Info($"demo button pressed ({++_presses})");
        // The source sits on the canvas object beside this component; without one, the press is
        // only logged.
        GetComponent<Bowhold.Engine.Audio.SoundSource>()?.Play();
    }

    public override void OnFrame()
    {
        float t = (float)Clock.GameTime;
        foreach (var (setup, obj) in _widgets)
        {
            // Panels, buttons and ordinary labels match no case and stay as Add left them.
            switch (setup.Kind)
            {
                case DemoWidgetKind.Slider:
                    // Swings between 0 and 1, starting at 0.5.
                    obj.GetComponent<Slider>()!.Value = 0.5f + 0.5f * MathF.Sin(t);
                    break;
                case DemoWidgetKind.Bar:
                    // Evaluated as (t * 0.2) % 1, a sawtooth of 5 seconds: 0.15 at the start,
                    // 0.575 at 2.5 s, then up to just under 1 before it drops back.
                    obj.GetComponent<ImageWidget>()!.FillAmount = 0.15f + 0.85f * (t * 0.2f % 1f);
                    break;
                case DemoWidgetKind.Image:
                    // Starts full and falls to 0.35 after about 4.5 s, never emptying the icon.
                    obj.GetComponent<ImageWidget>()!.FillAmount = 0.35f + 0.65f * (0.5f + 0.5f * MathF.Cos(t * 0.7f));
                    break;
                case DemoWidgetKind.Label when setup.Clock:
                    obj.GetComponent<TextLabel>()!.Text = $"frame {Clock.FrameCount}   game time {Clock.GameTime:0.00} s";
                    break;
            }
        }
    }
}
