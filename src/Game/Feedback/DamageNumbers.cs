using System.Numerics;
using System.Runtime.Intrinsics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Content;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Feedback;

/// <summary>How a damage number looks: the player's hits, the towers' (smaller) and critical hits (larger, gold, with "!").</summary>
public enum DamageStyle { Player, Tower, Critical }

/// <summary>
/// Numbers that rise and fade above an enemy at each hit. They live on an overlay canvas below the
/// top bar and come from a fixed pool of labels, so a hit costs no allocation once every value shown
/// has been shown before. A new number takes the first spot above its enemy that is clear of the
/// numbers already up, so quick hits on one enemy or on neighbours stack instead of piling up.
/// </summary>
public sealed class DamageNumbers : Component
{
    public override FramePhase FramePhase => FramePhase.Presentation;

    public const int PoolSize = 32;

    /// <summary>Seconds a number lives at 1X (game time).</summary>
    public const float Lifetime = 0.9f;

    private const float Rise = 0.75f;
    private const float StartAbove = 0.22f;
    private const float FadeFrom = 0.55f;
    private const float PopShare = 0.15f;

    // Where a new number may start, from above the enemy: in place, then higher, then to the sides.
    // A number placed above an older one rises faster than it (the rise eases out), so they part.
    // Sixteen of them: they are weighed eight at a time (see Covered).
    private static readonly Vector3[] Spots =
    [
        new(0, 0, 0), new(0, 0.45f, 0), new(0.5f, 0.22f, 0), new(-0.5f, 0.22f, 0),
        new(0, 0.9f, 0), new(0.5f, 0.67f, 0), new(-0.5f, 0.67f, 0),
        new(0, 1.35f, 0), new(0.5f, 1.12f, 0), new(-0.5f, 1.12f, 0),
        new(0, 1.8f, 0), new(0.5f, 1.57f, 0), new(-0.5f, 1.57f, 0),
        new(0, 2.25f, 0), new(0.5f, 2.02f, 0), new(-0.5f, 2.02f, 0),
    ];

    public static readonly Color PlayerColor = Color.White;
    public static readonly Color TowerColor = Color.FromHex("#d9e6f2");
    public static readonly Color CriticalColor = UiKit.Gold;

    public GameManagager? gm;
    public Canvas? canvas;
    public TextLabel[] labels = [];

    private struct Slot
    {
        public bool Live;
        public float Age;
        public Vector3 Start;
        public DamageStyle Style;
        public int Letters;
    }

    private Slot[] _slots = [];
    // Where each live number is now, as Place put it (a number moves only as it ages, once a frame, and is
    // placed then): the spots of the frame's new numbers are weighed against these, not worked out again per hit.
    private Vector3[] _at = [];
    private LayoutRect[] _rects = [];
    private FeedbackHub? _hub;
    private readonly Dictionary<long, string> _texts = [];

    /// <summary>Builds the overlay canvas and its pool of labels.</summary>
    public static DamageNumbers Build(UiKit ui, GameManagager gm)
    {
        var canvasObject = ui.Canvas("DamageNumbers", sortOrder: -1);
        var numbers = canvasObject.AddComponent<DamageNumbers>();
        numbers.gm = gm;
        numbers.canvas = canvasObject.GetComponent<Canvas>();
        numbers.labels = new TextLabel[PoolSize];
        for (int i = 0; i < PoolSize; i++)
        {
            var label = ui.Text($"Number{i}", canvasObject, UiKit.BottomLeft, Vector2.Zero, new Vector2(260, 90), "", 34, Color.White, TextAlign.Center, outline: 3);
            label.Owner.GetComponent<LayoutRect>()!.Pivot = new Vector2(0.5f, 0.5f);
            numbers.labels[i] = label;
        }
        return numbers;
    }

    public override void OnCreate()
    {
        _slots = new Slot[labels.Length];
        _at = new Vector3[labels.Length];
        _rects = new LayoutRect[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            _rects[i] = labels[i].GetComponent<LayoutRect>()
                ?? throw new InvalidOperationException($"damage number label '{labels[i].Owner.Name}' has no LayoutRect to place it with");
            labels[i].Text = "";
        }
        _hub = Scene.Services.Get<FeedbackHub>();
        _hub.Hit += OnHit;
    }

