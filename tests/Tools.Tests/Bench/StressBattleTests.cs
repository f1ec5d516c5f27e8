/*
 * Tests the battles that the benchmark measures, and checks that they really do the work they are
 * timed for. Each test builds a battle with StressBattle.Create, steps it with Frames or RunFrame,
 * then reads the game record (Gm), the scene and the Director that recycles enemies and arrows.
 * The remaining tests cover refused settings, the percentile sum and how the frame loop cleans the
 * enemy list.
 */
using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Battle;
using Bowhold.Tools.Bench;
using Bowhold.Game.Battlefield;
using Bowhold.Tools.Simulate;
using Bowhold.Tools.Replay;
using Bowhold.Tools.Fuzz;
using Bowhold.Tools.Balancing;

namespace Bowhold.Tools.Tests.Bench;

public class StressBattleTests
{
    [Fact]
    public void Steady_frames_of_the_real_battlefield_with_enemies_walking_allocate_nothing()
    {
        var b = StressBattle.Create(StressSetup.Walking(200, seed: 2));
        b.Frames(300); // lists and tables reach their working size, the runtime compiles the frame's code
        // The counter covers the calling thread only, so allocations made on other threads would
        // not show here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        b.Frames(200);
        // The difference is taken before the first assertion, so that nothing the assertions
        // allocate is counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // ... while the frames did their work: all still walking, turned back at the limit, none lost.
        Assert.Equal(200, b.Gm.enemies.Count);
        Assert.True(b.Director!.Returns > 0, "enemies walked back in from the left");
        Assert.All(b.Gm.enemies, e => Assert.True(e!.Transform.Position.X < StressDirector.WalkLimitX + 0.2f));
    }

    [Fact]
    public void A_battle_keeps_its_arrows_in_flight_and_its_enemies_on_the_field_while_the_rules_run()
    {
        var b = StressBattle.Create(new StressSetup { Enemies = 60, Arrows = 100, Seed = 4 });
        var kinds = b.Scene.FindComponent<WaveSpawner>()!.enemies;
        Assert.All(b.Gm.enemies, e => Assert.Equal(StressBattle.StressHealth, e!.GetComponent<enemyScrpit>()!.health));
        // Shots already counted when Create returns are subtracted later, so the check sees only
        // those of the 600 frames.
        long shots = b.Director!.Shots;
        int towerArrowsSeen = 0;
        for (int i = 0; i < 600; i++)
        {
            b.RunFrame();
            // An arrow is counted again in each frame it is in flight, so this total proves that
            // towers fired, not how often.
            foreach (var root in b.Scene.RootObjects) if (root.Name == "TowerArrow") towerArrowsSeen++;
        }
        var scripts = b.Gm.enemies.Select(e => e!.GetComponent<enemyScrpit>()!).ToList();
        Assert.Equal(60, scripts.Count);                               // none died, none left
        Assert.Equal(100, b.Director.ArrowsInFlight);                  // every spent arrow shot again
        Assert.True(b.Director.Shots - shots > 100, "arrows were spent and shot again");
        Assert.Contains(scripts, e => e.health < StressBattle.StressHealth); // the damage rule ran
        Assert.True(b.Gm.currentHealth < StressBattle.StressHealth, "enemies at the wall hit the castle");
        Assert.True(towerArrowsSeen > 0, "the towers fired");
        Assert.True(b.Director.Returns > 0, "enemies that stood at their line walked in again");
        Assert.Equal(kinds.Length, scripts.Select(e => e.enemyType).Distinct().Count()); // every kind of the catalogue
        Assert.False(b.Gm.IsWaitingInMenu);
        Assert.Equal(1f, b.Context.Clock.GameSpeed);
    }

    [Fact]
    public void The_same_seed_gives_the_same_battle_and_another_seed_another()
    {
        // The health sum reflects the fighting and one enemy's position the walking. Both are
        // compared exactly, without a tolerance, so any drift between two runs of one seed fails
        // the test.
        static (double, float) Run(ulong seed)
        {
            var b = StressBattle.Create(new StressSetup { Enemies = 30, Arrows = 40, Towers = 2, Seed = seed });
            b.Frames(240);
            return (b.Gm.enemies.Sum(e => (double)e!.GetComponent<enemyScrpit>()!.health), b.Gm.enemies[7]!.Transform.Position.X);
        }
        Assert.Equal(Run(5), Run(5));
        Assert.NotEqual(Run(5), Run(6));
    }

    [Fact]
    public void A_real_day_and_the_menu_open_as_asked()
    {
        var day = StressBattle.Create(new StressSetup { Kind = StressKind.Day, Day = 12, Seed = 3 });
        Assert.Equal(12, day.Gm.day);
        Assert.False(day.Gm.IsWaitingInMenu);
        day.Frames(60 * 9);
        Assert.NotEmpty(day.Gm.enemies); // the spawner's first tour is out
        // In a real day the enemies come from the spawner, and no director sends them back.
        Assert.Null(day.Director);

        var menu = StressBattle.Create(new StressSetup { Kind = StressKind.Menu });
        Assert.True(menu.Gm.menuOpen);
        Assert.True(menu.Gm.IsWaitingInMenu);
    }

    /// <summary>
    /// Each row breaks one field and keeps the other two valid, so the reported name can only come
    /// from that field; six towers are accepted, seven are not.
    /// </summary>
    [Theory]
    [InlineData(-1, 300, 6, "Enemies")]
    [InlineData(10, -5, 6, "Arrows")]
    [InlineData(10, 300, 7, "Towers")]
    public void A_spec_out_of_range_is_refused_naming_the_field(int enemies, int arrows, int towers, string field)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => StressBattle.Create(new StressSetup { Enemies = enemies, Arrows = arrows, Towers = towers }));
        Assert.Equal(field, e.ParamName);
    }

    /// <summary>
    /// The rank is q × (count - 1), counted from 0: for four values and 0.5 it is 1.5, halfway
    /// between 2 and 3. A single value is the answer for any q.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0 }, 0.5, 2.5)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0, 5.0 }, 0.5, 3.0)]
    [InlineData(new[] { 10.0 }, 0.99, 10.0)]
    [InlineData(new[] { 0.0, 100.0 }, 0.99, 99.0)]
    public void Percentiles_interpolate_between_the_closest_ranks(double[] sorted, double q, double expected) =>
        Assert.Equal(expected, FrameSamples.Percentile(sorted, q), 9);
}

public class EnemyListPruningTests
{
    [Fact]
    public void The_frame_loop_drops_missing_destroyed_and_dead_entries_and_keeps_the_order_of_the_rest()
    {
        var b = StressBattle.Create(StressSetup.Walking(12, seed: 8));
        var list = b.Gm.enemies;
        var living = list.ToList();
        var dead = living[3]!;
        var destroyed = living[7]!;
        dead.GetComponent<enemyScrpit>()!.health = 0;
        b.Scene.Destroy(destroyed);
        list.Insert(0, null);
        // After the first insert the dead enemy stands at index 4, so this null lands right behind
        // it. Two neighbouring entries must go in one pass, which a loop that skips an entry after
        // each removal would miss.
        list.Insert(5, null);
        list.Add(null);
        b.RunFrame();
        // The destroyed one leaves at the end of the frame, after the pruning: it goes at the next.
        Assert.Equal(living.Where(e => e != dead), list);
        // Twelve enemies became eleven in the first frame and become ten in this one.
        b.RunFrame();
        Assert.Equal(living.Where(e => e != dead && e != destroyed), list);
    }
}
