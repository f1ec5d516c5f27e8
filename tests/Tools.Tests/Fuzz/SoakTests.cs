using Bowhold.Engine.Ads;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Autoplay;
using Bowhold.Game.Tests.Battlefield;
using Bowhold.Game.Tests.Content;
using Xunit.Abstractions;
using Bowhold.Game.Battlefield;
using Bowhold.Tools.Simulate;
using Bowhold.Tools.Replay;
using Bowhold.Tools.Bench;
using Bowhold.Tools.Balancing;

using Bowhold.Tools.Fuzz;

namespace Bowhold.Tools.Tests.Fuzz;

/// <summary>Long runs: nothing piles up from day to day, and random play keeps the game's invariants.</summary>
public class SoakTests(ITestOutputHelper output)
{
    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : fallback;

    [Fact]
    public void Every_day_ends_with_the_same_world_objects_and_routines()
    {
        int days = EnvInt("BOWHOLD_SOAK_DAYS", 12);
        var result = Simulation.Run(new SimulationOptions { Days = days, Seed = 12 });
        foreach (var s in result.Samples)
            output.WriteLine($"day {s.Day}: {s.Scene}");

        Assert.False(result.Stalled);
        Assert.Equal(days, result.Samples.Count);
        var first = result.Samples[0].Scene;
        Assert.True(first.WorldObjects > 200, "the battlefield's own objects are counted");
        // No enemy, arrow, effect or routine of an earlier day piles up: the world's own counts come back every day,
        // and the day banner's routine is the only one of its own running at a day end.
        Assert.All(result.Samples, s => Assert.Equal((first.WorldObjects, 1), (s.Scene.WorldObjects, s.Scene.WorldRoutines)));
        // What the pause freezes is what was under way at the last moment of the day: it is gone by the next day end.
        for (int i = 1; i < result.Samples.Count; i++)
            Assert.Empty(result.Samples[i].Scene.LeftOver.Intersect(result.Samples[i - 1].Scene.LeftOver));
        Assert.All(result.Samples, s => Assert.InRange(s.Scene.WaveRoutines, 0, 2 * 7));
        Assert.All(result.Samples, s => Assert.Equal(s.Scene.Objects, s.Scene.WorldObjects + s.Scene.EnemyObjects + s.Scene.OtherObjectsLeft));
    }

