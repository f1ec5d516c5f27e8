using Bowhold.Engine.Storage;
using Bowhold.Game.Content;
using Bowhold.Game.Feedback;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Screens.BetweenDays;
using Bowhold.Game.Tests.Feedback;

namespace Bowhold.Game.Tests.Screens.BetweenDays;

public class PreviewAndCodexTests
{
    public static TheoryData<string, int> Runs() => new()
    {
        { "built-in", 7 },
        // Kinds that arrive one day after another, a heavy one among them, and two on the first day.
        { "staggered", 5 },
        { "crowded", 4 },
    };

    private static string? CatalogueFor(string name) => name switch
    {
        "staggered" => FeedbackBattle.Catalogue("staggered", ("goblin", 0, 1), ("wolf", 1, 3), ("knight", 2, 1), ("troll", 3, 2)),
        "crowded" => FeedbackBattle.Catalogue("crowded", ("orc", 0, 2), ("goblin", 0, 5), ("shaman", 2, 0.5f), ("archer", 9, 1)),
        _ => null,
    };

    /// <summary>
    /// Plays day after day from a first start, killing each enemy halfway across the field (later kills
    /// would reach the castle; much earlier ones can empty the field between two spawns of a slow wave,
    /// which the spawner takes for the end of a tour), and at every break checks the preview and the codex
    /// against the spawner's plan and against what the days brought.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void The_preview_matches_the_plan_and_the_day_it_brings_and_marks_only_unmet_kinds_new(string catalogueName, int days)
    {
        var store = new MemorySettingsStore();
        var b = new FeedbackBattle(store, catalogue: CatalogueFor(catalogueName));
        var met = new HashSet<EnemyType>();
        var firstSeenDay = new Dictionary<EnemyType, int>();
        var states = new List<(int Day, Dictionary<EnemyType, bool> New, Dictionary<EnemyType, CodexState> Codex)>();

        for (int d = 1; d <= days; d++)
        {
            b.RunUntil(() => b.Gm.IsWaitingInMenu, 120, "the between-days screen");
            b.Frames(1);
            Assert.Equal(d, b.Gm.day);

            // The preview is the spawner's plan: each wave's kind with its two tours.
            var preview = b.Report.Preview;
            Assert.Equal(b.Spawner.waves.Select(w => (w.enemy!.GetComponent<enemyScrpit>()!.enemyType!, 2 * w.count)),
                preview.Select(p => (p.Kind, p.Count)));
            Assert.Equal(b.Spawner.RealDailyEnemyCount, preview.Sum(p => p.Count));
            foreach (var p in preview) Assert.Equal(!met.Contains(p.Kind), p.IsNew);
            for (int i = 0; i < preview.Count; i++)
            {
                var cell = b.Report.cells[i];
                Assert.True(cell.Root!.ActiveSelf);
                Assert.Same(preview[i].Kind.enemyImage, cell.Portrait!.Sprite);
                Assert.Equal("×" + preview[i].Count, cell.Count!.Text);
                Assert.Equal(preview[i].IsNew, cell.NewTag!.ActiveSelf);
            }
            Assert.All(b.Report.cells.Skip(preview.Count), c => Assert.False(c.Root!.ActiveSelf));
            Assert.Equal($"DAY {d} BRINGS", b.Report.previewCaption!.Text);

            // The codex: met kinds shown, the coming day's first comers shown as new, the rest hidden.
            b.Codex.Open();
            var codex = b.Codex.Shown.ToDictionary(s => s.Kind, s => s.State);
            foreach (var kind in b.Spawner.enemies)
            {
                var expected = met.Contains(kind) ? CodexState.Met : preview.Any(p => p.Kind == kind) ? CodexState.New : CodexState.Unknown;
                Assert.Equal(expected, codex[kind]);
            }
            // The count agrees with the cards: every card filled in counts, the new ones among them too.
            int filled = codex.Values.Count(s => s != CodexState.Unknown), fresh = codex.Values.Count(s => s == CodexState.New);
            Assert.Equal(fresh > 0 ? $"{filled} of {b.Spawner.enemies.Length} kinds known ({fresh} new today)" : $"{filled} of {b.Spawner.enemies.Length} kinds known",
                b.Codex.subtitle!.Text);
            b.Codex.Close();
            states.Add((d, preview.ToDictionary(p => p.Kind, p => p.IsNew), codex));

            // Play the day; count what it brings, kind by kind.
            var planned = preview.ToDictionary(p => p.Kind, p => p.Count);
            var seen = new HashSet<long>();
            var brought = new Dictionary<EnemyType, int>();
            while (b.Gm.speed != 3) b.Gm.SpeedButton();
            Assert.True(b.Press(Game.Rules.Control.GameManagager.Buttons.NextDay));
            b.RunUntil(() => b.Gm.IsWaitingInMenu, 60 * 60 * 5, $"the end of day {d}", () =>
            {
                foreach (var o in b.Gm.enemies)
                {
                    var e = o?.GetComponent<enemyScrpit>();
                    if (e is null) continue;
                    if (seen.Add(o!.Id)) brought[e.enemyType!] = brought.GetValueOrDefault(e.enemyType!) + 1;
                    if (e.health > 0 && (e.Transform.Position.X > -4f || e.stop)) e.health = 0;
                }
            });
            Assert.Equal(planned.OrderBy(p => p.Key.AssetName), brought.OrderBy(p => p.Key.AssetName));
            foreach (var kind in brought.Keys)
                if (met.Add(kind)) firstSeenDay[kind] = d;
        }
        Assert.Empty(b.Errors);
        Assert.True(firstSeenDay.Count > 1, "the run should bring more than one kind");

        // A restart from the save knows the same kinds: nothing is kept but the day.
        var again = new FeedbackBattle(store, catalogue: CatalogueFor(catalogueName));
        again.RunUntil(() => again.Gm.IsWaitingInMenu, 120, "the between-days screen after a restart");
        again.Frames(1);
        Assert.Equal(days + 1, again.Gm.day);
        var kindsByName = b.Spawner.enemies.ToDictionary(k => k.AssetName);
        foreach (var p in again.Report.Preview) Assert.Equal(!met.Contains(kindsByName[p.Kind.AssetName]), p.IsNew);
        again.Codex.Open();
        foreach (var (kind, state) in again.Codex.Shown)
            Assert.Equal(met.Contains(kindsByName[kind.AssetName]), state == CodexState.Met);
    }