    /// <summary>Numbers on screen now (for tests and the debug view).</summary>
    public int LiveCount
    {
        get
        {
            int n = 0;
            foreach (var s in _slots) if (s.Live) n++;
            return n;
        }
    }

    /// <summary>The live labels, youngest last.</summary>
    public IEnumerable<(TextLabel Label, DamageStyle Style, float Age)> Live()
    {
        var order = new List<int>();
        for (int i = 0; i < _slots.Length; i++) if (_slots[i].Live) order.Add(i);
        order.Sort((a, b) => _slots[b].Age.CompareTo(_slots[a].Age));
        foreach (int i in order) yield return (labels[i], _slots[i].Style, _slots[i].Age);
    }

    /// <summary>
    /// The age a number gains in a frame. Numbers age with the game (a pause holds them), but at a
    /// higher speed a little slower than the game does, so they stay about half a second on screen at 3X.
    /// </summary>
    public static float AgeStep(float frameTime, float gameSpeed) => gameSpeed <= 1f ? frameTime : frameTime / MathF.Sqrt(gameSpeed);

    /// <summary>The number shown for a hit: whole numbers as they are, others to one decimal; criticals end in "!".</summary>
    public static string Format(float dealt, bool critical) => critical ? Amounts.Of(dealt) + "!" : Amounts.Of(dealt);

    public static DamageStyle StyleOf(in HitReport hit) => hit.Critical ? DamageStyle.Critical : hit.FromTower ? DamageStyle.Tower : DamageStyle.Player;

    private string Text(float dealt, bool critical)
    {
        // Keyed by tenths: the label text is reused for every later hit of the same value.
        long key = (long)MathF.Round(dealt * 10f) * 2 + (critical ? 1 : 0);
        if (!_texts.TryGetValue(key, out var s))
        {
            s = Format(dealt, critical);
            _texts[key] = s;
        }
        return s;
    }

    private void OnHit(HitReport hit)
    {
        if (!IsLive || _hub is null || !_hub.DamageNumbersOn || Component.IsMissing(hit.Enemy)) return;
        int slot = FreeSlot();
        // A reused slot (the oldest number, when all are up) is no obstacle to its own successor.
        _slots[slot].Live = false;
        var enemy = hit.Enemy;
        var style = StyleOf(hit);
        string text = Text(hit.Dealt, hit.Critical);

        // Above the health bar when the enemy has one, else above the point hit; then the first spot
        // clear of the numbers already up (or the least covered one), so hits on neighbours do not
        // print over each other.
        var top = (enemy.bar is { } bar && !SceneObject.IsMissing(bar) ? bar.Transform.Position : hit.Position) + new Vector3(0, StartAbove, 0);
        float unit = WorldPerFontUnit();
        float size = SizeOf(style);
        int letters = text.Length;
        Span<Vector3> spots = stackalloc Vector3[Spots.Length];
        var lo = new Vector2(float.PositiveInfinity);
        var hi = new Vector2(float.NegativeInfinity);
        var (left, right) = ViewSpan(size, letters, unit);
        for (int k = 0; k < Spots.Length; k++)
        {
            var at = top + Spots[k];
            if (left < right) at.X = Math.Clamp(at.X, left, right);
            spots[k] = at;
            lo = Vector2.Min(lo, new Vector2(at.X, at.Y));
            hi = Vector2.Max(hi, new Vector2(at.X, at.Y));
        }
        // Only the numbers that reach into the box around all the spots can cover any of them.
        GatherUp(unit, lo, hi, size * unit, letters);
        Span<float> cover = stackalloc float[SpotLanes];
        Covered(spots, size * unit, letters, cover);
        var start = top;
        float least = float.PositiveInfinity;
        for (int k = 0; k < spots.Length; k++)
        {
            if (cover[k] < least)
            {
                least = cover[k];
                start = spots[k];
            }
            if (cover[k] <= 0) break;
        }
        _slots[slot] = new Slot { Live = true, Age = 0, Start = start, Style = style, Letters = text.Length };
        var label = labels[slot];
        label.Text = text;
        label.Color = ColorOf(style);
        label.FontSize = SizeOf(style);
        label.Outline = style == DamageStyle.Critical ? 4 : 3;
        Place(slot);
    }

