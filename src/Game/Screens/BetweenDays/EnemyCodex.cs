using System.Globalization;
using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Content;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Control;
using static Bowhold.Game.Content.UiKit;

namespace Bowhold.Game.Screens.BetweenDays;

/// <summary>How the codex shows a kind: met before, coming for the first time on the next day, or not met yet.</summary>
public enum CodexState { Met, New, Unknown }

/// <summary>
/// The enemy codex, opened from the between-days column: every kind of the catalogue with its picture,
/// name and four information lines once met; the kinds the coming day brings for the first time are
/// shown too, marked new (the preview shows them already); the rest stay hidden until met.
/// It closes with its button and whenever the upgrade menu closes.
/// </summary>
public sealed class EnemyCodex : Component
{
    public override FramePhase FramePhase => FramePhase.Presentation;

    /// <summary>The buttons that call this component's operations, by the names recordings carry.</summary>
    public static class Buttons
    {
        public static readonly ButtonBinding<EnemyCodex> Open = new("EnemyCodex.Open", c => c.Open());
        public static readonly ButtonBinding<EnemyCodex> Close = new("EnemyCodex.Close", c => c.Close());
    }

    // The size and place of the upgrade menu, so the codex lies over it like another page; the grid keeps inside the parchment.
    public const float Width = 1500, Height = 820;
    private const float GridTop = 150, GridBottom = 66, Side = 84, Gap = 16, RowGap = 12;

    public static readonly Color CardColor = new(0.24f, 0.16f, 0.09f, 0.72f);
    public static readonly Color Hidden = new(0.05f, 0.04f, 0.04f, 0.85f);

    public GameManagager? gm;
    public WaveSpawner? spawner;
    public TextLabel? subtitle;
    public Card[] cards = [];

    public sealed class Card
    {
        public SceneObject? Root;
        public ImageWidget? Portrait;
        public TextLabel? Name;
        public SceneObject? NewTag;
        public TextLabel[] Lines = [];
        public float[] LineSizes = [];
    }

    /// <summary>The state of each kind as last shown, in the catalogue's order.</summary>
    public IReadOnlyList<(EnemyType Kind, CodexState State)> Shown { get; private set; } = [];

    public bool IsOpen => Owner.ActiveSelf;

    public static EnemyCodex Build(UiKit ui, SceneObject menuCanvas, GameManagager gm, WaveSpawner spawner)
    {
        var panel = ui.Rect("EnemyCodex", menuCanvas, Center, Vector2.Zero, new Vector2(Width, Height));
        ui.Image(panel, "ui_panel").BlocksPointer = true;
        var codex = panel.AddComponent<EnemyCodex>();
        codex.gm = gm;
        codex.spawner = spawner;
        ui.Text("Title", panel, TopCenter, new Vector2(0, -38), new Vector2(800, 70), "ENEMY CODEX", 46, Cream, TextAlign.Center, outline: 3);
        codex.subtitle = ui.Text("Subtitle", panel, TopCenter, new Vector2(0, -104), new Vector2(800, 36), "", 24, Ink, TextAlign.Center);
        ui.Button("CloseButton", panel, new ButtonLook(TopRight, new Vector2(-84, -64), new Vector2(190, 72), "ui_button_red") { Caption = "Close", FontSize = 32 }, codex, Buttons.Close);

        int n = spawner.enemies.Length;
        int cols = n <= 8 ? 2 : 3;
        int rows = Math.Max(1, (n + cols - 1) / cols);
        float cardW = (Width - 2 * Side - (cols - 1) * Gap) / cols;
        float cardH = MathF.Min(150f, (Height - GridTop - GridBottom - (rows - 1) * RowGap) / rows);
        float k = cardH / 150f;
        codex.cards = new Card[n];
        for (int i = 0; i < n; i++)
        {
            int col = i % cols, row = i / cols;
            var card = ui.Rect("Card" + i, panel, TopLeft, new Vector2(Side + col * (cardW + Gap), -GridTop - row * (cardH + RowGap)), new Vector2(cardW, cardH), new Vector2(0, 1));
            ui.Image(card, null, CardColor, corner: 16);
            float pic = cardH - 18;
            var portraitBack = ui.Image("PortraitBack", card, Left, new Vector2(9, 0), new Vector2(pic, pic), null, new Color(0.45f, 0.33f, 0.2f, 0.5f), corner: 12);
            var portrait = ui.Image(ui.Fill("Portrait", portraitBack.Owner, 6), null);
            float x = pic + 26;
            float textW = cardW - x - 14;
            var name = ui.Text("Name", card, TopLeft, new Vector2(x, -6 * k), new Vector2(textW, 38 * k), "", 32 * k, Gold, TextAlign.Left, outline: 2);
            var tag = ui.Rect("New", card, TopRight, new Vector2(-12, -10 * k), new Vector2(80, 30 * k), new Vector2(1, 1));
            ui.Image(tag, null, BetweenDaysReport.NewRed, corner: 8);
            ui.Text(ui.Fill("Text", tag), "NEW", 20 * k, Color.White, TextAlign.Center, outline: 1);
            var lines = new TextLabel[4];
            for (int l = 0; l < 4; l++)
            {
                float y = -(44 + l * 26) * k;
                var line = ui.Text("Info" + l, card, TopLeft, new Vector2(x, y), new Vector2(textW, 26 * k), "", (l == 0 ? 23 : 22) * k,
                    l == 3 ? Gold : l == 0 ? Cream : Color.White, TextAlign.Left);
                lines[l] = line;
            }
            codex.cards[i] = new Card { Root = card, Portrait = portrait, Name = name, NewTag = tag, Lines = lines, LineSizes = Array.ConvertAll(lines, l => l.FontSize) };
        }
        panel.SetActive(false);
        return codex;
    }

