using System.Numerics;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Feedback;

/// <summary>One arrow hit on an enemy, as the damage rule dealt it.</summary>
public readonly record struct HitReport(
    enemyScrpit Enemy,
    float Dealt,
    bool Critical,
    bool Head,
    bool FromTower,
    float HealthBefore,
    float HealthAfter,
    Vector3 Position)
{
    /// <summary>This hit took the enemy from alive to dead (only one hit can).</summary>
    public bool Killed => HealthBefore > 0 && !(HealthAfter > 0);
}

/// <summary>
/// What the feedback of one scene shares: the stream of arrow hits and the player's switches. It is a
/// service of its scene (<c>scene.Services.Get&lt;FeedbackHub&gt;()</c>), so battlefields running side by
/// side (tests) never hear each other's hits.
/// </summary>
public sealed class FeedbackHub
{
    /// <summary>A hub that hears the arrow hits of <paramref name="hits"/>.</summary>
    public FeedbackHub(ArrowHits hits)
    {
        ArgumentNullException.ThrowIfNull(hits);
        hits.Hit += OnArrowHit;
    }

    /// <summary>Raised right after an arrow's damage has been applied, before anything else reacts to it.</summary>
    public event Action<HitReport>? Hit;

    /// <summary>The scene's game record, for feedback built into templates (the player's arrow).</summary>
    public GameManagager? Game { get; set; }

    /// <summary>This scene's own switches; null reads <see cref="FeedbackSwitches.Current"/>.</summary>
    public IFeedbackSwitches? Switches { get; set; }

    public bool DamageNumbersOn => (Switches ?? FeedbackSwitches.Current).DamageNumbers;
    public bool ScreenShakeOn => (Switches ?? FeedbackSwitches.Current).ScreenShake;

    /// <summary>Registers the arrow hits and their hub as services of <paramref name="scene"/>.</summary>
    public static FeedbackHub AddTo(Scene scene) => scene.Services.Add(new FeedbackHub(scene.Services.Add(new ArrowHits())));

    // It only reads: the rule's values and its order of steps stay as they are.
    private void OnArrowHit(ArrowHit h)
    {
        if (Hit is not { } listeners) return;
        var arrow = h.Arrow;
        bool tower = arrow.GetComponent<TowerShot>() is not null;
        float dealt = h.Critical ? h.Hit + h.Hit : h.Hit;
        listeners(new HitReport(h.Enemy, dealt, h.Critical, h.Head, tower, h.HealthBefore, h.Enemy.health, arrow.Transform.Position));
    }
}

/// <summary>Marks the arrows of the towers (the towers' share of the kills, the smaller damage numbers).</summary>
public sealed class TowerShot : Component
{
    protected override void RestoreAsBuilt(Component asBuilt) { }
}
