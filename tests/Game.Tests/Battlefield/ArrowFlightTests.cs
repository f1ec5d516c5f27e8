/*
 * Fires one arrow to the left by holding the pointer, then lets gravity bend its path and compares
 * two rotations. The arrow object's own must stay at its launch value, while that of its "Sprite"
 * child must match the angle of the body's velocity. The launch values are read before the long
 * wait, because the later checks measure against them.
 */
using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Physics;

namespace Bowhold.Game.Tests.Battlefield;

/// <summary>The authored arrows: the picture follows the flight, the collider keeps its launch rotation.</summary>
public class ArrowFlightTests
{
    /// <summary>
    /// Turns the unit X vector by q and takes the angle of the result, so a quarter turn about Z
    /// gives (0, 1) and 90 degrees.
    /// </summary>
    private static float Degrees(Quaternion q) =>
        MathF.Atan2(Vector3.Transform(Vector3.UnitX, q).Y, Vector3.Transform(Vector3.UnitX, q).X) * 180f / MathF.PI;

    [Fact]
    public void A_flying_arrow_turns_only_its_sprite_along_the_velocity()
    {
        var b = new BattlefieldRun();
        b.Frames(3);
        Assert.True(b.Press(Game.Rules.Control.GameManagager.Buttons.NextDay));
        b.Frames(2);
        // Aim to the left: gravity bends the flight down within a third of a second.
        var camera = b.Scene.MainCamera!;
        var target = camera.WorldToScreen(new Vector3(-6f, 0.5f, 0));
        b.Input.PointerPosition = new Vector2(target.X, target.Y);
        b.Input.PointerHeld = true;
        // Ends at the first arrow or after 120 frames, and the pointer is let go straight after.
        for (int i = 0; i < 120 && b.Gm.objectC.arrowClone is null; i++) b.Frames(1);
        b.Input.PointerHeld = false;
        var arrow = b.Gm.objectC.arrowClone!;
        b.Frames(2);
        var launch = arrow.Transform.Rotation;
        var body = arrow.GetComponent<Body>()!;
        var firstVelocity = body.Velocity;
        b.Frames(20);

        Assert.True(arrow.IsAlive, "the arrow is still in flight");
        var v = body.Velocity;
        float turned = MathF.Atan2(v.Y, v.X) - MathF.Atan2(firstVelocity.Y, firstVelocity.X);
        Assert.True(MathF.Abs(turned) > 0.03f, $"gravity bent the flight (by {turned} rad)");

        Assert.Equal(launch, arrow.Transform.Rotation);
        var sprite = arrow.FindChild("Sprite")!;
        Assert.Same(sprite.GetComponent<SpriteView>(), arrow.GetComponentInChildren<SpriteView>());
        Assert.Null(sprite.GetComponent<BoxCollider>());
        // Both sides are in degrees, with half a degree allowed between picture and velocity.
        Assert.Equal(MathF.Atan2(v.Y, v.X) * 180f / MathF.PI, Degrees(sprite.Transform.Rotation), 0.5f);
    }
}
