using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Content;

namespace Bowhold.Game.Comfort;

/// <summary>
/// The keyboard hint of a button drawn as a small keycap on its top-right corner: a plate and a label,
/// children of the button, so they are part of the UI draw list like any widget.
/// </summary>
internal static class Keycaps
{
    public const string ObjectName = "Keycap";
    public static readonly Color Plate = Color.FromHex("#fff4dc");
    public static readonly Color Edge = Color.FromHex("#3a2614");

    /// <summary>Keycap height on screen at 100 %, in reference pixels.</summary>
    public const float Height = 34f;

    /// <summary>Adds a keycap to every button of the scene that has a hint and none yet.</summary>
    public static List<SceneObject> AddToAll(UiKit ui)
    {
        var added = new List<SceneObject>();
        foreach (var o in AllObjects(ui.Scene))
        {
            if (o.GetComponent<Button>() is not { Hint: { Length: > 0 } } b) continue;
            if (o.Children.Any(c => c.Name == ObjectName)) continue;
            added.Add(Add(ui, b));
        }
        return added;
    }

    /// <summary>Adds the keycap of <paramref name="button"/>'s hint; sizes undo the scales above it, so every keycap looks alike.</summary>
    public static SceneObject Add(UiKit ui, Button button)
    {
        string text = button.Hint ?? throw new ArgumentException($"button '{button.Owner.Name}' has no hint to show", nameof(button));
        float k = 1f / ScaleAbove(button.Owner);
        float width = WidthFor(text);
        var cap = ui.Rect(ObjectName, button.Owner, UiKit.TopRight, new Vector2(10, 10) * k, new Vector2(width, Height) * k, new Vector2(1, 1));
        var edge = ui.Image(cap, null, Edge, corner: 8 * k);
        edge.BlocksPointer = false;
        var face = ui.Fill("Face", cap, 2.5f * k);
        ui.Image(face, null, Plate, corner: 6 * k);
        var label = ui.Text(ui.Fill("Key", face), text, 22 * k, Edge, TextAlign.Center, outline: 0.6f * k);
        // The outline in the plate's own colour: the label is drawn bold without a visible rim.
        label.OutlineColor = Plate;
        return cap;
    }

    /// <summary>A keycap's width at 100 % for its text.</summary>
    public static float WidthFor(string text) => MathF.Max(Height, 16f + 15f * text.Length);

    /// <summary>The label of a keycap made by <see cref="Add"/>.</summary>
    public static TextLabel LabelOf(SceneObject cap) =>
        cap.Children.First(c => c.Name == "Face").Children.First(c => c.Name == "Key").GetComponent<TextLabel>()!;

    /// <summary>The scale a keycap of <paramref name="button"/> was sized with (it undoes the scales above the button).</summary>
    public static float SizeScale(Button button) => 1f / ScaleAbove(button.Owner);

    /// <summary>The product of the local scales from the object up to its canvas (the between-days menu is authored at 2×).</summary>
    private static float ScaleAbove(SceneObject o)
    {
        float s = 1f;
        for (var p = o; p is not null && p.GetComponent<Canvas>() is null; p = p.Parent)
            s *= p.Transform.LocalScale.X;
        return s <= 0 ? 1f : s;
    }

    private static IEnumerable<SceneObject> AllObjects(Scene scene)
    {
        var stack = new Stack<SceneObject>(scene.RootObjects.Reverse());
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }
}
