using System.Numerics;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Battle;

namespace Bowhold.Game.Tests.Battlefield;

/// <summary>The authored landing effects of the skill shots: their grow-in shows under the fade.</summary>
public class EffectTemplateTests
{
    public static TheoryData<string, string> Landings => new()
    {
        { "fireball", "Explosion" },
        { "arrow", "SkillHit" },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void The_landing_effect_grows_in_while_it_fades(string skill, string effectName)
    {
        var b = new BattlefieldRun();
        b.Frames(2);
        var effect = SkillShot(b, skill).GetComponent<SkillScrpit>()!.Explosion!;
        Assert.Equal(effectName, effect.Name);
        Assert.NotNull(effect.GetComponent<animationK>());

        var obj = b.Scene.Spawn(effect, Vector3.Zero, Quaternion.Identity);
        float start = obj.Transform.LocalScale.X;
        float step = 2 * b.Context.Clock.FixedStep;
        Assert.True(start < 1f, "the template starts below full size");
        var seen = new List<Vector3>();
        for (int i = 0; i < 6; i++)
        {
            b.Frames(1);
            seen.Add(obj.Transform.LocalScale);
        }

        // One growth step a frame, x and y alike, z flattened while it grows: the fade writes no scale of its own.
        for (int i = 0; i < seen.Count; i++)
        {
            Assert.Equal(start + step * (i + 1), seen[i].X, 1e-4f);
            Assert.Equal(seen[i].X, seen[i].Y, 1e-4f);
            Assert.Equal(0f, seen[i].Z);
        }
        Assert.True(obj.IsAlive);
    }

    /// <summary>The skill shot of the catalogue's kind that shoots <paramref name="skill"/> (the archer's arrow, the shaman's fireball).</summary>
    private static Template SkillShot(BattlefieldRun b, string skill)
    {
        string name = skill == "fireball" ? "Fireball" : "EnemyArrow";
        return b.Spawner.enemies.Select(k => k.enemy!.GetComponent<AttackAnimation>()?.effect).First(t => t?.Name == name)!;
    }
}