    [Fact]
    public void A_preview_longer_than_its_cells_shows_the_first_comers_and_the_latest_kinds()
    {
        string[] names = ["goblin", "orc", "archer", "wolf", "shaman", "troll", "knight", "raider", "warden"];
        var kinds = names.Select(k => (k, 0, 1f)).ToList();
        kinds.Add(("catapult", 1, 1f));
        var b = new FeedbackBattle(new MemorySettingsStore(), catalogue: FeedbackBattle.Catalogue("overfull", [.. kinds]));
        int room = b.Report.cells.Length - 1;
        for (int d = 1; d <= 2; d++)
        {
            b.RunUntil(() => b.Gm.IsWaitingInMenu, 120, "the between-days screen");
            b.Frames(1);
            Assert.Equal(d, b.Gm.day);
            var preview = b.Report.Preview.ToList();
            Assert.Equal(8 + d, preview.Count);
            Assert.Equal(room, b.Report.Shown.Count);
            Assert.Equal($"+{preview.Count - room} more kinds", b.Report.previewMore!.Text);
            for (int i = 0; i < room; i++) Assert.Same(b.Report.Shown[i].Kind.enemyImage, b.Report.cells[i].Portrait!.Sprite);
            // The shown keep the plan's order.
            var order = b.Report.Shown.Select(e => preview.IndexOf(e)).ToList();
            Assert.Equal(order.Order(), order);
            if (d == 2) break;
            while (b.Gm.speed != 3) b.Gm.SpeedButton();
            Assert.True(b.Press(Game.Rules.Control.GameManagager.Buttons.NextDay));
            b.RunUntil(() => b.Gm.IsWaitingInMenu, 60 * 60 * 5, "the end of day 1", () =>
            {
                foreach (var o in b.Gm.enemies)
                    if (o?.GetComponent<enemyScrpit>() is { health: > 0 } e && (e.Transform.Position.X > -4f || e.stop)) e.health = 0;
            });
        }
        // Day 2 brings the catapult for the first time: it has a cell although it comes last in the plan.
        Assert.Equal("catapult", b.Report.Shown.Single(e => e.IsNew).Kind.AssetName);
    }

