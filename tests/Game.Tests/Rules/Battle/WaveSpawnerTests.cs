/*
 * Checks how enemies are planned and spawned over a day. The planning tests set the enemy kinds
 * and the day, call CalculteTheWieght and compare the waves and totals it leaves on the spawner
 * and the game record. The spawning tests let frames run on a TestField and read the spawner's
 * state and the list of enemies in f.Gm at chosen moments. Their run times are cut close around
 * the 5-second countdown and the spawn intervals, so changing a rate or a wait means working the
 * later times out again.
 */
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Graphics;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Tests.Fixtures;

namespace Bowhold.Game.Tests.Rules.Battle;

public class WaveSpawnerTests
{
    /// <summary>
    /// The kinds and the day have to be in place before the plan is calculated from them. No frame
    /// is run here, because the first frame would also end a day and move f.Gm.day on by one.
    /// </summary>
    private static TestField Planned(int day, params EnemyType[] kinds)
    {
        var f = TestField.Build();
        f.Spawner.enemies = kinds;
        f.Gm.day = day;
        f.Start();
        f.Spawner.CalculteTheWieght();
        return f;
    }

    [Theory]
    [InlineData(0, 10.0)]
    [InlineData(1, 11.8415)]
    [InlineData(2, 13.4584)]
    [InlineData(3, 14.5478)]
    [InlineData(5, 17.8234)]
    [InlineData(10, 31.8432)]
    [InlineData(20, 67.9807)]
    [InlineData(30, 107.6657)]
    public void The_daily_budget_grows_with_the_day(int day, double budget)
    {
        var f = Planned(day, TestField.Kind("a"));
        // The expected budgets are rounded to four decimals, so they can be off by up to 0.00005;
        // the tolerance is just above that.
        Assert.Equal(budget, f.Spawner.dailyEnemyCount, 0.00006);
    }

    [Fact]
    public void Worked_example_on_day_5()
    {
        var a = TestField.Kind("A", weight: 2, waveStart: 0, rate: 0.5f);
        var b = TestField.Kind("B", weight: 1, waveStart: 3, rate: 0.25f);
        var c = TestField.Kind("C", weight: 1, waveStart: 8);
        var f = Planned(5, a, b, c);

        // C opens on day 8 and gets no wave. The day 5 budget of 17.8234 is split 2 to 1 between A
        // and B, giving 11.88 and 5.94, which are taken up to 12 and 6 and halved into 6 and 3 for
        // each of the two tours.
        Assert.Equal([("A", 6), ("B", 3)], f.Spawner.waves.Select(w => (w.name, w.count)));
        Assert.Equal([a.enemy, b.enemy], f.Spawner.waves.Select(w => w.enemy));
        // The day adds 5 times 0.01 to each kind's own rate: 0.5 becomes 0.55 and 0.25 becomes
        // 0.30.
        Assert.Equal(0.55f, f.Spawner.waves[0].rate, 6);
        Assert.Equal(0.30f, f.Spawner.waves[1].rate, 6);
        Assert.Equal((12, 6), (a.dailyCount, b.dailyCount));
        // The totals come from the rounded waves, 2 * (6 + 3) = 18, and not from the budget of
        // 17.8234.
        Assert.Equal((18, 18, 18f), (f.Spawner.RealDailyEnemyCount, f.Gm.dailyEnemyCount, f.Gm.currentEnemyCount));
    }

    [Theory]
    // day; weights and first days of the kinds → enemies per tour of each planned wave
    [InlineData(0, new[] { 1f }, new[] { 0 }, new[] { 5 })]
    [InlineData(0, new[] { 0.7f, 0.3f }, new[] { 0, 0 }, new[] { 4, 2 })] // 7 and 3 are shared up
    [InlineData(0, new[] { 0.401f, 0.599f }, new[] { 0, 0 }, new[] { 3, 3 })] // 4.01 is taken up to 5
    [InlineData(3, new[] { 1f, 1f }, new[] { 3, 4 }, new[] { 8 })] // unlocked on its own first day only
    [InlineData(2, new[] { 1f }, new[] { 3 }, new int[0])]
    public void The_budget_is_shared_up_among_the_unlocked_kinds(int day, float[] weights, int[] starts, int[] perTour)
    {
        var kinds = weights.Select((w, i) => TestField.Kind("k" + i, weight: w, waveStart: starts[i])).ToArray();
        var f = Planned(day, kinds);
        Assert.Equal(perTour, f.Spawner.waves.Select(w => w.count));
        // Rounding up happens for each kind, so the day can exceed its budget: shares of 7 and 3
        // become tours of 4 and 2, which makes 12 enemies from a budget of 10. With no kind
        // unlocked the total is 0.
        Assert.Equal(2 * perTour.Sum(), f.Gm.dailyEnemyCount);
    }

