/*
 * Checks how the camera maps between world units and pixels, and which camera the scene reports as
 * its main one. Setup starts a scene of a given pixel size with one camera in it, and the tests
 * work on the returned pair. The mapping is compared with fixed pixels in both directions, then
 * again after the screen changes size under a running scene.
 */
using System.Numerics;
using Bowhold.Engine.Graphics;

namespace Bowhold.Engine.Tests.Graphics;

public class CameraTests
{
    private static (SceneFixture, Camera) Setup(int w, int h, float size, float camX, float camY)
    {
        var f = new SceneFixture(w, h);
        var obj = f.Create("camera");
        obj.Transform.Position = new Vector3(camX, camY, -10);
        var cam = obj.AddComponent<Camera>();
        cam.OrthographicSize = size;
        f.Start();
        return (f, cam);
    }

    // Expected pixels worked out by hand: pixels per unit = height ÷ (2 × size), origin bottom-left.
    [Theory]
    [InlineData(1920, 1080, 5f, 0f, 0f, 0f, 0f, 960f, 540f)]      // centre
    [InlineData(1280, 720, 5f, 0f, 0f, 1f, 2f, 712f, 504f)]       // 72 px per unit
    [InlineData(1280, 720, 5f, 0f, 0f, -80f / 9f, -5f, 0f, 0f)]   // bottom-left corner of a 16:9 view
    [InlineData(1280, 720, 5f, 0f, 0f, 80f / 9f, 5f, 1280f, 720f)]// top-right corner
    [InlineData(1024, 768, 4f, 2f, 1f, -1f, -1f, 224f, 192f)]     // 4:3, moved camera, 96 px per unit
    [InlineData(720, 1280, 5f, 0f, 0f, 2f, -3f, 616f, 256f)]      // portrait, 128 px per unit
    [InlineData(1920, 1080, 5f, 3f, -2f, 3f, 3f, 960f, 1080f)]    // top edge above a moved camera
    public void World_to_screen_and_back(int w, int h, float size, float camX, float camY, float wx, float wy, float sx, float sy)
    {
        var (_, cam) = Setup(w, h, size, camX, camY);
        // The world depth of 7 must not affect the pixel. For the 4:3 row, x = 512 + (−1 − 2)·96 =
        // 224 and y = 384 + (−1 − 1)·96 = 192.
        var screen = cam.WorldToScreen(new Vector3(wx, wy, 7));
        Assert.Equal(sx, screen.X, 2);
        Assert.Equal(sy, screen.Y, 2);
        var back = cam.ScreenToWorld(new Vector2(sx, sy));
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(600, 1000)]
    public void View_follows_the_window_aspect_and_its_corners_map_to_the_screen_corners(int w, int h)
    {
        var (f, cam) = Setup(1280, 720, 5f, 1.5f, -0.5f);
        // The window changes after the start, so the camera has to follow the current screen. The
        // height stays at 2 × size = 10 units and only the width varies: 1024×768 gives
        // 10·1024/768 ≈ 13.33 units.
        f.Screen.Width = w;
        f.Screen.Height = h;
        Assert.Equal((float)w / h, cam.Aspect, 5);
        Assert.Equal(10f, cam.ViewMax.Y - cam.ViewMin.Y, 4);
        Assert.Equal(10f * w / h, cam.ViewMax.X - cam.ViewMin.X, 3);
        var min = cam.WorldToScreen(cam.ViewMin);
        var max = cam.WorldToScreen(cam.ViewMax);
        Assert.Equal(Vector2.Zero.X, min.X, 2);
        Assert.Equal(Vector2.Zero.Y, min.Y, 2);
        Assert.Equal(w, max.X, 2);
        Assert.Equal(h, max.Y, 2);
    }

    [Fact]
    public void Main_camera_is_registered_and_released_when_switched_off()
    {
        var (f, cam) = Setup(1280, 720, 5f, 0, 0);
        Assert.Same(cam, f.Scene.MainCamera);
        // No frame runs between the switch and the check, so the scene must drop and take back its
        // main camera at once.
        cam.Owner.SetActive(false);
        Assert.Null(f.Scene.MainCamera);
        cam.Owner.SetActive(true);
        Assert.Same(cam, f.Scene.MainCamera);
    }
}
