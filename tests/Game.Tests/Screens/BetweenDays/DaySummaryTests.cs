using Bowhold.Game.Content;
using Bowhold.Game.Feedback;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Screens.BetweenDays;
using Bowhold.Game.Tests.Feedback;

namespace Bowhold.Game.Tests.Screens.BetweenDays;

public class DaySummaryTests
{
    private sealed class Tally
    {
        public int Kills, TowerKills, Criticals;
        public long Awards;
        public float Damage;
    }

    /// <summary>
    /// The built-in player plays a day at 3X with two towers and a high critical chance against a castle
    /// with little health. What happened is counted on the side, from the arrows' hits and the castle's
    /// health, and compared with the ledger's record and with the summary shown at the break. The castle
    /// is strong enough not to fall: a continue lifts its health within the frame, which a look once a
    /// frame from outside cannot tell apart from the hits around it.
    /// </summary>
    [Theory]
    [InlineData(8, 11UL, 60f)]
    [InlineData(11, 3UL, 2000f)]
    public void The_summary_shows_what_the_day_brought(int day, ulong seed, float castle)
    {
        var store = FeedbackBattle.Save(("dayPrefs", day - 1), ("towerLevelPrefs", 2), ("towerLevel", 2), ("criticalChangePrefs", 40), ("moneyPrefs", 0),
            ("tower1DamageLevelPrefs", 14), ("tower2DamageLevelPrefs", 14));
        store.SetFloat("healthLevelPrefs", castle);
        var b = new FeedbackBattle(store, seed, autoplaySpeed: 3);
        b.RunUntil(() => b.Gm.IsWaitingInMenu, 10, "the between-days screen");
        b.RunUntil(() => !b.Gm.IsWaitingInMenu, 600, "the built-in player starting the day");

        var t = new Tally();
        bool inDay = true;
        DayRecord? ended = null;
        b.Hub.Hit += h =>
        {
            if (!inDay) return;
            if (h.Critical) t.Criticals++;
            if (!h.Killed) return;
            t.Kills++;
            t.Awards += h.Enemy.award;
            if (h.FromTower) t.TowerKills++;
        };
        b.Ledger.DayEnded += r => { ended = r; inDay = false; };
        float health = b.Gm.currentHealth;
        b.RunUntil(() => ended is not null, 60 * 60 * 6, "the end of the day", () =>
        {
            if (inDay && b.Gm.currentHealth < health) t.Damage += health - b.Gm.currentHealth;
            health = b.Gm.currentHealth;
        });
        Assert.Empty(b.Errors);

        var r = ended!;
        Assert.Equal(day, r.Day);
        Assert.Equal(0, r.Defeats);
        Assert.True(t.Kills > 0 && t.TowerKills > 0 && t.Criticals > 0 && t.Damage > 0,
            $"the day should have kills ({t.Kills}), tower kills ({t.TowerKills}), criticals ({t.Criticals}) and damage ({t.Damage})");
        Assert.Equal(t.Kills, r.Killed);
        Assert.Equal(r.Spawned, r.Killed);
        Assert.Equal(t.TowerKills, r.TowerKills);
        Assert.Equal(t.Criticals, r.Criticals);
        Assert.Equal(t.Awards, r.MoneyEarned);
        Assert.Equal(t.Damage, r.DamageTaken, 3);

        b.Frames(2);
        Assert.Same(r, b.Report.Summary);
        Assert.Equal($"DAY {day} REPORT", b.Report.summaryCaption!.Text);
        string[] expected =
        [
            t.Kills.ToString(),
            "+" + t.Awards,
            Amounts.Of(t.Damage),
            t.Criticals.ToString(),
            $"{t.TowerKills} ({(int)MathF.Round(100f * t.TowerKills / t.Kills, MidpointRounding.AwayFromZero)}%)",
        ];
        Assert.Equal(expected, b.Report.summaryValues.Select(v => v.Text));
        Assert.True(b.Report.summaryRows!.ActiveSelf);
        Assert.False(b.Report.noReport!.Owner.ActiveSelf);
    }

    [Fact]
    public void Before_any_day_is_played_the_summary_says_so()
    {
        var b = new FeedbackBattle(FeedbackBattle.Save(("dayPrefs", 5)));
        b.RunUntil(() => b.Gm.IsWaitingInMenu, 10, "the between-days screen");
        b.Frames(1);
        Assert.Null(b.Report.Summary);
        Assert.False(b.Report.summaryRows!.ActiveSelf);
        Assert.True(b.Report.noReport!.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(7, 24, "7 (29%)")]
    [InlineData(1, 2, "1 (50%)")]
    [InlineData(0, 0, "0 (0%)")]
    [InlineData(3, 3, "3 (100%)")]
    public void The_towers_share_is_their_kills_and_percentage(int towerKills, int killed, string shown)
    {
        Assert.Equal(shown, DaySummary.TowerShare(towerKills, killed));
    }

    [Theory]
    [InlineData(12f, "12")]
    [InlineData(12.5f, "12.5")]
    [InlineData(0.04f, "0")]
    [InlineData(7.96f, "8")]
    public void Amounts_are_whole_when_whole_else_to_one_decimal(float value, string shown)
    {
        Assert.Equal(shown, Amounts.Of(value));
    }
}
