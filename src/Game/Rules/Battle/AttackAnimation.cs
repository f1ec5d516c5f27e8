using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Rules.Battle;

/// <summary>On a ranged enemy: its attack animation calls <see cref="fire"/> to send a skill shot.</summary>
public sealed class AttackAnimation : Component
{
    public Template? effect;
    public SceneObject? effectClone;
    public Transform? firepos;

    /// <summary>Creates a skill shot at <see cref="firepos"/> and tells it which enemy fired it.</summary>
    public void fire()
    {
        var at = Authored.Require(this, firepos, nameof(firepos));
        var template = Authored.Require(this, effect, nameof(effect));
        effectClone = Spawn(template, at.Position, at.Rotation);
        var shot = effectClone.GetComponent<SkillScrpit>() ?? throw new InvalidOperationException(
            $"AttackAnimation on '{Owner.Name}': the template '{template.Name}' of 'effect' has no SkillScrpit on its root");
        shot.enemyScrpit = GetComponentInParent<enemyScrpit>() ?? throw new InvalidOperationException(
            $"AttackAnimation on '{Owner.Name}' has no enemyScrpit on its object or above it");
    }
}