    public static Color ColorOf(DamageStyle style) => style switch
    {
        DamageStyle.Critical => CriticalColor,
        DamageStyle.Tower => TowerColor,
        _ => PlayerColor,
    };

    public static float SizeOf(DamageStyle style) => style switch
    {
        DamageStyle.Critical => 48f,
        DamageStyle.Tower => 28f,
        _ => 36f,
    };

    /// <summary>World units per unit of font size on the overlay, as the window is now.</summary>
    private float WorldPerFontUnit()
    {
        var camera = Scene.MainCamera;
        float scale = canvas is null ? 0 : UiSystem.CanvasScale(canvas, Context.Screen);
        float ppu = camera?.PixelsPerUnit ?? 0;
        // Without a camera or a window: the 1280×720 look (2/3 canvas scale, 72 pixels a unit).
        return scale > 0 && ppu > 0 ? scale / ppu : (2f / 3f) / 72f;
    }

    /// <summary>
    /// Where a number may start so that the whole of it is in view (an enemy just walking in is hit at the
    /// very edge): from left to right, or left ≥ right when there is no camera or the number is wider than the view.
    /// </summary>
    private (float Left, float Right) ViewSpan(float size, int letters, float unit)
    {
        var camera = Scene.MainCamera;
        if (camera is null) return (0f, 0f);
        float half = 0.31f * letters * size * unit + 0.05f;
        return (camera.ViewMin.X + half, camera.ViewMax.X - half);
    }

    private const float LetterWidth = 0.62f;

    /// <summary>A number up now as the spots of a new one are weighed: where it is and its height and width.</summary>
    private struct UpNow
    {
        public float X, Y, H, W;
    }

    private UpNow[] _up = [];
    private int _upCount;

    /// <summary>
    /// The numbers up now, in slot order, read once for all the spots a new number of height
    /// <paramref name="h"/> tries; a number that cannot overlap the box from <paramref name="lo"/> to
    /// <paramref name="hi"/> (where all the spots lie) is left out, as it would cover none of them.
    /// </summary>
    private void GatherUp(float unit, Vector2 lo, Vector2 hi, float h, int letters)
    {
        if (_up.Length < _slots.Length) _up = new UpNow[_slots.Length];
        _upCount = 0;
        float w = letters * LetterWidth * h;
        for (int i = 0; i < _slots.Length; i++)
        {
            ref readonly var s = ref _slots[i];
            if (!s.Live) continue;
            var p = _at[i];
            float oh = SizeOf(s.Style) * unit;
            float ow = s.Letters * LetterWidth * oh;
            // The same sums Covered makes, with the distance to the nearest point of the box: no spot is nearer.
            float gx = p.X < lo.X ? lo.X - p.X : p.X > hi.X ? p.X - hi.X : 0f;
            float gy = p.Y < lo.Y ? lo.Y - p.Y : p.Y > hi.Y ? p.Y - hi.Y : 0f;
            if ((w + ow) * 0.5f - gx <= 0 || (h + oh) * 0.5f - gy <= 0) continue;
            _up[_upCount++] = new UpNow { X = p.X, Y = p.Y, H = oh, W = ow };
        }
    }

