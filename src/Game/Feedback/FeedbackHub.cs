using System.Numerics;
using System.Runtime.CompilerServices;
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
/// What the feedback of one scene shares: the stream of arrow hits and the player's switches. Each
/// scene has its own, so battlefields running side by side (tests) never hear each other's hits.
/// </summary>
public sealed class FeedbackHub
{
    private static readonly ConditionalWeakTable<Scene, FeedbackHub> Hubs = new();

    /// <summary>Raised right after an arrow's damage has been applied, before anything else reacts to it.</summary>
    public event Action<HitReport>? Hit;

    /// <summary>The scene's game record, for feedback built into templates (the player's arrow).</summary>
    public GameManagager? Game { get; set; }

    /// <summary>This scene's own switches; null reads <see cref="FeedbackSwitches.Current"/>.</summary>
    public IFeedbackSwitches? Switches { get; set; }

    public bool DamageNumbersOn => (Switches ?? FeedbackSwitches.Current).DamageNumbers;
    public bool ScreenShakeOn => (Switches ?? FeedbackSwitches.Current).ScreenShake;

    public static FeedbackHub For(Scene scene) => Hubs.GetValue(scene, static _ => new FeedbackHub());

    /// <summary>
    /// Called from the arrow's hit code once the damage rule has run. It only reads: the rule's
    /// values and its order of steps stay as they are.
    /// </summary>
    internal static void Report(ArrowScrpit arrow, enemyScrpit enemy, float hit, bool critical, bool head, float healthBefore)
    {
        if (!Hubs.TryGetValue(arrow.Scene, out var hub) || hub.Hit is not { } listeners) return;
        bool tower = arrow.GetComponent<TowerShot>() is not null;
        float dealt = critical ? hit + hit : hit;
        listeners(new HitReport(enemy, dealt, critical, head, tower, healthBefore, enemy.health, arrow.Transform.Position));
    }
}

/// <summary>Marks the arrows of the towers (the towers' share of the kills, the smaller damage numbers).</summary>
public sealed class TowerShot : Component
{
    protected override void RestoreAsBuilt(Component asBuilt) { }
}
