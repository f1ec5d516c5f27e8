/*
 * Checks what a day leaves behind: its grade, the player's record, the fallen-castle message and
 * the castle's visible damage. The grading and record tests call DayGrades and PlayerStats
 * directly, while the others play a FeedbackBattle and set Gm.currentHealth to bring about the
 * state they need. The record is kept in a store apart from the saved progress, and one test
 * checks that its keys stay out of the latter.
 */
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Storage;
using Bowhold.Game.Feedback;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Tests.Feedback;

/// <summary>What a day costs: the grade in the day report, the player's record file and the castle's fall shown.</summary>
public class StakesTests
{
    private static DayRecord Day(float min, float full = 100, int defeats = 0)
    {
        var d = new DayRecord { Day = 3, CastleHealthFull = full };
        d.CastleHealthMin = min;
        d.Defeats = defeats;
        return d;
    }

    /// <summary>
    /// The limit for HeldFirm is three quarters of the full health, itself included: 120 of 160 is
    /// 0.75 and passes, 110 of 160 is about 0.69 and does not. A defeat outweighs any share kept,
    /// as in the row with 70 of 100.
    /// </summary>
    public static TheoryData<float, float, int, DayGrade> Grades => new()
    {
        { 100, 100, 0, DayGrade.HeldFirm },
        { 75, 100, 0, DayGrade.HeldFirm },       // three quarters kept is enough
        { 74.9f, 100, 0, DayGrade.Held },
        { 120, 160, 0, DayGrade.HeldFirm },      // a share of the full health, not a fixed amount
        { 110, 160, 0, DayGrade.Held },
        { 5, 100, 0, DayGrade.Held },
        { 0, 100, 0, DayGrade.Fell },            // down to nothing is a fall even before the ledger counts it
        { 70, 100, 1, DayGrade.Fell },           // continued after a fall: the fall counts
    };

    [Theory]
    [MemberData(nameof(Grades))]
    public void A_day_is_graded_by_its_falls_and_the_share_of_health_it_kept(float min, float full, int defeats, DayGrade grade)
    {
        Assert.Equal(grade, DayGrades.For(Day(min, full, defeats)));
        // Each grade in the table is shown with exactly three characters of marks.
        Assert.Equal(3, DayGrades.Marks(grade).Length);
    }

