using Bowhold.Game.Content;
using Bowhold.Game.Tests.Fixtures;

namespace Bowhold.Game.Tests.Content;

/// <summary>The later kinds of the built-in catalogue keep the parts they play in the difficulty curve.</summary>
public class LaterKindsTests
{
    private static readonly EnemyCatalogue BuiltIn = ContentLint.Load(null);

    private static EnemyKind Kind(string id) => BuiltIn.Kinds.Single(k => k.Record.AssetName == id);

    [Fact]
    public void Each_later_kind_has_art_and_a_sound_of_its_own_and_arrives_in_order_before_day_60()
    {
        string[] later = ["raider", "warden", "catapult", "ogre"];
        var kinds = later.Select(Kind).ToList();
        Assert.Equal(kinds.Select(k => k.Record.waveStart).Order(), kinds.Select(k => k.Record.waveStart));
        Assert.All(kinds, k => Assert.InRange(k.Record.waveStart, 14, 59));
        // Every kind its own rig (its own sprites), and the new ones their own attack sounds.
        Assert.Equal(BuiltIn.Kinds.Count, BuiltIn.Kinds.Select(k => k.Rig).Distinct().Count());
        Assert.Equal(3, kinds.Select(k => k.Sound).OfType<string>().Distinct().Count());
    }

    [Fact]
    public void The_warden_needs_head_shots_the_outrider_is_fastest_the_ogre_is_the_boss_and_the_catapult_shoots_from_the_line()
    {
        var warden = Kind("warden").Record;
        // Body hits at the towers' armour pierce (none to start) do a quarter of the damage or less; head hits most of it.
        Assert.True(warden.armor >= 75 && warden.helmetarmor <= 20, "the warden's plate should stop body hits and leave the face open");
        Assert.Equal(Kind("raider").Record.speed, BuiltIn.Kinds.Max(k => k.Record.speed));
        var ogre = Kind("ogre").Record;
        Assert.Equal(ogre.health, BuiltIn.Kinds.Max(k => k.Record.health));
        Assert.True(ogre.speed <= BuiltIn.Kinds.Min(k => k.Record.speed) + 1e-6f);
        Assert.Equal(4, ogre.type);
        var catapult = Kind("catapult");
        Assert.True(catapult.Record.range);
        Assert.Equal("rock", catapult.Skill);
    }

    /// <summary>The health of all the enemies the spawner plans for a day of the built-in catalogue.</summary>
    private static double PlannedHealth(int day)
    {
        var kinds = BuiltIn.Kinds.Select(k => TestField.Kind(k.Record.AssetName, health: k.Record.health,
            weight: k.Record.weight, waveStart: k.Record.waveStart)).ToArray();
        var f = TestField.Build();
        f.Spawner.enemies = kinds;
        f.Gm.day = day;
        f.Start();
        f.Spawner.CalculteTheWieght();
        return f.Spawner.waves.Sum(w => 2.0 * w.count * kinds.Single(k => k.AssetName == w.name).health);
    }

    [Fact]
    public void No_day_from_the_tenth_to_the_sixtieth_brings_twice_the_enemy_health_of_the_day_before()
    {
        // A kind that arrives too strong or too many at once is a cliff: every player falls on its first day.
        var health = Enumerable.Range(9, 52).Select(PlannedHealth).ToList();
        var jumps = health.Zip(health.Skip(1), (before, after) => after / before).Select((r, i) => (day: i + 10, ratio: r));
        var worst = jumps.MaxBy(j => j.ratio);
        Assert.True(worst.ratio < 2, $"day {worst.day} plans {worst.ratio:0.00} times the enemy health of the day before");
    }
}
