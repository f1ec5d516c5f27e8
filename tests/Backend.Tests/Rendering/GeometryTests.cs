using System.Numerics;
using Bowhold.Backend.Platform;
using Bowhold.Backend.Rendering;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Backend.Tests;

public class GeometryTests
{
    private const float Eps = 1e-3f;

    /// <summary>A scene with a main camera at the origin (size 5) on a screen the size of <paramref name="vp"/>.</summary>
    private static (Scene Scene, Camera Camera) Setup(Viewport vp)
    {
        var ctx = EngineContext.CreateDetached();
        ctx.Screen.Width = vp.Width;
        ctx.Screen.Height = vp.Height;
        var scene = new Scene(ctx, "geometry");
        var camera = scene.CreateObject("camera").AddComponent<Camera>();
        return (scene, camera);
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1600, 700, 178, 0, 1244, 700)]
    [InlineData(1000, 900, 0, 169, 1000, 562)]
    [InlineData(960, 540, 0, 0, 960, 540)]
    public void The_viewport_is_the_largest_centred_16_by_9_rect(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal(new Viewport(x, y, vw, vh), Viewport.Fit(w, h));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1600, 700)]
    [InlineData(1000, 900)]
    public void The_pointer_lands_where_the_camera_puts_a_world_point(int windowW, int windowH)
    {
        var vp = Viewport.Fit(windowW, windowH);
        var (scene, camera) = Setup(vp);
        camera.Transform.LocalPosition = new Vector3(1.5f, -0.5f, -10f);
        var map = ScreenMap.Of(camera);
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(4.8f, -0.5f, 0), new Vector3(-8.5f, 4.9f, 0) })
        {
            var screen = camera.WorldToScreen(p);
            // the pixel a sprite's pivot is drawn at, and where a mouse on that pixel reads back
            var obj = scene.CreateObject("probe");
            obj.Transform.LocalPosition = p;
            var dot = new Sprite("dot", 1, 1, Vector2.Zero);
            var drawnAt = SpriteGeometry.Corners(dot, obj.Transform.LocalToWorld, map, vp).BottomLeft;
            Near(vp.ToWindow(new Vector2(screen.X, screen.Y)), drawnAt);
            var pointer = vp.FromWindow(drawnAt);
            Near(new Vector2(screen.X, screen.Y), pointer);
            var back = camera.ScreenToWorld(new Vector3(pointer, 0));
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(back.X, back.Y)) < Eps);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 0.8f)]
    public void The_pivot_sits_on_the_object_origin(float px, float py)
    {
        var vp = new Viewport(0, 0, 1280, 720);
        var (scene, camera) = Setup(vp);
        var obj = scene.CreateObject("s");
        obj.Transform.LocalPosition = new Vector3(2, 1, 0);
        obj.Transform.SetLocalEuler(0, 0, 37);
        var sprite = new Sprite("s", 2f, 1f, new Vector2(px, py));
        var q = SpriteGeometry.Corners(sprite, obj.Transform.LocalToWorld, ScreenMap.Of(camera), vp);
        // the pivot is the bilinear point (px, py) of the quad
        var pivot = Vector2.Lerp(Vector2.Lerp(q.BottomLeft, q.BottomRight, px), Vector2.Lerp(q.TopLeft, q.TopRight, px), py);
        var origin = camera.WorldToScreen(new Vector3(2, 1, 0));
        Near(vp.ToWindow(new Vector2(origin.X, origin.Y)), pivot);
        Near(new Vector2(2f * 72f, 1f * 72f), q.Size);
    }

    public static TheoryData<string, Action<Transform>, Vector2, Vector2> Orientations => new()
    {
        // name, how the object is placed, expected window direction of the picture's right, and of its up
        { "upright", _ => { }, new(1, 0), new(0, -1) },
        { "turned +90 (counter-clockwise)", t => t.SetLocalEuler(0, 0, 90), new(0, -1), new(-1, 0) },
        { "turned -90", t => t.SetLocalEuler(0, 0, -90), new(0, 1), new(1, 0) },
        { "mirrored by scale", t => t.LocalScale = new Vector3(-1, 1, 1), new(-1, 0), new(0, -1) },
        { "half turn about y", t => t.SetLocalEuler(0, 180, 0), new(-1, 0), new(0, -1) },
        { "half turn about x", t => t.SetLocalEuler(180, 0, 0), new(1, 0), new(0, 1) },
    };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void Rotation_and_mirroring_follow_the_world_matrix(string name, Action<Transform> place, Vector2 right, Vector2 up)
    {
        var vp = new Viewport(0, 0, 1280, 720);
        var (scene, camera) = Setup(vp);
        var obj = scene.CreateObject(name);
        place(obj.Transform);
        var q = SpriteGeometry.Corners(new Sprite("s", 1, 1, new Vector2(0.5f, 0.5f)), obj.Transform.LocalToWorld, ScreenMap.Of(camera), vp);
        Near(right, Vector2.Normalize(q.BottomRight - q.BottomLeft));
        Near(up, Vector2.Normalize(q.TopLeft - q.BottomLeft));
    }

    [Fact]
    public void A_child_is_carried_by_its_turned_and_scaled_parent()
    {
        var vp = new Viewport(0, 0, 1280, 720);
        var (scene, camera) = Setup(vp);
        var parent = scene.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.SetLocalEuler(0, 0, 90);
        var child = scene.CreateObject("child", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0); // two units up in the world
        var q = SpriteGeometry.Corners(new Sprite("s", 1, 1, Vector2.Zero), child.Transform.LocalToWorld, ScreenMap.Of(camera), vp);
        var expected = camera.WorldToScreen(new Vector3(1, 2, 0));
        Near(vp.ToWindow(new Vector2(expected.X, expected.Y)), q.BottomLeft);
        Near(new Vector2(144, 144), q.Size);
    }

    [Fact]
    public void A_letterboxed_viewport_shifts_the_whole_picture()
    {
        var vp = Viewport.Fit(1000, 900); // bars above and below
        var (scene, camera) = Setup(vp);
        var q = SpriteGeometry.Corners(new Sprite("s", 1, 1, new Vector2(0.5f, 0.5f)), scene.CreateObject("o").Transform.LocalToWorld, ScreenMap.Of(camera), vp);
        Near(new Vector2(vp.X + vp.Width / 2f, vp.Y + vp.Height / 2f), (q.TopLeft + q.BottomRight) / 2f);
    }

    /// <summary>
    /// A texture packed without its transparent margins is drawn on the smaller quad: every texel it holds must land
    /// where it lands on the whole sprite's quad with the whole raster, flipped or not, under a turned, mirrored,
    /// unevenly scaled matrix.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_trimmed_texture_shows_each_texel_where_the_whole_raster_shows_it(bool flipX, bool flipY)
    {
        var vp = new Viewport(0, 0, 1280, 720);
        var (scene, camera) = Setup(vp);
        var sprite = new Sprite("trimmed", 1.6f, 0.9f, new Vector2(0.3f, 0.2f));
        var world = Matrix4x4.CreateScale(-1.3f, 0.7f, 1) * Matrix4x4.CreateRotationZ(0.6f) * Matrix4x4.CreateTranslation(1.5f, -0.5f, 0);
        var map = ScreenMap.Of(camera);
        // A 200×100 raster of which the rectangle 120×60 at (30, 15) is packed.
        var page = new TexturePage(256, 256, new byte[256 * 256 * 4]);
        var t = new SpriteTexture(page, 0, 0, 120, 60, 100, false, 200, 100, 30, 15);
        Assert.True(t.IsTrimmed);
        var whole = SpriteGeometry.Corners(sprite, world, map, vp);
        var drawn = SpriteGeometry.Drawn(sprite, world, map, vp, t, flipX, flipY);

        // Where a point at (s, r) of a quad shows, s from the left and r from the top of the quad, in the texture's
        // own order (a flip swaps the texture's coordinates, so the quad's side is mirrored).
        static Vector2 At(Bowhold.Backend.Rendering.SpriteQuad q, float s, float r, bool fx, bool fy)
        {
            if (fx) s = 1 - s;
            if (fy) r = 1 - r;
            return q.TopLeft + (q.TopRight - q.TopLeft) * s + (q.BottomLeft - q.TopLeft) * r;
        }
        for (float a = 0; a <= 1; a += 0.25f)
        {
            for (float b = 0; b <= 1; b += 0.25f)
            {
                // the texel at (a, b) of the packed rectangle is at raster (30 + 120a, 15 + 60b) of 200×100
                var expected = At(whole, (30 + 120 * a) / 200, (15 + 60 * b) / 100, flipX, flipY);
                Near(expected, At(drawn, a, b, flipX, flipY));
            }
        }
        Assert.Equal(whole.Area * (120f * 60f) / (200f * 100f), drawn.Area, 2);
    }
}
