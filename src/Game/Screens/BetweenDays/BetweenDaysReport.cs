using System.Globalization;
using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Content;
using Bowhold.Game.Feedback;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Control;
using static Bowhold.Game.Content.UiKit;

namespace Bowhold.Game.Screens.BetweenDays;

/// <summary>
/// The right column of the between-days menu: a tab with the last day's summary and the coming day's
/// enemies, and a tab with the enemy intel panel as the spawner fills it. It is built inside the menu's
/// root, which opens at scale 0.5, so it is authored at twice its size on screen like the menu.
/// </summary>
public sealed class BetweenDaysReport : Component
{
    public override FramePhase FramePhase => FramePhase.Presentation;

    /// <summary>The buttons that call this component's operations, by the names recordings carry.</summary>
    public static class Buttons
    {
        public static readonly ButtonOperation<BetweenDaysReport, int> ShowTab = new("BetweenDaysReport.ShowTab", (c, a) => c.ShowTab(a));
    }

    private const float K = 2f;
    public const int PreviewCells = 8;
    private const int PreviewColumns = 4;
    private static Vector2 V(float x, float y) => new(x * K, y * K);

    public static readonly Color PanelColor = new(0.18f, 0.12f, 0.07f, 0.7f);
    public static readonly Color TabIdle = new(0.62f, 0.56f, 0.5f, 1f);
    public static readonly Color NewRed = Color.FromHex("#d8402f");

    public GameManagager? gm;
    public WaveSpawner? spawner;
    public DayLedger? ledger;

    public SceneObject? reportPage;
    public SceneObject? intelPanel;
    public ImageWidget? reportTab, intelTab;

    public TextLabel? summaryCaption, noReport, previewCaption, previewMore, grade, gradeWords;
    public PlayerStats? stats;
    public SceneObject? summaryRows;
    public TextLabel[] summaryValues = [];
    public PreviewCell[] cells = [];

    private (int Day, int Days, int Planned, int Waves, bool Waiting)? _shownKey;

    /// <summary>The tab shown: 1 the report, 2 the enemy intel.</summary>
    public int Tab { get; private set; } = 1;

    /// <summary>What the preview shows now.</summary>
    public IReadOnlyList<PreviewEntry> Preview { get; private set; } = [];

    /// <summary>The entries of <see cref="Preview"/> that have a cell, in the cells' order.</summary>
    public IReadOnlyList<PreviewEntry> Shown { get; private set; } = [];

    /// <summary>The day record the summary shows now, if any.</summary>
    public DayRecord? Summary { get; private set; }

    public sealed class PreviewCell
    {
        public SceneObject? Root;
        public ImageWidget? Portrait;
        public TextLabel? Count;
        public SceneObject? NewTag;
    }

