using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Rules.Battle;

/// <summary>Plans each day's waves from the catalogue and spawns them in two tours.</summary>
public sealed partial class WaveSpawner : Component
{
    public enum SpawnState { SPAWNING = 0, WAITING = 1, COUNTING = 2 }

    public sealed class Wave
    {
        public string name;
        public Template? enemy;
        public int count;
        public float rate;

        public Wave(string name, Template? enemy, int count, float rate)
        {
            this.name = name;
            this.enemy = enemy;
            this.count = count;
            this.rate = rate;
        }
    }

    private int completedtour;
    private int randomNumber;
    private int realDailyEnemyCount;
    public float dailyEnemyCount;
    public GameManagager? gm;
    public EnemyType[] enemies = [];
    public List<Wave> waves = new();
    private Template? _enemy;
    private SceneObject? spawnedEnemy;
    private int nextWave;
    public Transform[] spawnPoints = [];
    public float timeBetweenWaves = 5.0f;
    private float waveCountdown;
    private float totalWeight;
    private float WeightPerEnemy;
    private float searchCountdown = 1.0f;
    public SpawnState state = SpawnState.COUNTING;

    /// <summary>Enemies the current day's waves spawn in both tours together.</summary>
    public int RealDailyEnemyCount => realDailyEnemyCount;

    /// <summary>Tours completed in the current day.</summary>
    public int CompletedTours => completedtour;
}
