/*
 * Checks how sprites are scaled to fill the camera's view and how a collider is sized to match.
 * ScreenFit.Factor is tested alone first; then FullscreenSprite and fullcollider are run in a
 * TestWorld, where Start and a frame or two apply the fit to an object with a deliberately
 * different position and scale. The expected numbers all come from a view 2 × size high and that
 * height × aspect wide.
 */
using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Physics;
using Bowhold.Game.Rules.Presentation;

namespace Bowhold.Game.Tests.Rules.Presentation;

public class ScreenFitTests
{
    /// <summary>
    /// Wide enough for expected values rounded to six or seven digits, such as 0.925926 for 25/27.
    /// </summary>
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// In the last row the view is 12 × 6, and the width gives 12 / 4 = 3 where the height would
    /// give 1.5.
    /// </summary>
    [Theory]
    // 16:9 landscape, orthographic size 5: H = 10, W ≈ 17.78; a sprite 19.2 wide → ≈ 0.926.
    [InlineData(5f, 1920, 1080, 19.2f, 10.8f, 0.925926f)]
    // Portrait: the height decides (10 / 5 = 2), not the width.
    [InlineData(5f, 1080, 1920, 19.2f, 5f, 2f)]
    // Square: the width rule (20 / 20 = 1 → 10 / 20), not the height (10 / 5).
    [InlineData(5f, 1000, 1000, 20f, 5f, 0.5f)]
    [InlineData(3f, 2000, 1000, 4f, 4f, 3f)]
    public void The_factor_follows_the_longer_side_of_the_view(float size, int width, int height, float sw, float sh, float factor)
    {
        float aspect = (float)width / height;
        Assert.Equal(factor, ScreenFit.Factor(ScreenFit.ViewSize(size, aspect), new Vector2(sw, sh)), Tolerance);
    }

    [Theory]
    [InlineData(1920, 1080, 2f, 0.5f, 0.925926f)]
    [InlineData(1080, 1920, 2f, 0.5f, 0.925926f)]   // portrait: 10 / 10.8
    public void A_fullscreen_sprite_is_fitted_and_centred_when_created(int width, int height, float sx, float sy, float factor)
    {
        var w = new TestWorld(screenWidth: width, screenHeight: height);
        var bg = w.Object("background");
        // Position and depth scale start off their expected values, so the zeros checked below
        // must come from the fit.
        bg.Transform.Position = new Vector3(3, -2, 7);
        bg.Transform.LocalScale = new Vector3(sx, sy, 4);
        w.Add<SpriteView>(bg, v => v.Sprite = new Sprite("bg", 19.2f, 10.8f, new Vector2(0.5f, 0.5f)));
        w.Add<FullscreenSprite>(bg);
        // The camera is built after the background: the fit must not depend on creation order.
        w.AddCamera(5f);

        w.Start();

        Assert.Equal(Vector3.Zero, bg.Transform.Position);
        var s = bg.Transform.LocalScale;
        // The factor multiplies the authored scale instead of replacing it: 2 becomes about
        // 1.851852 and 0.5 about 0.462963.
        Assert.Equal(sx * factor, s.X, Tolerance);
        Assert.Equal(sy * factor, s.Y, Tolerance);
        Assert.Equal(0f, s.Z);

        w.Frames(2);
        Assert.True(bg.IsActiveInScene);
        // Further frames must not apply the factor again, which would shrink the scale to about
        // 1.714678.
        Assert.Equal(sx * factor, bg.Transform.LocalScale.X, Tolerance);
    }