    /// <summary>Builds the report column on the upgrade menu, sharing the menu's column with its enemy information panel.</summary>
    internal static BetweenDaysReport Build(UiKit ui, UpgradeMenuWidgets menu, GameManagager gm, WaveSpawner spawner, DayLedger ledger, EnemyCodex codex)
    {
        var (menuRoot, intel) = (menu.Root, menu.Intel);

        // The tabs sit on top of the column like file tabs; the component lives on them, so it runs whichever page is up.
        var tabs = ui.Rect("SideTabs", menuRoot, TopRight, V(-46, -62), V(380, 50), new Vector2(1, 1));
        var r = tabs.AddComponent<BetweenDaysReport>();
        (r.gm, r.spawner, r.ledger, r.intelPanel) = (gm, spawner, ledger, intel);
        r.reportTab = TabButton(ui, tabs, r, "ReportTab", 0, "REPORT", 1);
        r.intelTab = TabButton(ui, tabs, r, "IntelTab", 192, "INTEL", 2);

        var page = ui.Rect("DayReport", menuRoot, TopRight, V(-46, -110), V(380, 660), new Vector2(1, 1));
        ui.Image(page, null, PanelColor, corner: 24 * K).BlocksPointer = true;
        r.reportPage = page;

        // The last day's summary.
        r.summaryCaption = ui.Text("SummaryCaption", page, TopLeft, V(16, -12), V(220, 40), "", 24 * K, Gold, TextAlign.Left, outline: 2 * K);
        // The day's grade: three marks, and under them what they mean (and the best day so far).
        r.grade = ui.Text("Grade", page, TopRight, V(-14, -8), V(130, 36), "", 30 * K, Gold, TextAlign.Right, outline: 2 * K);
        r.gradeWords = ui.Text("GradeWords", page, TopRight, V(-14, -40), V(300, 22), "", 17 * K, Cream, TextAlign.Right, outline: 1 * K);
        r.noReport = ui.Text("NoReport", page, TopCenter, V(0, -110), V(350, 100), "Play a day to see\nits report here.", 20 * K, Cream, TextAlign.Center, outline: 2 * K);
        var rows = ui.Rect("SummaryRows", page, TopLeft, V(0, -62), V(380, 230), new Vector2(0, 1));
        r.summaryRows = rows;
        string[] labels = [DaySummary.Killed, DaySummary.Earned, DaySummary.Damage, DaySummary.Criticals, DaySummary.Towers];
        string[] icons = ["ui_skull", "ui_coin", "ui_heart", "icon_critical", "icon_tower"];
        r.summaryValues = new TextLabel[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            var row = ui.Rect("Row" + i, rows, TopLeft, V(12, -i * 44), V(356, 40), new Vector2(0, 1));
            ui.Image(row, null, new Color(0.3f, 0.21f, 0.12f, 0.55f), corner: 10 * K);
            var icon = ui.Image("Icon", row, Left, V(6, 0), V(32, 32), icons[i]);
            var name = ui.Text("Label", row, Left, V(46, 0), V(210, 36), labels[i], 19 * K, Cream, TextAlign.Left, outline: 2 * K);
            var value = ui.Text("Value", row, Right, V(-10, 0), V(110, 36), "", 21 * K, Color.White, TextAlign.Right, outline: 2 * K);
            r.summaryValues[i] = value;
        }

        ui.Image("Divider", page, TopCenter, V(0, -290), V(340, 3), null, new Color(1f, 0.82f, 0.34f, 0.45f));

        // The coming day's enemies: a portrait per kind with its count, "NEW" on kinds not met before.
        r.previewCaption = ui.Text("PreviewCaption", page, TopCenter, V(0, -300), V(360, 40), "", 24 * K, Gold, TextAlign.Center, outline: 2 * K);
        r.cells = new PreviewCell[PreviewCells];
        for (int i = 0; i < PreviewCells; i++)
        {
            int col = i % PreviewColumns, row = i / PreviewColumns;
            var cell = ui.Rect("Kind" + i, page, TopLeft, V(14 + col * 89, -346 - row * 110), V(84, 104), new Vector2(0, 1));
            ui.Image(cell, null, new Color(0.3f, 0.21f, 0.12f, 0.55f), corner: 12 * K);
            var portrait = ui.Image("Portrait", cell, TopCenter, V(0, -4), V(66, 66), null);
            var count = ui.Text("Count", cell, BottomCenter, V(0, 2), V(84, 34), "", 22 * K, Color.White, TextAlign.Center, outline: 2 * K);
            var tag = ui.Rect("New", cell, TopRight, V(2, 4), V(50, 22), new Vector2(1, 1));
            ui.Image(tag, null, NewRed, corner: 8 * K);
            ui.Text(ui.Fill("Text", tag), "NEW", 14 * K, Color.White, TextAlign.Center, outline: 1 * K);
            r.cells[i] = new PreviewCell { Root = cell, Portrait = portrait, Count = count, NewTag = tag };
        }
        r.previewMore = ui.Text("PreviewMore", page, TopRight, V(-14, -566), V(200, 24), "", 16 * K, Cream, TextAlign.Right, outline: 1 * K);

        var open = ui.Button("CodexButton", page, new ButtonLook(BottomCenter, V(0, 14), V(300, 62), "ui_button_blue") { Caption = "ENEMY CODEX", FontSize = 24 * K }, codex, EnemyCodex.Buttons.Open);
        _ = open;

        r.ShowTab(1);
        return r;
    }

