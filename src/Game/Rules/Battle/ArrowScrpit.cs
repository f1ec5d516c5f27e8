using System.Numerics;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Rules.Battle;

/// <summary>An arrow of the castle or a tower: launched toward a screen point, deals the damage rule on its first hit.</summary>
public sealed partial class ArrowScrpit : Component
{
    private Body? rb;
    public Transform? enemy;
    public int speed;
    public int damage;
    public int criticalChange;
    public float armorPen;
    public Vector3 pos;
    public Template? fire;
    public bool slow;

    protected override void RestoreAsBuilt(Component asBuilt)
    {
        var b = (ArrowScrpit)asBuilt;
        rb = b.rb;
        enemy = b.enemy;
        speed = b.speed;
        damage = b.damage;
        criticalChange = b.criticalChange;
        armorPen = b.armorPen;
        pos = b.pos;
        fire = b.fire;
        slow = b.slow;
        hasHit = b.hasHit;
    }
}
