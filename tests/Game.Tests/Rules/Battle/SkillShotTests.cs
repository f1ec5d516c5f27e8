/*
 * Checks the shot that an archer's attack animation releases, from its creation to its landing or
 * its exit from the playfield. Battlefield builds the enemy, the muzzle and the templates; Fire
 * then creates one shot and runs the frame in which it launches. Contacts are made by calling the
 * shot's hooks with a collider from Zone, so no test waits for the shot to fly. The outcome is
 * read from the castle's health, the list of explosions built and whether the shot's object is
 * still alive.
 */
using System.Numerics;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Tests.Rules.Presentation;

namespace Bowhold.Game.Tests.Rules.Battle;

public class SkillShotTests
{
    private sealed class Field
    {
        public required TestWorld W { get; init; }
        public required GameManagager Gm { get; init; }
        public required enemyScrpit Enemy { get; init; }
        public required AttackAnimation Attack { get; init; }
        public required Template Explosion { get; init; }
        /// <summary>
        /// Filled by the explosion template's callback as each copy is built, so it also shows that
        /// none was made.
        /// </summary>
        public List<SceneObject> Explosions { get; } = [];

        /// <summary>A collider of a tagged zone, kept off the physics world: tests call the contact hooks themselves.</summary>
        public BoxCollider Zone(string tag)
        {
            var zone = W.Object(tag + "Zone");
            zone.Tag = tag;
            var box = zone.AddComponent<BoxCollider>();
            // The collider is still passed to the hooks by hand; switching its object off only
            // keeps the physics from reporting contacts of its own.
            zone.SetActive(false);
            return box;
        }

        /// <summary>Fires one shot from the enemy's attack animation and lets it launch.</summary>
        public SkillScrpit Fire()
        {
            Attack.fire();
            W.Frames(1);
            return Attack.effectClone!.GetComponent<SkillScrpit>()!;
        }
    }

    private static Field Battlefield(float damage = 5f, Vector3? firePosition = null)
    {
        var w = new TestWorld();
        w.AddCamera(5f);
        var gm = w.Game;
        // The explosion callback below captures this variable before the field exists. It must be
        // assigned before any explosion is built, or the callback would run into null.
        Field f = null!;
        var explosion = new Template("explosion", root => f.Explosions.Add(root));
        var shot = new Template("skillShot", root =>
        {
            // Without gravity the shot's course depends on its launch alone.
            root.AddComponent<Body>().GravityScale = 0;
            root.AddComponent<BoxCollider>();
            root.AddComponent<SkillScrpit>().Explosion = explosion;
        });
        // The enemy's own behaviour is not under test: its object stays inactive, its fields are what the shot reads.
        var enemyObj = w.Object("goblinArcher");
        var enemy = enemyObj.AddComponent<enemyScrpit>();
        enemy.gm = gm;
        enemy.damage = damage;
        // The bow hangs two levels below the enemy, so the attack has to search upward past its
        // direct parent to name the enemy.
        var bow = w.Object("bow", w.Object("arm", enemyObj));
        var muzzle = w.Object("muzzle", bow);
        muzzle.Transform.Position = firePosition ?? new Vector3(-6f, 1f, 0f);
        // The tilt makes a copied muzzle angle visible, and shows at launch that the shot turns
        // away from it.
        muzzle.Transform.SetEuler(0, 0, 25);
        var attack = bow.AddComponent<AttackAnimation>();
        attack.effect = shot;
        attack.firepos = muzzle.Transform;
        enemyObj.SetActive(false);
        f = new Field { W = w, Gm = gm, Enemy = enemy, Attack = attack, Explosion = explosion };
        w.Start();
        w.Frames(1);
        return f;
    }

    [Fact]
    public void The_attack_creates_the_shot_at_the_fire_position_and_names_the_enemy_above_it()
    {
        var f = Battlefield();
        var muzzle = f.Attack.firepos!;

        f.Attack.fire();
        // effectClone holds just the latest shot, so the first has to be kept here before the
        // second call replaces it.
        var first = f.Attack.effectClone!;
        f.Attack.fire();
        var second = f.Attack.effectClone!;

        Assert.NotSame(first, second);
        // No frame has run since the shots were created, so neither the launch turn nor the
        // physics has changed the position and angle.
        Assert.Equal(muzzle.Position, second.Transform.Position);
        Assert.Equal(25f, second.Transform.AngleZ, 1e-3f);
        Assert.Same(f.Enemy, first.GetComponent<SkillScrpit>()!.enemyScrpit);
        Assert.Same(f.Enemy, second.GetComponent<SkillScrpit>()!.enemyScrpit);
    }

