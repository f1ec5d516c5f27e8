using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;

namespace Bowhold.Game.Content;

/// <summary>Small helpers that author UI objects the way a scene editor would.</summary>
public sealed class UiKit(Scene scene, ArtLibrary art)
{
    public static readonly Color Parchment = Color.FromHex("#3b2a1a");
    public static readonly Color Gold = Color.FromHex("#ffd257");
    public static readonly Color Cream = Color.FromHex("#fff4dc");
    public static readonly Color Ink = Color.FromHex("#3a2614");
    public static readonly Color Shadow = new(0, 0, 0, 0.55f);

    public Scene Scene { get; } = scene;
    public ArtLibrary Art { get; } = art;

    public SceneObject Canvas(string name, int sortOrder)
    {
        var o = Scene.CreateObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return o;
    }

    /// <summary>An object with a rect anchored at <paramref name="anchor"/> of its parent (0..1, y up), its pivot at the same point.</summary>
    public SceneObject Rect(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = Scene.CreateObject(name, parent);
        var r = o.AddComponent<LayoutRect>();
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = pivot ?? anchor;
        r.Position = position;
        r.Size = size;
        return o;
    }

    /// <summary>A rect stretched over its parent, inset by <paramref name="inset"/> on every side.</summary>
    public SceneObject Fill(string name, SceneObject parent, float inset = 0)
    {
        var o = Scene.CreateObject(name, parent);
        var r = o.AddComponent<LayoutRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.Size = new Vector2(-2 * inset, -2 * inset);
        return o;
    }

    public ImageWidget Image(SceneObject o, string? sprite, Color? color = null, float corner = 0)
    {
        var img = o.AddComponent<ImageWidget>();
        img.Sprite = sprite is null ? null : Art.Get(sprite);
        img.Color = color ?? Color.White;
        img.CornerRadius = corner;
        return img;
    }

    public ImageWidget Image(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string? sprite, Color? color = null, float corner = 0)
        => Image(Rect(name, parent, anchor, position, size), sprite, color, corner);

    public TextLabel Text(SceneObject o, string text, float size, Color? color = null, TextAlign align = TextAlign.Center, float outline = 0)
    {
        var t = o.AddComponent<TextLabel>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color ?? Color.White;
        t.Alignment = align;
        t.Outline = outline;
        return t;
    }

    public TextLabel Text(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color? color = null, TextAlign align = TextAlign.Center, float outline = 0)
        => Text(Rect(name, parent, anchor, position, size), text, fontSize, color, align, outline);

    /// <summary>A button with an image and an optional caption, bound to a public operation.</summary>
    public Button Button<T>(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string sprite, string? caption, float fontSize,
        T target, ButtonBinding<T> binding, Color? captionColor = null) where T : class
    {
        var o = Rect(name, parent, anchor, position, size);
        Image(o, sprite);
        var b = o.AddComponent<Button>();
        b.Bind(target, binding);
        if (caption is not null)
            Text(Fill(name + "Caption", o), caption, fontSize, captionColor ?? Color.White, TextAlign.Center, outline: 3);
        return b;
    }

    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopCenter = new(0.5f, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 BottomCenter = new(0.5f, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
}
