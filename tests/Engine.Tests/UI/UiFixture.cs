/*
 * Sets up a scene with a canvas for the UI tests, places widgets on it and reads back their
 * rectangles and draws. Widgets go under the canvas unless a parent is given, and queries use the
 * fixture's current screen.
 */
using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Tests.Graphics;
using Bowhold.Engine.UI;

namespace Bowhold.Engine.Tests.UI;

/// <summary>A scene with one canvas and helpers to place widgets on it.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1920, int height = 1080)
    {
        F = new SceneFixture(width, height);
        CanvasObject = F.Create("canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public SceneFixture F { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public UiSystem Ui => F.Scene.Ui;
    public ScreenInfo Screen => F.Screen;

    /// <summary>
    /// The smaller ratio wins, so the whole reference area fits: 1280x720 gives 2/3, and 960x1080
    /// gives 0.5.
    /// </summary>
    public static float Scale(int w, int h) => MathF.Min(w / 1920f, h / 1080f);

    public SceneObject Widget(string name, SceneObject? parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = F.Create(name, parent ?? CanvasObject);
        obj.AddComponent<LayoutRect>().Place(anchor, pivot, position, size);
        return obj;
    }

    /// <summary>
    /// Anchor and pivot both lie at the middle, so with a zero offset the widget's centre falls on
    /// its parent's centre.
    /// </summary>
    public SceneObject Centered(string name, SceneObject? parent, float w, float h) =>
        Widget(name, parent, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(w, h));

    public ImageWidget Image(SceneObject obj, Color? color = null)
    {
        var img = obj.AddComponent<ImageWidget>();
        img.Color = color ?? Color.White;
        return img;
    }

    /// <summary>
    /// Fails the test by name when the object has no rectangle, so callers need not check the
    /// result.
    /// </summary>
    public ScreenRect Rect(SceneObject obj)
    {
        Assert.True(Ui.TryGetScreenRect(obj, Screen, out var r), $"'{obj.Name}' has no rect");
        return r;
    }

    /// <summary>
    /// Builds a new list per call, so an earlier result can be compared with a later one.
    /// </summary>
    public List<UiDraw> Draws()
    {
        var list = new List<UiDraw>();
        Ui.Collect(list, Screen);
        return list;
    }

    /// <summary>
    /// The tolerance is absolute and exclusive; NaN fails too, because its comparison is false.
    /// </summary>
    public static void Near(float expected, float actual, string what) =>
        Assert.True(MathF.Abs(expected - actual) < 0.01f, $"{what}: expected {expected}, got {actual}");

    public static void Near(ScreenRect expected, ScreenRect actual, string what)
    {
        Near(expected.X, actual.X, what + " x");
        Near(expected.Y, actual.Y, what + " y");
        Near(expected.Width, actual.Width, what + " width");
        Near(expected.Height, actual.Height, what + " height");
    }
}
