using System.Numerics;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Rules.Battle;

/// <summary>
/// An arrow's flight as its template makes it: the push it is launched with, its body's mass and its share
/// of gravity. Whoever aims ahead of a target (the built-in player, the stress battle) reads them here
/// instead of copying the numbers.
/// </summary>
public readonly record struct ArrowBallistics(float LaunchForce, float Mass, float GravityScale)
{
    /// <summary>The ballistics of <paramref name="arrow"/>, a template with a <see cref="Body"/> and an <see cref="ArrowScrpit"/> on its root.</summary>
    public static ArrowBallistics Of(Template arrow)
    {
        ArgumentNullException.ThrowIfNull(arrow);
        var body = arrow.GetComponent<Body>() ?? throw new InvalidOperationException($"the arrow template '{arrow.Name}' has no Body");
        if (arrow.GetComponent<ArrowScrpit>() is null) throw new InvalidOperationException($"the arrow template '{arrow.Name}' has no ArrowScrpit");
        return new ArrowBallistics(ArrowScrpit.LaunchForce, body.Mass, body.GravityScale);
    }

    /// <summary>The speed the arrow leaves the bow with: its push acts for one fixed step (Δv = F/m × step).</summary>
    public float Speed(float fixedStep) => LaunchForce * fixedStep / Mass;

    /// <summary>How fast the flight bends down (world units per second²) under <paramref name="gravity"/>.</summary>
    public float Drop(Vector2 gravity) => -gravity.Y * GravityScale;
}