    [Fact]
    public void An_enemy_of_the_first_day_is_let_go_by_the_scene_once_it_is_gone()
    {
        WeakReference? firstEnemy = null;
        bool collectedByDayFour = false;
        Simulation.Run(new SimulationOptions { Days = 4, Seed = 2 }, (day, _) =>
        {
            if (day.Day != 4) return;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            collectedByDayFour = firstEnemy is { IsAlive: false };
        }, h => firstEnemy ??= FirstEnemy(h));
        Assert.NotNull(firstEnemy);
        // Nothing in the scene (physics, drawing, tags, routines, the game record) still holds it.
        Assert.True(collectedByDayFour, "the first day's first enemy is still referenced three days later");
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference? FirstEnemy(GameHost h)
    {
        var gm = h.Scene?.FindComponent<Game.Rules.Control.GameManagager>();
        return gm is { enemies.Count: > 0 } && gm.enemies[0] is { } e ? new WeakReference(e) : null;
    }

    [Fact]
    public void Random_play_keeps_every_invariant_and_throws_nothing()
    {
        int frames = EnvInt("BOWHOLD_FUZZ_FRAMES", 8_000);
        var result = Fuzzer.Run(new FuzzOptions { Frames = frames, Seed = 20, SessionFrames = 2_500 });
        output.WriteLine($"{result.Frames} frames, {result.Sessions} launches, day {result.HighestDay}, {result.ButtonPresses} presses, {result.AdsShown} ads, {result.Defeats} defeats");
        foreach (var m in result.Messages) output.WriteLine(m);
        Assert.Null(result.Failure);
        Assert.Empty(result.Violations);
        Assert.Equal(frames, result.Frames);
        // The run got somewhere: buttons pressed, and days over or ads on screen (which of them varies with the
        // frames at which events from concurrent threads land).
        Assert.True(result.ButtonPresses > 50 && result.DaysEnded + result.AdsShown > 0,
            $"{result.ButtonPresses} presses, {result.DaysEnded} day ends, {result.AdsShown} ads");
    }

    /// <summary>
    /// Seed 22 once found a castle that stayed fallen: a death ad's close, raised from another thread, reached the
    /// game after the day end had refilled the castle, and the fall was never ended.
    /// </summary>
    [Fact]
    public void Random_play_with_seed_22_never_leaves_the_castle_fallen()
    {
        var result = Fuzzer.Run(new FuzzOptions { Frames = 30_000, Seed = 22 });
        foreach (var m in result.Messages) output.WriteLine(m);
        Assert.Null(result.Failure);
        Assert.Empty(result.Violations);
        Assert.True(result.Defeats > 0 && result.AdsShown > 0, $"{result.Defeats} defeats, {result.AdsShown} ads");
    }

    [Fact]
    public void Random_play_without_concurrent_ad_events_is_repeatable()
    {
        var options = new FuzzOptions { Frames = 4_000, Seed = 3, ConcurrentAdEvents = false, SessionFrames = 1_500 };
        var a = Fuzzer.Run(options);
        var b = Fuzzer.Run(options);
        Assert.Null(a.Failure);
        Assert.Equal((a.HighestDay, a.DaysEnded, a.ButtonPresses, a.AdsShown, a.Defeats, a.Purchases, a.SceneFrames),
            (b.HighestDay, b.DaysEnded, b.ButtonPresses, b.AdsShown, b.Defeats, b.Purchases, b.SceneFrames));
        Assert.Equal(a.Pressed, b.Pressed);
    }

    public static TheoryData<string, Action<BattlefieldRun, int>> Faults => new()
    {
        // The invariant → a fault injected at frame 10 of play (and at later frames where it must persist).
        { "money-negative", (b, f) => { if (f == 10) b.Gm.money = -5; } },
        { "level-fell", (b, f) => { if (f == 5) b.Menu.intC.healthLevel = 3; if (f == 10) b.Menu.intC.healthLevel = 2; } },
        { "level-fell", (b, f) => { if (f == 5) b.Menu.iceArrowPurchased = true; if (f == 10) b.Menu.iceArrowPurchased = false; } },
        { "arrow-effects", (b, f) => { if (f == 10) { b.Gm.damage += 15; b.Gm.slow = true; } } },
        { "arrow-effects", (b, f) => { if (f == 10) b.Gm.damage += 3; } },
        { "arrow-effects", (b, f) => { if (f == 10) b.Gm.armorPen += 2.5f; } },
        { "enemies-missing", KeepsPuttingBackADestroyedEnemy() },
        { "paused-without-reason", (b, f) => { if (f == 10) b.Context.Clock.GameSpeed = 0; } },
        // the day ends at frame 11; at frame 15 something sets the game going with the next-day button still on screen
        { "runs-between-days", (b, f) => { if (f == 10) b.Gm.nextDay = true; if (f == 15) b.Context.Clock.GameSpeed = 1; } },
    };

    /// <summary>From frame 10, a destroyed enemy that something keeps putting back into the list after the frame loop pruned it.</summary>
    private static Action<BattlefieldRun, int> KeepsPuttingBackADestroyedEnemy()
    {
        SceneObject? ghost = null;
        return (b, f) =>
        {
            if (f < 10) return;
            if (ghost is null)
            {
                ghost = b.Scene.CreateObject("Ghost");
                b.Scene.Destroy(ghost);
            }
            if (!b.Gm.enemies.Contains(ghost)) b.Gm.enemies.Add(ghost);
        };
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_invariant_catches_its_fault(string invariant, Action<BattlefieldRun, int> fault)
    {
        var caught = RunChecked(fault);
        Assert.Contains(invariant, caught.Violations.Keys);
        Assert.Single(caught.Violations.Keys);
    }

    [Fact]
    public void Plain_play_breaks_no_invariant()
    {
        var clean = RunChecked((_, _) => { });
        Assert.Empty(clean.Violations);
    }

    private static FuzzResult RunChecked(Action<BattlefieldRun, int> fault)
    {
        var b = new BattlefieldRun();
        var result = new FuzzResult();
        var checker = new FuzzInvariants(result, 10);
        var network = (SimulatedAdNetwork)b.Context.Ads;
        b.Frames(3);
        Assert.True(b.Press(Game.Rules.Control.GameManagager.Buttons.NextDay));
        for (int f = 1; f <= 30; f++)
        {
            b.Frames(1);
            fault(b, f);
            checker.Check(f, b.Scene, b.Context, network, sceneRan: true);
        }
        return result;
    }
}
