namespace Bowhold.Game.Rules.Battle;

/// <summary>One arrow hit on an enemy, right after the damage rule applied it.</summary>
public readonly record struct ArrowHit(ArrowScrpit Arrow, enemyScrpit Enemy, float Hit, bool Critical, bool Head, float HealthBefore);

/// <summary>
/// The arrow hits of one scene, a service of the scene its builder registers. The arrow raises each hit
/// here once its damage is applied; whoever shows or counts hits listens, so the rule knows no listener.
/// </summary>
public sealed class ArrowHits
{
    /// <summary>Raised right after an arrow's damage has been applied, before anything else reacts to it.</summary>
    public event Action<ArrowHit>? Hit;

    internal void Report(in ArrowHit hit) => Hit?.Invoke(hit);
}
