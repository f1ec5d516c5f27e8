using Bowhold.Game.Content;
using Bowhold.Game.Rules.Battle;

namespace Bowhold.Game.Screens.BetweenDays;

/// <summary>One kind of enemy the coming day brings: how many, and whether the player meets it for the first time.</summary>
public readonly record struct PreviewEntry(EnemyType Kind, int Count, bool IsNew);

/// <summary>What the coming day brings, read from the plan the spawner has already made (new kinds: see <see cref="KindsMet"/>).</summary>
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
            else list.Add(new PreviewEntry(kind, count, !KindsMet.Met(kind, day)));
        }
        return list;
    }
}
