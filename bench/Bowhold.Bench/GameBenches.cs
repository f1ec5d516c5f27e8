using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Rules.Battle;
using Bowhold.Tools.Bench;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Bench;

/// <summary>The draw list of a field of animated characters: sorted views collected, and after some characters changed lane.</summary>
public class SpriteCollectBench
{
    [Params(2000)]
    public int Rigs;

    private StressBattle _field = null!;
    private readonly List<SpriteDraw> _draws = [];
    private SpriteRig[] _rigs = [];
    private int _turn;

    [GlobalSetup]
    public void Setup()
    {
        _field = StressBattle.Create(StressSetup.Walking(Rigs, seed: 3));
        _field.Frames(60);
        _rigs = [.. _field.Scene.FindComponents<SpriteRig>()];
        _field.Scene.Graphics.Collect(_draws);
    }

    [Benchmark(Description = "collect, nothing re-sorted")]
    public int Collect()
    {
        _field.Scene.Graphics.Collect(_draws);
        return _draws.Count;
    }

    [Benchmark(Description = "collect after 50 rigs changed sort order")]
    public int CollectAfterMoves()
    {
        _turn++;
        for (int i = 0; i < 50; i++)
        {
            var rig = _rigs[(i * 37 + _turn * 11) % _rigs.Length];
            rig.SetSortOrder(rig.SortOrder == 2 ? 9 : 2);
        }
        _field.Scene.Graphics.Collect(_draws);
        return _draws.Count;
    }

    [GlobalCleanup]
    public void Report() => Console.WriteLine($"// {Rigs} rigs: {_draws.Count} sprites drawn");
}

/// <summary>Animated rigs: every animator's pose for a frame, then the world matrices the drawing reads.</summary>
public class AnimatedRigsBench
{
    [Params(500, 2000)]
    public int Rigs;

    private StressBattle _field = null!;
    private Animator[] _animators = [];
    private SpriteView[] _views = [];

    [GlobalSetup]
    public void Setup()
    {
        _field = StressBattle.Create(StressSetup.Walking(Rigs, seed: 5));
        _field.Frames(60);
        _animators = [.. _field.Scene.FindComponents<Animator>()];
        _views = [.. _field.Scene.FindComponents<SpriteView>()];
    }

    [Benchmark(Description = "pose every rig")]
    public void Pose()
    {
        foreach (var a in _animators) a.OnFrame();
    }

    [Benchmark(Description = "pose every rig, then every view's world matrix")]
    public float PoseAndMatrices()
    {
        foreach (var a in _animators) a.OnFrame();
        float sum = 0;
        foreach (var v in _views) sum += v.DrawMatrix.M41;
        return sum;
    }
}

/// <summary>
/// The damage rule: the formula alone, and as an arrow's hit runs it — the arrow component's contact hook
/// on a head or body zone (armour, penetration, critical roll, health, the splash effect), then the frame's
/// removal of the spent arrows.
/// </summary>
public class DamageRuleBench
{
    private const int Hits = 100;
    private StressBattle _field = null!;
    private Template _arrow = null!;
    private BoxCollider[] _zones = [];
    private int[] _damage = [];
    private float[] _armour = [];

    [GlobalSetup]
    public void Setup()
    {
        _field = StressBattle.Create(StressSetup.Walking(40, seed: 9));
        _field.Frames(30);
        _arrow = _field.Gm.arrow!;
        _zones = [.. _field.Scene.FindComponents<BoxCollider>().Where(c => c.Owner.Name is "Head" or "Body")];
        var random = new Engine.GameRandom(4);
        _damage = [.. Enumerable.Range(0, 1024).Select(_ => random.Range(1, 60))];
        _armour = [.. Enumerable.Range(0, 1024).Select(_ => random.Range(0f, 60f))];
    }

    [Benchmark(Description = "damage formula", OperationsPerInvoke = 1024)]
    public float Formula()
    {
        float sum = 0;
        for (int i = 0; i < 1024; i++) sum += ArrowScrpit.Hit(_damage[i], _armour[i], 10f);
        return sum;
    }

    [Benchmark(Description = "arrow hit: spawn, contact hook, removal", OperationsPerInvoke = Hits)]
    public void ArrowHit()
    {
        var scene = _field.Scene;
        for (int i = 0; i < Hits; i++)
        {
            var zone = _zones[i % _zones.Length];
            var shot = scene.Spawn(_arrow, zone.Transform.Position, Quaternion.Identity);
            var a = shot.GetComponent<ArrowScrpit>()!;
            a.damage = 12;
            a.armorPen = 5;
            a.criticalChange = 5;
            a.OnContactBegin(zone);
        }
        scene.RunSceneSteps(); // the spent arrows (and their splashes' first frames) leave as in a frame
    }
}

/// <summary>The game record's pruning of its enemy list (a step of its frame loop), with one entry in ten gone.</summary>
public class EnemyListBench
{
    [Params(500, 2000)]
    public int Enemies;

    private StressBattle _field = null!;
    private SceneObject?[] _listed = [];
    private Action _prune = null!;

    [GlobalSetup]
    public void Setup()
    {
        _field = StressBattle.Create(StressSetup.Walking(Enemies, seed: 11));
        _field.Frames(10);
        var gm = _field.Gm;
        // One entry in ten missing, spread through the list, as after a volley.
        _listed = [.. gm.enemies.SelectMany((e, i) => i % 9 == 0 ? new[] { null, e } : [e])];
        _prune = typeof(GameManagager).GetMethod("PruneEnemies", BindingFlags.NonPublic | BindingFlags.Instance)!.CreateDelegate<Action>(gm);
    }

    [Benchmark(Description = "prune the enemy list")]
    public int Prune()
    {
        var list = _field.Gm.enemies;
        list.Clear();
        list.AddRange(_listed);
        _prune();
        return list.Count;
    }
}

/// <summary>The UI draw list: layout of every canvas and the widgets to draw, over the battle and with the upgrade menu open.</summary>
public class UiDrawListBench
{
    [Params("battle", "menu")]
    public string Screen = "battle";

    private StressBattle _field = null!;
    private readonly List<UiDraw> _draws = [];

    [GlobalSetup]
    public void Setup()
    {
        _field = StressBattle.Create(Screen == "menu" ? new StressSetup { Kind = StressKind.Menu } : StressSetup.Walking(20, seed: 13));
        _field.Frames(10);
        _field.Context.Screen.Width = 1280;
        _field.Context.Screen.Height = 720;
    }

    [Benchmark(Description = "collect the UI draw list")]
    public int Collect()
    {
        _field.Scene.Ui.Collect(_draws, _field.Context.Screen);
        return _draws.Count;
    }

    [GlobalCleanup]
    public void Report() => Console.WriteLine($"// {Screen}: {_draws.Count} UI draws");
}

/// <summary>Whole frames of the stress battles (GameHost.RunFrame: physics, frame hooks, routines, removal).</summary>
public class FrameBench
{
    [Params(100, 500, 2000)]
    public int Enemies;

    private StressBattle _field = null!;

    [GlobalSetup]
    public void Setup()
    {
        _field = StressBattle.Create(new StressSetup { Enemies = Enemies, Seed = 1 });
        _field.Frames(300);
    }

    [Benchmark(Description = "battle frame, 300 arrows, six towers")]
    public void Frame() => _field.RunFrame();
}
