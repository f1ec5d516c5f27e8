using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bowhold.Engine;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Bench;

/// <summary>
/// One fixed step of the trigger world on a battlefield built as the game builds it: enemies with
/// a body on the root and "Head"/"Body" trigger zones on children, arrows in flight under gravity,
/// and four static zones (wall, ranged line, skill target, playfield). Enemies that reach the wall
/// walk in again from the left; an arrow that hits a head or body or leaves the field is shot again
/// from the castle, so every step sees contacts begin and end as in a battle. That recycling is
/// part of the measured step.
/// </summary>
public class PhysicsStepBench
{
    [Params(500, 2000)]
    public int Enemies;

    public const int Arrows = 300;

    private Battlefield _field = null!;

    [GlobalSetup]
    public void Setup()
    {
        _field = new Battlefield(Enemies, Arrows, seed: 7);
        _field.Run(500); // lists and tables reach their working size
    }

    [Benchmark(Description = "physics step")]
    public void Step() => _field.Step();

    [GlobalCleanup]
    public void Report() =>
        Console.WriteLine($"// {Enemies} enemies: {_field.World.ColliderCount} colliders, {_field.World.ContactCount} contacts, " +
                          $"{_field.World.PairsTestedLastStep} exact tests in the last step, cell {_field.World.CellSizeLastStep:0.###}, hits {_field.Hits}");
}

/// <summary>A headless battlefield for physics measurements.</summary>
public sealed class Battlefield
{
    public const int EnemyLayer = 8, ArrowLayer = 9, WallLayer = 10, SkillLayer = 11, FieldLayer = 12;
    private const float StepLength = 0.02f;
    private static readonly Vector2 Launch = new(4.6f, 2.6f);

    private readonly Scene _scene;
    private readonly GameRandom _random;
    private readonly Transform[] _enemies;
    private readonly Transform[] _arrows;
    private readonly Body[] _arrowBodies;

    public Battlefield(int enemies, int arrows, ulong seed)
    {
        var context = EngineContext.CreateDetached(seed);
        _random = new GameRandom(seed);
        _scene = new Scene(context, "battlefield");
        var layers = World.Layers;
        for (int a = EnemyLayer; a <= FieldLayer; a++)
            for (int b = EnemyLayer; b <= FieldLayer; b++)
                layers.SetCollides(a, b, false);
        layers.SetCollides(EnemyLayer, ArrowLayer, true);
        layers.SetCollides(EnemyLayer, WallLayer, true);
        layers.SetCollides(ArrowLayer, SkillLayer, true);
        layers.SetCollides(ArrowLayer, FieldLayer, true);

        Zone("Wall", new(4.5f, -1.5f), new(0.3f, 4), WallLayer);
        Zone("RangeWall", new(1.5f, -1.5f), new(0.3f, 4), WallLayer);
        Zone("Skill", new(4.8f, -0.5f), new(1, 1), SkillLayer);
        var field = Zone("Finish", Vector2.Zero, new(19.2f, 10.4f), FieldLayer);
        field.Transform.LocalScale = new Vector3(0.926f, 0.926f, 0); // as fitted to a 16:9 view

        var spawner = _scene.CreateObject("Spawner");
        _enemies = new Transform[enemies];
        for (int i = 0; i < enemies; i++) _enemies[i] = Enemy(spawner, i).Transform;

        _arrows = new Transform[arrows];
        _arrowBodies = new Body[arrows];
        for (int i = 0; i < arrows; i++)
        {
            var arrow = _scene.CreateObject("Arrow");
            arrow.Layer = ArrowLayer;
            _arrowBodies[i] = arrow.AddComponent(new Body { Mass = 0.2f });
            arrow.AddComponent(new BoxCollider { Size = new(0.7f, 0.1f) });
            arrow.AddComponent(new ArrowHit { Field = this, Index = i });
            _arrows[i] = arrow.Transform;
            Shoot(i, fraction: _random.Range(0f, 1f));
        }
        _scene.Start();
    }

    public PhysicsWorld World => _scene.Physics;

    /// <summary>Contact begins heard by enemies, and hits scored by arrows, since the start.</summary>
    public long Hits { get; private set; }

    public void Run(int steps)
    {
        for (int i = 0; i < steps; i++) Step();
    }

    public void Step()
    {
        World.Step(StepLength);
        for (int i = 0; i < _enemies.Length; i++)
        {
            var p = _enemies[i].LocalPosition;
            if (p.X > 4.4f) _enemies[i].LocalPosition = new Vector3(-9.5f, p.Y, p.Z);
        }
        for (int i = 0; i < _arrows.Length; i++)
        {
            var p = _arrows[i].LocalPosition;
            if (p.X < -9.5f || p.X > 9.5f || p.Y < -5.5f) Shoot(i, fraction: 0);
        }
    }

    private SceneObject Zone(string name, Vector2 at, Vector2 size, int layer)
    {
        var zone = _scene.CreateObject(name);
        zone.Layer = layer;
        zone.Transform.Position = new Vector3(at, 0);
        zone.AddComponent(new BoxCollider { Size = size });
        return zone;
    }

    private SceneObject Enemy(SceneObject spawner, int index)
    {
        var root = _scene.CreateObject("Enemy", spawner);
        root.Layer = EnemyLayer;
        float lane = -3.2f + index % 5 * 0.6f;
        root.Transform.LocalPosition = new Vector3(_random.Range(-9.5f, 4.4f), lane + _random.Range(-0.1f, 0.1f), 0);
        root.AddComponent(new Body { GravityScale = 0, Velocity = new(_random.Range(0.5f, 1.5f), 0) });
        root.AddComponent(new HitCounter { Field = this });
        foreach (var (name, y, size) in new[] { ("Head", 0.9f, new Vector2(0.4f, 0.4f)), ("Body", 0.2f, new Vector2(0.6f, 1f)) })
        {
            var zone = _scene.CreateObject(name, root);
            zone.Layer = EnemyLayer;
            zone.Transform.LocalPosition = new Vector3(0, y, 0);
            zone.AddComponent(new BoxCollider { Size = size });
        }
        return root;
    }

    /// <summary>Shoots arrow i from the castle toward the left half of the field, part-way along its flight.</summary>
    private void Shoot(int i, float fraction)
    {
        float angle = _random.Range(150f, 200f) * MathF.PI / 180;
        float speed = _random.Range(25f, 35f);
        var v = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
        var at = Launch + v * (fraction * 0.5f);
        _arrows[i].LocalPosition = new Vector3(at, 0);
        _arrows[i].SetLocalEuler(0, 0, angle * 180 / MathF.PI);
        _arrowBodies[i].Velocity = v;
    }

    private sealed class HitCounter : Component
    {
        public Battlefield? Field;
        public override void OnContactBegin(BoxCollider other) => Field!.Hits++;
    }

    /// <summary>As in the game an arrow is spent on its first head or body hit: here it is shot again at once.</summary>
    private sealed class ArrowHit : Component
    {
        public Battlefield? Field;
        public int Index;

        public override void OnContactBegin(BoxCollider other)
        {
            var name = other.Owner.Name;
            if (name != "Head" && name != "Body") return;
            Field!.Hits++;
            Field.Shoot(Index, fraction: 0);
        }
    }
}
