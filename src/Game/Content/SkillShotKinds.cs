namespace Bowhold.Game.Content;

/// <summary>
/// A shot a ranged enemy kind can loose, named by the catalogue's "skill": the name of its object, its sprite,
/// the mass of its body and whether it bursts into an explosion (else a puff of smoke) where it strikes.
/// </summary>
public sealed record SkillShotKind(string Skill, string ObjectName, string Sprite, float Mass, bool Explodes);

/// <summary>The skill shots the battlefield builds: the one list the templates and the content lint read.</summary>
public static class SkillShotKinds
{
    public static IReadOnlyList<SkillShotKind> All { get; } =
    [
        new("arrow", "EnemyArrow", "skill_arrow", 0.9f, Explodes: false),
        new("fireball", "Fireball", "skill_fireball", 1.3f, Explodes: true),
        new("rock", "Rock", "skill_rock", 1.1f, Explodes: false),
    ];
}
