using Bowhold.Game.Rules.Battle;

namespace Bowhold.Game.Screens.BetweenDays;

/// <summary>One kind of enemy the coming day brings: how many, and whether the player meets it for the first time.</summary>
public readonly record struct PreviewEntry(EnemyType Kind, int Count, bool IsNew);

/// <summary>
/// What the coming day brings, read from the plan the spawner has already made, and which kinds the
/// player has met.
///
/// The kinds met need no saved key: they follow from the day and the catalogue. A day is planned from
/// the day number before the day-end step counts it up, so the day shown as N is planned with N − 1 and
/// brings every kind whose <c>waveStart</c> is at most N − 1 (and whose weight gives it a share). The
/// days played before it were planned with 0 … N − 2, so a kind has been met when its
/// <c>waveStart</c> is at most N − 2. That holds across restarts, since the saved day drives both.
/// </summary>
public static class DayPreview
{
    /// <summary>The kinds of the spawner's current plan, in its order; each day has two tours of every wave.</summary>
    public static List<PreviewEntry> From(WaveSpawner spawner, int day)
    {
        ArgumentNullException.ThrowIfNull(spawner);
        var list = new List<PreviewEntry>();
        foreach (var wave in spawner.waves)
        {
            var kind = wave.enemy?.GetComponent<enemyScrpit>()?.enemyType
                ?? throw new InvalidOperationException($"the spawner's wave '{wave.name}' has no enemy template with an enemyScrpit and its enemyType");
            int count = 2 * wave.count;
            if (count <= 0) continue;
            int i = list.FindIndex(e => ReferenceEquals(e.Kind, kind));
            if (i >= 0) list[i] = list[i] with { Count = list[i].Count + count };
            else list.Add(new PreviewEntry(kind, count, !Met(kind, day)));
        }
        return list;
    }

    /// <summary>Whether the days before day <paramref name="day"/> (as shown) brought this kind.</summary>
    public static bool Met(EnemyType kind, int day) => kind.weight > 0 && day >= 2 && kind.waveStart <= day - 2;

    /// <summary>The kinds met before day <paramref name="day"/>, in the catalogue's order.</summary>
    public static List<EnemyType> MetKinds(IEnumerable<EnemyType> catalogue, int day) => catalogue.Where(k => Met(k, day)).ToList();
}
