using System.Numerics;
using Bowhold.Engine.Physics;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Tests.Feedback;

namespace Bowhold.Game.Tests.Rules.Battle;

/// <summary>The ballistics read from the arrow template against a real shot of the battlefield.</summary>
public class ArrowBallisticsTests
{
    [Fact]
    public void The_castles_arrow_leaves_the_bow_at_the_speed_its_template_gives_and_falls_by_its_drop()
    {
        var b = new FeedbackBattle().StartDay();
        var flight = ArrowBallistics.Of(b.Gm.arrow!);
        float step = b.Context.Clock.FixedStep;
        var gravity = b.Scene.Physics.Gravity;

        b.Input.PointerPosition = new Vector2(300, 250);
        b.Input.PointerHeld = true;
        b.RunUntil(() => b.Gm.objectC.arrowClone?.GetComponent<Body>() is { Velocity: var v } && v != Vector2.Zero, 120, "a shot in flight");
        var body = b.Gm.objectC.arrowClone!.GetComponent<Body>()!;
        var first = body.Velocity;

        // One fixed step: the push acts once, gravity as much as it does every step.
        var pushed = first + new Vector2(0, flight.Drop(gravity) * step);
        Assert.Equal(flight.Speed(step), pushed.Length(), 3);
        b.Input.PointerHeld = false;
        while (body.Velocity == first) b.Frames(1);
        Assert.Equal(-flight.Drop(gravity) * step, body.Velocity.Y - first.Y, 4);
        Assert.Equal(first.X, body.Velocity.X, 4);
    }
}