    [Fact]
    public void The_spawn_rate_grows_by_a_hundredth_per_day()
    {
        var f = Planned(30, TestField.Kind("a", rate: 0.5f));
        Assert.Equal(0.8f, f.Spawner.waves[0].rate, 6);
    }

    [Fact]
    public void The_information_panel_shows_the_first_kind()
    {
        var first = TestField.Kind("first");
        var f = TestField.Build();
        // The second kind is there to show that the panel takes its texts and picture from the
        // first entry of the array.
        f.Spawner.enemies = [first, TestField.Kind("second")];
        f.Start();
        f.Frame();
        var t = f.Gm.textC;
        Assert.Equal(["first name", "first info", "first info 1", "first info 2", "first info 3"],
            new[] { t.enemyNameText, t.enemyInfoText, t.enemyInfoText1, t.enemyInfoText2, t.enemyInfoText3 }.Select(l => l!.Text));
        Assert.Same(first.enemyImage, f.Gm.objectC.enemyImage!.GetComponent<Bowhold.Engine.UI.ImageWidget>()!.Sprite);
    }

    [Fact]
    public void No_spawn_points_is_logged_and_start_up_goes_on()
    {
        var f = TestField.Build(spawnPoints: 0);
        f.Spawner.enemies = [TestField.Kind("a")];
        f.Start();
        f.Frame();
        Assert.Contains(new LogLine(LogLevel.Error, "No spawn points referenced"), f.Log.Lines);
        // The plan needs no spawn points, so its single wave is still there after the error has
        // been logged.
        Assert.Single(f.Spawner.waves);
    }

    [Fact]
    public void Kind_type_4_uses_the_first_five_spawn_points_and_draws_one_order_higher()
    {
        var f = TestField.Build(spawnPoints: 8);
        // Speed 0 keeps the enemies where they were created, so their position tells which spawn
        // point was used. A rate of 100 puts a whole tour on the field well within the 1.5 seconds
        // run below.
        var special = TestField.Kind("special", type: 4, speed: 0, rate: 100, health: 1000);
        var plain = TestField.Kind("plain", type: 0, speed: 0, rate: 100, health: 1000);
        f.Spawner.enemies = [special, plain];
        f.Spawner.timeBetweenWaves = 0.5f;
        f.Gm.day = 30;
        f.Play();
        f.RunFor(1.5);

        var placed = f.Gm.enemies.Select(o =>
        {
            var at = o!.Transform.Position;
            int point = Array.FindIndex(f.Spawner.spawnPoints, p => System.Numerics.Vector3.Distance(p.Position, at) < 1e-4f);
            return (Kind: o!.GetComponent<enemyScrpit>()!.enemyType, Point: point, Order: o.GetComponentInChildren<SpriteRig>()!.SortOrder);
        }).ToList();
        // An even split of the day 30 budget of 107.6657 is 53.83 for each kind, taken up to 54
        // and halved to 27 a tour.
        Assert.Equal(27, placed.Count(p => p.Kind == special));
        // FindIndex returns -1 when no spawn point matches, so this range also proves that each
        // enemy stands on one.
        Assert.All(placed, p => Assert.InRange(p.Point, 0, 7));
        Assert.All(placed.Where(p => p.Kind == special), p => Assert.Equal((true, p.Point + 3), (p.Point < 5, p.Order)));
        Assert.All(placed.Where(p => p.Kind == plain), p => Assert.Equal(p.Point + 2, p.Order));
        // A plain enemy on point 5 or later shows that the limit to the first five points belongs
        // to type 4 and not to the spawner as a whole.
        Assert.Contains(placed, p => p.Kind == plain && p.Point >= 5);
        Assert.All(f.Gm.enemies, o => Assert.Same(f.Spawner.Owner, o!.Parent));
    }