    [Theory]
    [InlineData(-6f, 1f)]
    [InlineData(-8f, -3f)]
    [InlineData(0f, 4f)]
    [InlineData(4.8f, 3f)]   // straight down
    public void At_launch_the_shot_turns_its_x_axis_toward_the_castle_target(float x, float y)
    {
        var f = Battlefield(firePosition: new Vector3(x, y, 0));

        var shot = f.Fire();

        Assert.Equal(new Vector3(4.8f, -0.5f, 0f), shot.pos);
        Assert.Same(shot.GetComponent<Body>(), shot.rb);
        // The expected direction is the unit vector from the start to (4.8, -0.5). From (0, 4)
        // that is (4.8, -4.5) divided by about 6.58, or roughly (0.73, -0.68); from (4.8, 3) it is
        // (0, -1).
        var toTarget = Vector2.Normalize(new Vector2(4.8f - x, -0.5f - y));
        var right = shot.Transform.Right;
        Assert.Equal(toTarget.X, right.X, 1e-4f);
        Assert.Equal(toTarget.Y, right.Y, 1e-4f);
    }

    [Theory]
    [InlineData(5f, 1f, false, 100f, 95f)]
    [InlineData(5f, 3f, false, 100f, 95f)]
    [InlineData(5f, 0f, true, 3f, -2f)]      // after the fall: no check, and below zero
    [InlineData(7.5f, 2f, true, -1f, -8.5f)]
    public void Landing_in_the_skill_zone_takes_the_enemy_damage_from_the_castle(
        float damage, float speed, bool fallen, float health, float after)
    {
        var f = Battlefield(damage);
        var shot = f.Fire();
        // Speed, fall and health are set after the launch so that they bear on the landing alone.
        // Damage is not scaled by game speed: 100 - 5 is 95 at speeds 1 and 3. Nor does it stop at
        // zero, as 3 - 5 gives -2.
        f.W.Clock.GameSpeed = speed;
        f.Gm.isDied = fallen;
        f.Gm.currentHealth = health;

        shot.OnContactBegin(f.Zone("Skill"));

        Assert.Equal(after, f.Gm.currentHealth);
        var explosion = Assert.Single(f.Explosions);
        Assert.Equal(shot.Transform.Position, explosion.Transform.Position);
        Assert.Equal(shot.Transform.Rotation, explosion.Transform.Rotation);
        // The shot's removal is checked after a further frame, while its position and rotation are
        // compared with the explosion's before it.
        f.W.Frames(1);
        Assert.False(shot.Owner.IsAlive);
    }

    [Fact]
    public void The_damage_is_read_when_the_shot_lands_even_after_the_enemy_died_and_was_removed()
    {
        var f = Battlefield(damage: 5f);
        var shot = f.Fire();

        // The change comes after the launch, so 100 - 12 = 88 shows that the shot holds on to the
        // enemy and reads its damage on landing. A value stored at launch would give 95.
        f.Enemy.damage = 12f;
        f.W.Scene.Destroy(f.Enemy.Owner);
        f.W.Frames(2);
        Assert.False(f.Enemy.Owner.IsAlive);

        shot.OnContactBegin(f.Zone("Skill"));
        Assert.Equal(88f, f.Gm.currentHealth);
    }

    [Theory]
    [InlineData("Finish")]
    [InlineData("Enemy")]
    [InlineData("Wall")]
    [InlineData("Untagged")]
    public void Any_other_contact_does_nothing(string tag)
    {
        var f = Battlefield();
        var shot = f.Fire();

        shot.OnContactBegin(f.Zone(tag));
        // A frame is run so that a removal requested by the contact would have taken effect before
        // the check.
        f.W.Frames(1);

        Assert.Equal(100f, f.Gm.currentHealth);
        Assert.Empty(f.Explosions);
        Assert.True(shot.Owner.IsAlive);
    }

    /// <summary>
    /// The end of a contact matters for the Finish zone alone. Leaving the Skill zone neither
    /// removes the shot nor costs health, since damage belongs to the start of that contact.
    /// </summary>
    [Theory]
    [InlineData("Finish", true)]
    [InlineData("Skill", false)]
    [InlineData("Wall", false)]
    public void A_shot_that_leaves_the_playfield_is_removed(string tag, bool removed)
    {
        var f = Battlefield();
        var shot = f.Fire();

        shot.OnContactEnd(f.Zone(tag));
        f.W.Frames(1);

        Assert.Equal(!removed, shot.Owner.IsAlive);
        Assert.Equal(100f, f.Gm.currentHealth);
    }
}