    [Theory]
    // day as shown, waveStart → met before that day
    [InlineData(1, 0, false)]
    [InlineData(2, 0, true)]
    [InlineData(3, 2, false)]
    [InlineData(4, 2, true)]
    [InlineData(40, 38, true)]
    [InlineData(40, 39, false)]
    public void A_kind_is_met_once_a_day_planned_after_its_first_day_has_been_played(int day, int waveStart, bool met)
    {
        Assert.Equal(met, KindsMet.Met(new EnemyType { waveStart = waveStart, weight = 1 }, day));
    }

    [Fact]
    public void The_codex_shows_a_met_kinds_picture_name_and_four_lines_and_closes_with_the_menu()
    {
        var b = new FeedbackBattle(FeedbackBattle.Save(("dayPrefs", 3)));
        b.RunUntil(() => b.Gm.IsWaitingInMenu, 10, "the between-days screen");
        b.Frames(1);
        Assert.True(b.Press(Game.Screens.BetweenDays.EnemyCodex.Buttons.Open));
        Assert.True(b.Codex.IsOpen);
        var kinds = b.Spawner.enemies;
        for (int i = 0; i < kinds.Length; i++)
        {
            var card = b.Codex.cards[i];
            var state = b.Codex.Shown[i].State;
            if (state == CodexState.Unknown)
            {
                Assert.Equal("???", card.Name!.Text);
                Assert.DoesNotContain(card.Lines, l => l.Text == kinds[i].enemyInfo);
                continue;
            }
            Assert.Equal(kinds[i].enemyName, card.Name!.Text);
            Assert.Same(kinds[i].enemyImage, card.Portrait!.Sprite);
            Assert.Equal([kinds[i].enemyInfo, kinds[i].enemyInfo1, kinds[i].enemyInfo2, kinds[i].enemyInfo3], card.Lines.Select(l => l.Text));
        }
        // Day 4 is planned with day 3: goblins and orcs met, nothing new, the rest hidden.
        Assert.Equal([CodexState.Met, CodexState.Met], b.Codex.Shown.Take(2).Select(s => s.State));
        Assert.All(b.Codex.Shown.Skip(2), s => Assert.Equal(CodexState.Unknown, s.State));

        Assert.True(b.Press(Game.Rules.Control.GameManagager.Buttons.NextDay));
        b.Frames(2);
        Assert.False(b.Codex.IsOpen);
    }

    [Fact]
    public void The_side_column_switches_between_the_report_and_the_spawners_intel_panel()
    {
        var b = new FeedbackBattle();
        b.RunUntil(() => b.Gm.IsWaitingInMenu, 10, "the between-days screen");
        var intel = b.Gm.textC.enemyNameText!.Owner.Parent!;
        Assert.True(b.Report.reportPage!.IsActiveInScene);
        Assert.False(intel.IsActiveInScene);
        Assert.True(b.Press(Game.Screens.BetweenDays.BetweenDaysReport.Buttons.ShowTab.With(2)));
        Assert.False(b.Report.reportPage.IsActiveInScene);
        Assert.True(intel.IsActiveInScene);
        Assert.Equal("Goblin", b.Gm.textC.enemyNameText.Text);
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Report.ShowTab(3));
    }
}