    [Fact]
    public void The_record_keeps_the_best_day_and_each_days_best_grade_in_its_own_file()
    {
        // A folder name of its own keeps runs on the same machine from reading each other's
        // record.
        string dir = Path.Combine(Path.GetTempPath(), "bowhold-stats-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new Log();
            var stats = new PlayerStats(new FileSettingsStore(dir, PlayerStats.FileName, log));
            stats.Record(1, DayGrade.HeldFirm);
            // Day 2 goes from Fell up to Held and must take the better grade, while day 1 starts
            // at HeldFirm and must not drop to Fell. Together they cover both directions.
            stats.Record(2, DayGrade.Fell);
            stats.Record(2, DayGrade.Held);
            stats.Record(1, DayGrade.Fell); // a replayed day (after a reset) keeps its best grade
            Assert.True(File.Exists(Path.Combine(dir, PlayerStats.FileName)), "each improvement is written at once");

            // A second instance on the same file can know only what was written, so the checks
            // below test the reading back too.
            var again = new PlayerStats(new FileSettingsStore(dir, PlayerStats.FileName, log));
            Assert.Equal(2, again.BestDay);
            Assert.Equal(DayGrade.HeldFirm, again.BestGrade(1));
            Assert.Equal(DayGrade.Held, again.BestGrade(2));
            // A day with no record gives None and does not throw.
            Assert.Equal(DayGrade.None, again.BestGrade(3));
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            // The folder may not exist if the test failed before the first write.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_day_end_grades_the_day_in_the_report_and_the_record_but_not_among_the_saved_keys()
    {
        var store = new MemorySettingsStore();
        var b = new FeedbackBattle(store, autoplaySpeed: 3);
        b.RunUntil(() => b.Ledger.Days.Count == 1 && b.Gm.IsWaitingInMenu, 60 * 60 * 5, "the end of day 1");
        // Gives the report two frames to show the day that the ledger has just closed.
        b.Frames(2);
        var day = b.Ledger.Days[0];
        var grade = DayGrades.For(day);
        Assert.Equal(DayGrades.Marks(grade), b.Report.grade!.Text);
        Assert.StartsWith(DayGrades.Words(grade), b.Report.gradeWords!.Text);
        Assert.Contains("best day 1", b.Report.gradeWords!.Text);
        var stats = b.Report.stats!;
        Assert.Equal(1, stats.BestDay);
        Assert.Equal(grade, stats.BestGrade(1));
        // The saved progress knows nothing of it.
        Assert.DoesNotContain(store.Keys, k => k == PlayerStats.BestDayKey || k.StartsWith(PlayerStats.GradePrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void The_fall_is_shown_for_a_moment_and_then_put_away()
    {
        var b = new FeedbackBattle();
        b.RunUntil(() => b.Gm.IsWaitingInMenu, 120, "the first screen");
        b.Frames(1);
        var fallen = b.Scene.FindComponent<CastleFallen>()!;
        Assert.True(b.Press(Game.Rules.Control.GameManagager.Buttons.NextDay));
        b.RunUntil(() => b.Gm.enemies.Count > 0, 60 * 60, "the first enemy");
        Assert.False(fallen.IsShowing);
        b.Gm.currentHealth = 0;
        // Either sign ends this wait, because an ad may come between the fall and the message; the
        // next wait is for the message alone.
        b.RunUntil(() => b.Gm.isDied || fallen.IsShowing, 30, "the fall");
        b.RunUntil(() => fallen.IsShowing, 600, "the moment (after the continue ad, if one was shown)");
        Assert.Equal(1, fallen.Shown);
        Assert.Equal(CastleFallen.Message, fallen.text!.Text);
        // It stays for its moment of the battlefield's own time (not while the continue ad covers it), then goes.
        int inPlay = 0;
        // The callback counts only frames in which the host is not suspended, so time covered by
        // an ad is left out of the message's length.
        b.RunUntil(() => !fallen.IsShowing, 60 * 60, "the moment's end", () => { if (!b.Host.IsSuspended) inPlay++; });
        // The expected count is the message's seconds divided by the frame step, with a few
        // frames' leeway for where the wait began and ended.
        Assert.InRange(inPlay, (int)(CastleFallen.Seconds / FeedbackBattle.Step) - 2, (int)(CastleFallen.Seconds / FeedbackBattle.Step) + 3);
        Assert.False(b.Gm.isDied);
    }

    /// <summary>
    /// Each limit belongs to the milder stage: 0.75 is still whole and 0.74 cracked, 0.5 is cracked
    /// and 0.49 smoking. At 0.25 it still only smokes, and at 0.1 it burns.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0)]
    [InlineData(0.75f, 0)]
    [InlineData(0.74f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(0.49f, 2)]
    [InlineData(0.25f, 2)]
    [InlineData(0.1f, 3)]
    public void The_castle_shows_cracks_smoke_and_fire_as_its_health_falls(float share, int stage)
    {
        var b = new FeedbackBattle();
        b.RunUntil(() => b.Gm.IsWaitingInMenu, 120, "the first screen");
        Assert.True(b.Press(Game.Rules.Control.GameManagager.Buttons.NextDay));
        b.RunUntil(() => b.Gm.enemies.Count > 0, 60 * 60, "the first enemy");
        var damage = b.Scene.FindComponent<CastleDamage>()!;
        Assert.Equal(0, damage.Stage);
        b.Gm.currentHealth = share * b.Gm.Health;
        b.Frames(2);
        Assert.Equal(stage, damage.Stage);
        // The cracks belong to stage 1 alone, and the battered look takes their place from stage
        // 2. Smoke comes with the battered look and stays when the fires join it at stage 3.
        Assert.Equal(stage == 1, damage.cracks!.Owner.ActiveSelf);
        Assert.Equal(stage >= 2, damage.battered!.Owner.ActiveSelf);
        Assert.All(damage.smoke, s => Assert.Equal(stage >= 2, s.Owner.ActiveSelf));
        Assert.All(damage.fires, f => Assert.Equal(stage >= 3, f.Owner.ActiveSelf));
        // Healed (a new day, a continue): the castle stands whole again.
        b.Gm.currentHealth = b.Gm.Health;
        b.Frames(2);
        Assert.Equal(0, damage.Stage);
        Assert.False(damage.battered.Owner.ActiveSelf || damage.cracks.Owner.ActiveSelf);
    }
}
