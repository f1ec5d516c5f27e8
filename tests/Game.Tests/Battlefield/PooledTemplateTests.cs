/*
 * Plays the same short story twice for each pooled template, once with pooling on and once with it
 * off, and compares text dumps of the second copy. Find turns a readable name into the template,
 * Story spawns, destroys and spawns again, and the theory compares the outcomes. The run without
 * pooling supplies the expected state, so no field values are written down here.
 */
using System.Numerics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Tests.Core;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Rules.Battle;

namespace Bowhold.Game.Tests.Battlefield;

/// <summary>The battlefield's pooled templates: a copy used again is, field by field, what a new copy would be.</summary>
public class PooledTemplateTests
{
    /// <summary>
    /// Each name needs a matching arm in Find, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> Pooled => ["player arrow", "tower arrow", "hit spark", "muzzle flash", "fireball", "enemy arrow", "explosion"];

    private static Template Find(BattlefieldRun b, string which)
    {
        var arrow = b.Gm.arrow!;
        // Searches the enemy kinds by the name of their attack effect; kinds without an
        // AttackAnimation give null and are passed over.
        Template Skill(string name) => b.Spawner.enemies.Select(k => k.enemy!.GetComponent<AttackAnimation>()?.effect).First(t => t?.Name == name)!;
        return which switch
        {
            "player arrow" => arrow,
            "tower arrow" => b.Scene.FindComponent<TurretScrpit>()!.arrow!,
            "hit spark" => arrow.GetComponent<ArrowScrpit>()!.fire!,
            "muzzle flash" => arrow.GetComponent<SpawnOnLaunch>()!.effect!,
            "fireball" => Skill("Fireball"),
            "enemy arrow" => Skill("EnemyArrow"),
            "explosion" => Skill("Fireball").GetComponent<SkillScrpit>()!.Explosion!,
            _ => throw new ArgumentOutOfRangeException(nameof(which), which, null),
        };
    }

    /// <summary>A copy lives a few frames in the air, leaves, and the template is spawned again: its state then and two frames on.</summary>
    private static (SceneObject First, SceneObject Again, string State) Story(string which, bool pooling)
    {
        var b = new BattlefieldRun();
        // Set before the first frame and the first spawn, so the whole story runs in one mode.
        b.Scene.PoolingEnabled = pooling;
        b.Frames(2);
        var template = Find(b, which);
        Assert.True(template.Pooled);
        var at = new Vector3(-2, 3, 0);
        var first = b.Scene.Spawn(template, at, Quaternion.Identity);
        b.Frames(4);
        b.Scene.Destroy(first);
        // The frames after Destroy let the first copy leave the scene before the template is
        // spawned again.
        b.Frames(2);
        var again = b.Scene.Spawn(template, at, Quaternion.Identity);
        // Dumped before any frame runs, to catch leftovers that the first update would overwrite;
        // the second dump shows differences that only appear once the copy acts.
        string state = StateDump.Of(again);
        b.Frames(2);
        return (first, again, state + StateDump.Of(again));
    }

    [Theory]
    [MemberData(nameof(Pooled))]
    public void A_copy_used_again_equals_a_new_copy_field_by_field(string which)
    {
        var pooled = Story(which, pooling: true);
        var fresh = Story(which, pooling: false);

        // Proves that the two runs really differ: one hands back the same object, the other makes
        // a new one. Without this the state comparison could pass with no reuse at all.
        Assert.Same(pooled.First, pooled.Again);
        Assert.NotSame(fresh.First, fresh.Again);
        Assert.Equal(fresh.State, pooled.State);
    }
}
