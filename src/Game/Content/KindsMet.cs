using Bowhold.Game.Rules.Battle;

namespace Bowhold.Game.Content;

/// <summary>
/// Which enemy kinds the player has met. They need no saved key: they follow from the day and the
/// catalogue. A day is planned from the day number before the day-end step counts it up, so the day
/// shown as N is planned with N − 1 and brings every kind whose <c>waveStart</c> is at most N − 1 (and
/// whose weight gives it a share). The days played before it were planned with 0 … N − 2, so a kind has
/// been met when its <c>waveStart</c> is at most N − 2. That holds across restarts, since the saved day
/// drives both.
/// </summary>
public static class KindsMet
{
    /// <summary>Whether the days before day <paramref name="day"/> (as shown) brought this kind.</summary>
    public static bool Met(EnemyType kind, int day) => kind.weight > 0 && day >= 2 && kind.waveStart <= day - 2;

    /// <summary>The kinds met before day <paramref name="day"/>, in the catalogue's order.</summary>
    public static List<EnemyType> Before(IEnumerable<EnemyType> catalogue, int day) => catalogue.Where(k => Met(k, day)).ToList();
}
