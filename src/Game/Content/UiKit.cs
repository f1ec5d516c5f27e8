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

    /// <summary>
    /// A button built as <paramref name="look"/> says (place, size, image; caption, pivot and keyboard hint when
    /// given), bound to <paramref name="binding"/> on <paramref name="target"/>.
    /// </summary>
    public Button Button<T>(string name, SceneObject parent, ButtonLook look, T target, ButtonBinding<T> binding) where T : class =>
        Button(name, parent, look, target, binding, out _);

    /// <summary>As <see cref="Button{T}(string, SceneObject, ButtonLook, T, ButtonBinding{T})"/>, handing back the caption's label (null without a caption).</summary>
    public Button Button<T>(string name, SceneObject parent, ButtonLook look, T target, ButtonBinding<T> binding, out TextLabel? caption) where T : class
    {
        ArgumentNullException.ThrowIfNull(look);
        var o = Rect(name, parent, look.Anchor, look.Position, look.Size, look.Pivot);
        Image(o, look.Sprite);
        var b = o.AddComponent<Button>();
        b.Bind(target, binding);
        if (look.Hint is not null) b.Hint = look.Hint;
        caption = look.Caption is null ? null
            : Text(Fill(name + "Caption", o), look.Caption, look.FontSize, look.CaptionColor ?? Color.White, TextAlign.Center, outline: 3);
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

/// <summary>
/// How a button looks and sits: anchored at <paramref name="Anchor"/> of its parent (0..1, y up), placed at
/// <paramref name="Position"/> with <paramref name="Size"/>, drawn with <paramref name="Sprite"/>.
/// </summary>
public sealed record ButtonLook(Vector2 Anchor, Vector2 Position, Vector2 Size, string Sprite)
{
    /// <summary>The caption drawn over the image (null: none).</summary>
    public string? Caption { get; init; }

    public float FontSize { get; init; }

    /// <summary>The caption's colour (null: white).</summary>
    public Color? CaptionColor { get; init; }

    /// <summary>The point of the button that sits at its position (null: the same point as its anchor).</summary>
    public Vector2? Pivot { get; init; }

    /// <summary>The key shown on the button's keycap (null: none).</summary>
    public string? Hint { get; init; }
}
