/*
 * Carries one enemy kind's figures and display texts, read by the wave planner and spawner;
 * planning also writes back into it.
 */
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Rules.Battle;

/// <summary>The catalogue record of one enemy kind.</summary>
public sealed class EnemyType : DataAsset
{
    public Template? enemy;
    public string enemyName = "";
    public string enemyInfo = "", enemyInfo1 = "", enemyInfo2 = "", enemyInfo3 = "";
    public float health;
    public float armor;
    public float helmetarmor;
    public float damage;
    public float fireRate;
    public float speed;
    public float weight;
    public float rate;
    public int award;
    public int waveStart;
    /// <summary>
    /// Recomputed at each planning once the day reaches waveStart; until then planning leaves it
    /// alone.
    /// </summary>
    public int dailyCount;
    public int type;
    public bool range;
    public Sprite? enemyImage;
}