    /// <summary>
    /// Columns are screen width and height, sprite size, authored scale, then the expected scale,
    /// collider size and offset. Size is 19.2 × 10.4 times the fitted scale, and the vertical
    /// offset is -2.6 times its Y. In the last row the factor is 10 / 5 = 2, so Y becomes 3 × 2 =
    /// 6, giving 62.4 and -15.6.
    /// </summary>
    public static TheoryData<int, int, Vector2, Vector2, Vector2, Vector2, Vector2> Colliders => new()
    {
        // View exactly as wide as the sprite: factor 1 → 19.2 × 10.4, centre 2.6 below the origin, x offset kept.
        { 2000, 1000, new(20f, 7f), new(1f, 1f), new(1f, 1f), new(19.2f, 10.4f), new(0.7f, -2.6f) },
        // 16:9 with a 19.2-wide sprite: factor ≈ 0.925926 on both axes.
        { 1920, 1080, new(19.2f, 10.8f), new(1f, 1f), new(0.925926f, 0.925926f), new(17.77778f, 9.62963f), new(0.7f, -2.407407f) },
        // Portrait: the height decides; the authored scale is kept in proportion.
        { 1080, 1920, new(19.2f, 10.8f), new(2f, 1f), new(1.851852f, 0.925926f), new(35.55556f, 9.62963f), new(0.7f, -2.407407f) },
        // The collider follows the fitted scale, not the sprite's bounds.
        { 1000, 1000, new(5f, 40f), new(0.5f, 3f), new(1f, 6f), new(19.2f, 62.4f), new(0.7f, -15.6f) },
    };

    [Theory]
    [MemberData(nameof(Colliders))]
    public void A_full_collider_is_fitted_and_sized_from_the_fixed_area(
        int width, int height, Vector2 sprite, Vector2 localScale, Vector2 scale, Vector2 size, Vector2 offset)
    {
        var w = new TestWorld(screenWidth: width, screenHeight: height);
        w.AddCamera(5f);
        var bg = w.Object("playfield");
        bg.Transform.Position = new Vector3(1, 1, 0);
        bg.Transform.LocalScale = new Vector3(localScale, 1f);
        w.Add<SpriteView>(bg, v => v.Sprite = new Sprite("bg", sprite.X, sprite.Y, new Vector2(0.5f, 0.5f)));
        // The authored size and vertical offset are overwritten by the fit; only the horizontal
        // 0.7 has to survive.
        var box = w.Add<BoxCollider>(bg, b => { b.Size = new Vector2(3, 4); b.Offset = new Vector2(0.7f, 9f); });
        var fit = w.Add<fullcollider>(bg);

        w.Start();
        w.Frames(1);

        Assert.Equal(Vector3.Zero, bg.Transform.Position);
        Assert.Equal(scale.X, bg.Transform.LocalScale.X, Tolerance);
        Assert.Equal(scale.Y, bg.Transform.LocalScale.Y, Tolerance);
        Assert.Equal(0f, bg.Transform.LocalScale.Z);
        Assert.Equal(size.X, box.Size.X, Tolerance);
        Assert.Equal(size.Y, box.Size.Y, Tolerance);
        Assert.Equal(offset.X, box.Offset.X);
        Assert.Equal(offset.Y, box.Offset.Y, Tolerance);
        // The size from before the fit stays readable, although the box itself has been resized.
        Assert.Equal(new Vector2(3, 4), fit.HitBoxSizeBeforeFit);
    }

    [Fact]
    public void At_a_fitted_scale_of_one_the_collider_numbers_are_the_single_precision_constants()
    {
        var w = new TestWorld(screenWidth: 2000, screenHeight: 1000);
        w.AddCamera(5f);
        var bg = w.Object("playfield");
        // A sprite 20 wide in a 20 × 10 view gives a factor of exactly 1, and its height of 1
        // plays no part in landscape.
        w.Add<SpriteView>(bg, v => v.Sprite = new Sprite("bg", 20f, 1f, new Vector2(0.5f, 0.5f)));
        var box = w.Add<BoxCollider>(bg);
        w.Add<fullcollider>(bg);

        w.Start();
        w.Frames(1);

        // Compared without tolerance: multiplying by 1 adds no rounding, so a constant that
        // differs in its last bit fails.
        Assert.Equal(19.2f, box.Size.X);
        Assert.Equal(10.4f, box.Size.Y);
        Assert.Equal(-2.6f, box.Offset.Y);
    }
}