    /// <summary>
    /// How much of the numbers up now (as <see cref="GatherUp"/> read them) a number of height <paramref name="h"/>
    /// and this length would cover (world area) at each of the spots, all the spots weighed side by side: each
    /// spot's sum adds the numbers in slot order.
    /// </summary>
    private void Covered(ReadOnlySpan<Vector3> spots, float h, int letters, Span<float> cover)
    {
        Span<float> xs = stackalloc float[SpotLanes];
        Span<float> ys = stackalloc float[SpotLanes];
        for (int k = 0; k < spots.Length; k++) (xs[k], ys[k]) = (spots[k].X, spots[k].Y);
        var x0 = Vector256.Create<float>(xs[..8]);
        var x1 = Vector256.Create<float>(xs[8..]);
        var y0 = Vector256.Create<float>(ys[..8]);
        var y1 = Vector256.Create<float>(ys[8..]);
        var zero = Vector256<float>.Zero;
        Vector256<float> c0 = zero, c1 = zero;
        float w = letters * LetterWidth * h;
        var up = _up;
        for (int i = 0; i < _upCount; i++)
        {
            ref var o = ref up[i];
            var halfW = Vector256.Create((w + o.W) * 0.5f);
            var halfH = Vector256.Create((h + o.H) * 0.5f);
            var ox = Vector256.Create(o.X);
            var oy = Vector256.Create(o.Y);
            var dx = halfW - Vector256.Abs(ox - x0);
            var dy = halfH - Vector256.Abs(oy - y0);
            // A spot the number does not reach adds +0, which leaves its sum as it was.
            c0 += Vector256.ConditionalSelect(Vector256.GreaterThan(dx, zero) & Vector256.GreaterThan(dy, zero), dx * dy, zero);
            dx = halfW - Vector256.Abs(ox - x1);
            dy = halfH - Vector256.Abs(oy - y1);
            c1 += Vector256.ConditionalSelect(Vector256.GreaterThan(dx, zero) & Vector256.GreaterThan(dy, zero), dx * dy, zero);
        }
        c0.CopyTo(cover[..8]);
        c1.CopyTo(cover[8..]);
    }

    /// <summary>The spots are weighed eight at a time, in two sets.</summary>
    private const int SpotLanes = 16;

    private static Vector3 Current(in Slot s)
    {
        float t = Math.Clamp(s.Age / Lifetime, 0f, 1f);
        float eased = 1f - (1f - t) * (1f - t);
        return s.Start + new Vector3(0, Rise * eased, 0);
    }

    private int FreeSlot()
    {
        int oldest = 0;
        for (int i = 0; i < _slots.Length; i++)
        {
            if (!_slots[i].Live) return i;
            if (_slots[i].Age > _slots[oldest].Age) oldest = i;
        }
        return oldest;
    }

    public override void OnFrame()
    {
        bool show = _hub is not null && _hub.DamageNumbersOn && !(gm is { } g && (g.IsWaitingInMenu || g.isDied));
        float step = AgeStep(Clock.FrameTime, Clock.GameSpeed);
        for (int i = 0; i < _slots.Length; i++)
        {
            if (!_slots[i].Live) continue;
            _slots[i].Age += step;
            if (!show || _slots[i].Age >= Lifetime)
            {
                _slots[i].Live = false;
                labels[i].Text = "";
                continue;
            }
            Place(i);
        }
    }

    private void Place(int i)
    {
        var s = _slots[i];
        var label = labels[i];
        float t = Math.Clamp(s.Age / Lifetime, 0f, 1f);
        var world = Current(s);
        _at[i] = world;
        float alpha = t < FadeFrom ? 1f : 1f - (t - FadeFrom) / (1f - FadeFrom);
        label.Color = ColorOf(s.Style) with { A = alpha };
        // The outline is drawn as many overlapping copies, so it would stay dark while the figure fades: it goes faster.
        float a2 = alpha * alpha;
        label.OutlineColor = new Color(0, 0, 0, 0.85f * a2 * a2);
        float size = SizeOf(s.Style);
        // Critical hits pop in a little larger and settle.
        if (s.Style == DamageStyle.Critical && t < PopShare) size *= 1f + 0.35f * (1f - t / PopShare);
        label.FontSize = size;

        var camera = Scene.MainCamera;
        if (camera is null || canvas is null) return;
        float scale = UiSystem.CanvasScale(canvas, Context.Screen);
        if (scale <= 0) return;
        var screen = camera.WorldToScreen(world);
        _rects[i].Position = new Vector2(screen.X / scale, screen.Y / scale);
    }
}
