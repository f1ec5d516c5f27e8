namespace Bowhold.Game.Rules.Battle;

/// <summary>Planning a day: the enemy budget, its share among the unlocked kinds, one wave per kind.</summary>
public sealed partial class WaveSpawner
{
    /// <summary>Days over which a wave's spawn rate grows by one enemy a second.</summary>
    internal const float SpawnRateGrowthDays = 100f;

    /// <summary>The day's enemy budget: (d^1.35 + 10) + sin d, in single precision.</summary>
    internal static float Budget(float d) => (MathF.Pow(d, 1.35f) + 10f) + MathF.Sin(d);

    /// <summary>Plans the waves of the day from the current day number of the game record.</summary>
    public void CalculteTheWieght()
    {
        var g = Authored.Require(this, gm, nameof(gm));
        int day = g.day;
        float d = day;
        waves.Clear();
        totalWeight = 0;
        realDailyEnemyCount = 0;

        float budget = Budget(d);
        dailyEnemyCount = budget;
        foreach (var kind in enemies)
            if (day >= kind.waveStart) totalWeight += kind.weight;
        WeightPerEnemy = budget / totalWeight;

        foreach (var kind in enemies)
        {
            if (day < kind.waveStart) continue;
            kind.dailyCount = (int)MathF.Ceiling(kind.weight * WeightPerEnemy);
            int perTour = (int)MathF.Ceiling(kind.dailyCount * 0.5f);
            waves.Add(new Wave(kind.AssetName, kind.enemy, perTour, kind.rate + d / SpawnRateGrowthDays));
            realDailyEnemyCount += 2 * perTour;
        }

        g.dailyEnemyCount = realDailyEnemyCount;
        g.currentEnemyCount = realDailyEnemyCount;
    }
}