    [Fact]
    public void A_day_is_two_tours_each_completed_within_a_second_of_the_last_living_enemy()
    {
        var f = TestField.Build();
        f.Spawner.enemies = [TestField.Kind("a", rate: 2, speed: 0)]; // 5 a tour on day 0, one every 0.5 s
        f.Play();

        f.RunFor(4.9);
        Assert.Empty(f.Gm.enemies);
        Assert.Equal(WaveSpawner.SpawnState.COUNTING, f.Spawner.state);

        f.RunFor(0.2);
        Assert.Equal(WaveSpawner.SpawnState.SPAWNING, f.Spawner.state);
        Assert.Single(f.Gm.enemies);
        // The five enemies come about 5, 5.5, 6, 6.5 and 7 seconds after the start; by 8.1 seconds
        // the wave is finished and the spawner waits for them to die.
        f.RunFor(3);
        Assert.Equal(WaveSpawner.SpawnState.WAITING, f.Spawner.state);
        Assert.Equal(5, f.Gm.enemies.Count);
        f.RunFor(3); // living enemies keep the tour open
        Assert.Equal((WaveSpawner.SpawnState.WAITING, 0), (f.Spawner.state, f.Spawner.CompletedTours));

        KillAll(f);
        // The spawner notices an empty field within a second, not at once, so the run is slightly
        // longer than that.
        f.RunFor(1.05);
        Assert.Equal((WaveSpawner.SpawnState.COUNTING, 1), (f.Spawner.state, f.Spawner.CompletedTours));

        f.RunFor(5 + 2.5 + 0.1);
        Assert.Equal(WaveSpawner.SpawnState.WAITING, f.Spawner.state);
        KillAll(f);
        Assert.Equal(0, f.Gm.day - 1);
        f.RunFor(1.1);
        // The second tour is over: the next day was requested, ended and planned from the day just played.
        Assert.Equal((2, 0f), (f.Gm.day, f.Clock.GameSpeed));
        // Day 1 was just played: its budget of 11.8415 is taken up to 12, which is 6 a tour.
        // Planning from day 2, with 13.4584, would give 7.
        Assert.Equal([6], f.Spawner.waves.Select(w => w.count));
        Assert.Equal(0, f.Spawner.CompletedTours);
        Assert.Equal(2 * 5 * 10, f.Gm.money); // every enemy paid its award once
    }

    [Fact]
    public void A_paused_game_holds_the_tour_countdown()
    {
        var f = TestField.Build();
        f.Spawner.enemies = [TestField.Kind("a", speed: 0)];
        f.Start();
        f.Frame();
        // Start and one frame leave the game paused in the menu, so these 20 seconds must not use
        // up any of the countdown. The full 5 seconds are still to come after NextDayButton.
        f.RunFor(20);
        Assert.Empty(f.Gm.enemies);
        f.Gm.NextDayButton();
        f.RunFor(4.9);
        Assert.Empty(f.Gm.enemies);
        f.RunFor(0.2);
        Assert.NotEmpty(f.Gm.enemies);
    }

    [Fact]
    public void A_fast_wave_ending_first_lets_a_tour_complete_while_a_slow_wave_still_spawns()
    {
        var f = TestField.Build();
        // On day 0 the fast kind spawns every 0.1 seconds and the slow one every 4 seconds, so the
        // slow wave still has enemies to come long after the fast one has ended.
        f.Spawner.enemies = [TestField.Kind("fast", rate: 10, speed: 0), TestField.Kind("slow", rate: 0.25f, speed: 0)];
        f.Play();
        f.RunFor(5.1);
        Assert.Equal(WaveSpawner.SpawnState.SPAWNING, f.Spawner.state);
        f.RunFor(0.5); // the fast wave is done: WAITING although the slow one goes on
        Assert.Equal(WaveSpawner.SpawnState.WAITING, f.Spawner.state);
        KillAll(f);
        f.RunFor(1.05);
        Assert.Equal((WaveSpawner.SpawnState.COUNTING, 1), (f.Spawner.state, f.Spawner.CompletedTours));
        int listed = f.Gm.enemies.Count;
        // Four seconds reach the slow wave's next enemy but end before the next tour's 5-second
        // countdown does, so a longer list can only come from the wave still running.
        f.RunFor(4);
        Assert.True(f.Gm.enemies.Count > listed, "the slow wave kept spawning");
    }

    // An enemy is listed from the frame the spawner creates it, before its own set-up has given it
    // its kind's health: whichever of the game record and the spawner runs first in a frame, every
    // living enemy stays listed and the day end takes them all.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_living_enemy_stays_listed_whatever_was_created_first(bool spawnerFirst)
    {
        var f = TestField.Build(spawnerFirst: spawnerFirst);
        f.Spawner.enemies = [TestField.Kind("a", rate: 2, speed: 0)]; // 5 a tour on day 0, one every 0.5 s
        f.Play();
        // The time covers the countdown and the five spawns, half a second apart, with a small
        // margin, so the whole tour stands on the field when the lists are compared.
        f.RunFor(5 + 2.5 + 0.2);

        var living = f.Scene.FindAllWithTag("Enemy").Where(o => o.IsAlive).ToList();
        Assert.Equal(5, living.Count);
        Assert.Equal(living.ToHashSet(), f.Gm.enemies.OfType<Bowhold.Engine.Scenes.SceneObject>().ToHashSet());

        f.Gm.nextDay = true;
        f.Frame(2);
        Assert.DoesNotContain(f.Scene.FindAllWithTag("Enemy"), o => o.IsAlive);
    }

    /// <summary>
    /// Sets health to zero instead of destroying the objects, so that the enemies die by the game's
    /// own rules and pay their award. Missing and dead entries are skipped. The effects show once
    /// the caller runs more frames.
    /// </summary>
    private static void KillAll(TestField f)
    {
        foreach (var o in f.Gm.enemies)
            if (o is { IsAlive: true }) o.GetComponent<enemyScrpit>()!.health = 0;
    }
}