    private static ImageWidget TabButton(UiKit ui, SceneObject tabs, BetweenDaysReport r, string name, float x, string caption, int tab)
    {
        var b = ui.Button(name, tabs, new ButtonLook(Left, V(x, 0), V(188, 50), "ui_tab") { Caption = caption, FontSize = 24 * K, CaptionColor = Cream }, r, Buttons.ShowTab.With(tab));
        return b.Owner.GetComponent<ImageWidget>()!;
    }

    /// <summary>Shows a tab of the column: 1 the report, 2 the enemy intel.</summary>
    public void ShowTab(int tab)
    {
        if (tab is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(tab), tab, "the side column has tab 1 (report) and tab 2 (intel)");
        Tab = tab;
        reportPage?.SetActive(tab == 1);
        intelPanel?.SetActive(tab == 2);
        if (reportTab is not null) reportTab.Color = tab == 1 ? Color.White : TabIdle;
        if (intelTab is not null) intelTab.Color = tab == 2 ? Color.White : TabIdle;
    }

    public override void OnFrame()
    {
        var g = gm;
        var s = spawner;
        if (g is null || s is null) return;
        var key = (g.day, ledger?.Days.Count ?? 0, s.RealDailyEnemyCount, s.waves.Count, g.IsWaitingInMenu);
        if (_shownKey == key) return;
        _shownKey = key;
        Refresh();
    }

    /// <summary>Rewrites both parts from the ledger and the spawner's plan.</summary>
    public void Refresh()
    {
        var g = gm!;
        var days = ledger?.Days;
        Summary = days is { Count: > 0 } ? days[^1] : null;
        summaryRows?.SetActive(Summary is not null);
        noReport?.Owner.SetActive(Summary is null);
        if (summaryCaption is not null) summaryCaption.Text = Summary is { } d ? "DAY " + Num(d.Day) + " REPORT" : "DAY REPORT";
        if (Summary is { } day)
        {
            var lines = DaySummary.Lines(day);
            for (int i = 0; i < summaryValues.Length && i < lines.Length; i++) summaryValues[i].Text = lines[i].Value;
        }
        var dayGrade = Summary is { } graded ? DayGrades.For(graded) : DayGrade.None;
        if (grade is not null) grade.Text = dayGrade == DayGrade.None ? "" : DayGrades.Marks(dayGrade);
        if (gradeWords is not null)
            gradeWords.Text = dayGrade == DayGrade.None ? "" : DayGrades.Words(dayGrade) + (stats is { BestDay: > 0 } s ? " · best day " + Num(s.BestDay) : "");

        Preview = spawner is null ? [] : DayPreview.From(spawner, g.day);
        if (previewCaption is not null) previewCaption.Text = g.IsWaitingInMenu ? "DAY " + Num(g.day) + " BRINGS" : "TODAY";
        // With more kinds than cells the last cell gives way to a count of the rest, and the cells go to the
        // kinds the player most needs to see: first comers, then the latest to arrive (in the plan's order).
        Shown = Preview.Count <= cells.Length ? Preview : MostTelling(Preview, cells.Length - 1);
        int shown = Shown.Count;
        for (int i = 0; i < cells.Length; i++)
        {
            var c = cells[i];
            bool used = i < shown;
            c.Root?.SetActive(used);
            if (!used) continue;
            var e = Shown[i];
            if (c.Portrait is not null) c.Portrait.Sprite = e.Kind.enemyImage;
            if (c.Count is not null) c.Count.Text = "×" + Num(e.Count);
            c.NewTag?.SetActive(e.IsNew);
        }
        if (previewMore is not null)
            previewMore.Text = Preview.Count > shown ? "+" + Num(Preview.Count - shown) + " more kinds" : "";
    }

    /// <summary>The <paramref name="room"/> entries to show of a preview too long for its cells, kept in the plan's order.</summary>
    internal static List<PreviewEntry> MostTelling(IReadOnlyList<PreviewEntry> preview, int room)
    {
        var chosen = Enumerable.Range(0, preview.Count)
            .OrderByDescending(i => preview[i].IsNew).ThenByDescending(i => preview[i].Kind.waveStart)
            .Take(room).Order().ToList();
        return chosen.ConvertAll(i => preview[i]);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
