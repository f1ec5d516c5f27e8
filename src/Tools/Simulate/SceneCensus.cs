using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Autoplay;
using Bowhold.Game.Battlefield;

namespace Bowhold.Tools.Simulate;

/// <summary>
/// What the battlefield holds at a moment, told apart. The day end pauses the game, so what is under way
/// then stays frozen through the break: enemies still falling (their fade runs on game time), effects still
/// playing, wave routines still spawning. Those are counted apart from the world's own objects and routines,
/// which must come back to the same numbers every day.
/// </summary>
public sealed record SceneCensus(
    int Objects,
    int Routines,
    int WorldObjects,
    int WorldRoutines,
    int EnemiesLeft,
    int LivingEnemiesLeft,
    int EnemyObjects,
    int OtherObjectsLeft,
    int WaveRoutines,
    IReadOnlyList<long> LeftOver)
{
    /// <summary>Ids of the enemies and other root objects under way, to tell whether any of them outlives the next day.</summary>
    public IReadOnlyList<long> LeftOver { get; } = LeftOver;

    /// <summary>
    /// Counts <paramref name="scene"/>. <paramref name="worldRoots"/> are the root objects the scene started with:
    /// any other root (an arrow, an effect) is under way. Enemies are the children of the wave spawner's object
    /// other than its spawn points.
    /// </summary>
    public static SceneCensus Take(Scene scene, IReadOnlySet<SceneObject> worldRoots, WaveSpawner? spawner)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(worldRoots);
        int enemies = 0, living = 0, enemyObjects = 0, enemyRoutines = 0, others = 0, otherRoutines = 0, waves = 0;
        var leftOver = new List<long>();
        if (spawner is not null)
        {
            waves = spawner.RunningRoutines;
            foreach (var child in spawner.Owner.Children)
            {
                if (IsSpawnPoint(spawner, child)) continue;
                enemies++;
                leftOver.Add(child.Id);
                if (child.CompareTag("Enemy")) living++;
                Count(child, ref enemyObjects, ref enemyRoutines);
            }
        }
        foreach (var root in scene.RootObjects)
        {
            if (worldRoots.Contains(root)) continue;
            leftOver.Add(root.Id);
            Count(root, ref others, ref otherRoutines);
        }
        int objectsLeft = enemyObjects + others;
        return new SceneCensus(
            scene.ObjectCount,
            scene.RoutineCount,
            scene.ObjectCount - objectsLeft,
            scene.RoutineCount - enemyRoutines - otherRoutines - waves,
            enemies,
            living,
            enemyObjects,
            others,
            waves,
            leftOver);
    }

    private static bool IsSpawnPoint(WaveSpawner spawner, SceneObject o)
    {
        foreach (var p in spawner.spawnPoints)
            if (p is not null && ReferenceEquals(p.Owner, o)) return true;
        return false;
    }

    private static void Count(SceneObject o, ref int objects, ref int routines)
    {
        objects++;
        foreach (var c in o.Components) routines += c.RunningRoutines;
        foreach (var child in o.Children) Count(child, ref objects, ref routines);
    }
}