    /// <summary>The state of each catalogue kind before day <paramref name="day"/>, given the kinds of the coming day's plan.</summary>
    public static CodexState StateOf(EnemyType kind, int day, IReadOnlyList<PreviewEntry> coming)
    {
        if (KindsMet.Met(kind, day)) return CodexState.Met;
        foreach (var e in coming) if (ReferenceEquals(e.Kind, kind)) return CodexState.New;
        return CodexState.Unknown;
    }

    public void Open()
    {
        Owner.SetActive(true);
        Refresh();
    }

    public void Close() => Owner.SetActive(false);

    public override void OnFrame()
    {
        // Closed with the menu: the codex belongs to the between-days screen.
        if (gm?.objectC.upgradeMenu is { } menu && !menu.IsActiveInScene) Close();
    }

    public void Refresh()
    {
        var g = gm;
        var s = spawner;
        if (g is null || s is null) return;
        var coming = DayPreview.From(s, g.day);
        var shown = new List<(EnemyType, CodexState)>();
        int known = 0, fresh = 0;
        for (int i = 0; i < cards.Length && i < s.enemies.Length; i++)
        {
            var kind = s.enemies[i];
            var state = StateOf(kind, g.day, coming);
            shown.Add((kind, state));
            // The count follows the cards: a kind the coming day brings is filled in (and tagged new), so it counts.
            if (state != CodexState.Unknown) known++;
            if (state == CodexState.New) fresh++;
            Fill(cards[i], kind, state);
        }
        Shown = shown;
        if (subtitle is not null)
            subtitle.Text = fresh > 0
                ? string.Create(CultureInfo.InvariantCulture, $"{known} of {s.enemies.Length} kinds known ({fresh} new today)")
                : string.Create(CultureInfo.InvariantCulture, $"{known} of {s.enemies.Length} kinds known");
    }

    private static void Fill(Card c, EnemyType kind, CodexState state)
    {
        bool shown = state != CodexState.Unknown;
        if (c.Portrait is not null)
        {
            c.Portrait.Sprite = kind.enemyImage;
            // An unmet kind shows as a dark shape.
            c.Portrait.Color = shown ? Color.White : Hidden;
        }
        if (c.Name is not null) c.Name.Text = shown ? kind.enemyName : "???";
        c.NewTag?.SetActive(state == CodexState.New);
        string[] info = shown ? [kind.enemyInfo, kind.enemyInfo1, kind.enemyInfo2, kind.enemyInfo3] : ["Not met yet.", "", "", ""];
        for (int l = 0; l < c.Lines.Length; l++)
        {
            var line = c.Lines[l];
            line.Text = info[l];
            line.FontSize = Fit(info[l], line.GetComponent<LayoutRect>()?.Size.X ?? 0, c.LineSizes[l]);
        }
    }

    /// <summary>
    /// The font size at which a line fits its width, from an estimate of the font's average letter width
    /// (the labels do not wrap): long catalogue lines shrink a little instead of running off the card.
    /// </summary>
    public static float Fit(string text, float width, float size, float smallest = 14f)
    {
        const float LetterWidth = 0.5f;
        if (string.IsNullOrEmpty(text) || width <= 0) return size;
        float needed = text.Length * size * LetterWidth;
        return needed <= width ? size : MathF.Max(smallest, width / (text.Length * LetterWidth));
    }
}
