using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Rules.Battle;

// The component keeps its given all-lower-case name.
#pragma warning disable CS8981
/// <summary>An animated shooter: its animation creates arrows and ends its attack.</summary>
public sealed class fire : Component
{
    public Template? arrow;
    public SceneObject? carrow;
    public Transform? arrowTransform;
    public Transform? enemy;
    public Animator? anim;

    public override void OnFirstFrame() => anim = GetComponent<Animator>();

    // Public only because animation events reach public operations; no code calls these.

    /// <summary>Creates a copy of <see cref="arrow"/> at <see cref="arrowTransform"/>, with the template's own values.</summary>
    public void Fire()
    {
        var at = Authored.Require(this, arrowTransform, nameof(arrowTransform));
        Spawn(Authored.Require(this, arrow, nameof(arrow)), at.Position, at.Rotation);
    }

    public void FireOff() => Authored.Require(this, anim, nameof(anim)).SetBool("isFire", false);
}
