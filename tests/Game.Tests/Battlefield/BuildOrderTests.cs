using System.Globalization;
using System.Text;
using Bowhold.Engine.Input;
using Bowhold.Engine.UI;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Feedback;
using Bowhold.Game.Replay;
using Bowhold.Game.Rules.Ads;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Tests.Comfort;

namespace Bowhold.Game.Tests.Battlefield;

/// <summary>
/// The layers that are not rules act in their own frame phases, so the order in which the battlefield's build
/// creates them changes nothing a player or a test can see: the same scripted session gives the same trace.
/// </summary>
public sealed class BuildOrderTests
{
    private static readonly Lazy<List<string>> ProductionTrace = new(() => Session(null));

    private static readonly BattlefieldPart[] Production = BattlefieldBuilder.DefaultOrder;

    public static TheoryData<BattlefieldPart[]> OtherOrders()
    {
        var orders = new List<BattlefieldPart[]>();
        // Each feature's part as early and as late as it can come (the feedback hangs on the rules' screens, so
        // its earliest place is right after them), the rest in production's order.
        foreach (var part in Production.Where(p => p != BattlefieldPart.Rules))
        {
            var rest = Production.Where(p => p != part).ToList();
            int earliest = part == BattlefieldPart.Feedback ? rest.IndexOf(BattlefieldPart.Rules) + 1 : 0;
            orders.Add([.. rest[..earliest], part, .. rest[earliest..]]);
            orders.Add([.. rest, part]);
        }
        // Everything turned round, and the comfort pieces scattered among the others.
        orders.Add([BattlefieldPart.Rules, BattlefieldPart.Feedback, BattlefieldPart.Hints, BattlefieldPart.PauseMenu, BattlefieldPart.Comfort, BattlefieldPart.Music]);
        orders.Add([BattlefieldPart.Music, BattlefieldPart.Hints, BattlefieldPart.PauseMenu, BattlefieldPart.Comfort, BattlefieldPart.Rules, BattlefieldPart.Feedback]);
        orders.Add([BattlefieldPart.Hints, BattlefieldPart.Rules, BattlefieldPart.PauseMenu, BattlefieldPart.Feedback, BattlefieldPart.Comfort, BattlefieldPart.Music]);
        var data = new TheoryData<BattlefieldPart[]>();
        foreach (var order in orders.DistinctBy(o => string.Join(",", o)).Where(o => !o.SequenceEqual(Production)))
            data.Add(order);
        return data;
    }

    [Theory]
    [MemberData(nameof(OtherOrders))]
    public void Another_build_order_plays_the_same_session(BattlefieldPart[] order)
    {
        var expected = ProductionTrace.Value;
        var trace = Session(order);
        int first = Enumerable.Range(0, Math.Min(expected.Count, trace.Count)).FirstOrDefault(i => expected[i] != trace[i], -1);
        Assert.True(first < 0 && expected.Count == trace.Count,
            first < 0 ? $"the traces differ in length: {expected.Count} lines built in production's order, {trace.Count} in {string.Join(", ", order)}"
                : $"built in the order {string.Join(", ", order)}, line {first} differs:\n  production: {expected[first]}\n  this order: {trace[first]}");
    }

    [Fact]
    public void An_order_that_leaves_out_a_part_or_hangs_the_feedback_before_the_rules_is_refused()
    {
        var missing = Assert.Throws<ArgumentException>(() => new ComfortField(buildOrder: [.. Production.Where(p => p != BattlefieldPart.Hints)]));
        Assert.Contains("names each of", missing.Message);
        var twice = Assert.Throws<ArgumentException>(() => new ComfortField(buildOrder: [.. Production, BattlefieldPart.PauseMenu]));
        Assert.Contains("names each of", twice.Message);
        var early = Assert.Throws<ArgumentException>(() => new ComfortField(buildOrder:
            [BattlefieldPart.Comfort, BattlefieldPart.PauseMenu, BattlefieldPart.Feedback, BattlefieldPart.Hints, BattlefieldPart.Rules, BattlefieldPart.Music]));
        Assert.Contains("after them", early.Message);
    }

    /// <summary>
    /// A first-run session: the opening between-days screen, the speed key, a press held into the pause menu and
    /// out of it, a bonus ad watched, then days of the built-in player with the first-run hints coming and going. One line a frame
    /// of what the player sees and hears (every tenth frame with a fingerprint of the whole UI as drawn), and the
    /// state hash at every day end.
    /// </summary>
    private static List<string> Session(BattlefieldPart[]? order)
    {
        var f = new ComfortField(buildOrder: order);
        var lines = new List<string>();
        int plays = 0;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                int day = f.Gm.day;
                f.Frames(1);
                lines.Add(Line(f, ref plays));
                if (f.Gm.day != day) lines.Add("day end " + StateHash.Compute(f.Gm, f.Store, f.Scene.FrameCount));
            }
        }

        Frames(3);
        Assert.True(f.Press(Game.Rules.Control.GameManagager.Buttons.NextDay));
        Frames(2);
        f.Input.PressKey(Key.S);
        Frames(30);
        f.Input.PointerPosition = new System.Numerics.Vector2(300, 300);
        f.Input.PointerHeld = true;
        Frames(30);
        f.Input.PressKey(Key.Escape);
        Frames(90);
        f.Input.PressKey(Key.Escape);
        Frames(30);
        f.Input.PointerHeld = false;
        Frames(1);
        // The bonus chest: its menu, then an ad on screen (the scene suspended, the clock held) until it closes.
        Assert.True(f.Press(Game.Rules.Ads.BonusAdScript.Buttons.OpenMenu));
        Frames(30);
        Assert.True(f.Press(BonusAdScript.Buttons.Watch.With(1).Name));
        Frames(60 * 7);

        f.Autoplay();
        for (int frame = 0; frame < 60 * 60 * 12 && f.Gm.day < 4; frame++) Frames(1);
        Assert.Equal(4, f.Gm.day);
        Assert.Empty(f.Errors);
        Assert.DoesNotContain(lines, l => l.Contains(" ui 0:", StringComparison.Ordinal)); // the screen is drawn in every picture
        // The session went through both holds on the clock.
        Assert.Contains(lines, l => l.Contains("held by pause menu ad False", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("held by full-screen ad ad True", StringComparison.Ordinal));
        return lines;
    }

    private static string Line(ComfortField f, ref int plays)
    {
        var gm = f.Gm;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{f.Scene.FrameCount}: speed {f.GameSpeed}/{f.Context.Clock.SpeedUnderHolds}/{gm.speed} held by {string.Join("+", f.Context.Clock.Holds)} ad {f.Host.IsSuspended}");
        sb.Append(CultureInfo.InvariantCulture, $" day {gm.day} money {gm.money} health {gm.currentHealth}");
        sb.Append(CultureInfo.InvariantCulture, $" enemies {gm.enemies.Count} arrows {f.Scene.FindComponents<ArrowScrpit>().Count}");
        sb.Append(CultureInfo.InvariantCulture, $" pause {f.Pause.Page} hint {f.Hints.Showing} menu {gm.menuOpen} shakes {f.Scene.FindComponent<CastleShake>()?.Shakes}");
        var all = f.Sound.Plays;
        for (; plays < all.Count; plays++) sb.Append(CultureInfo.InvariantCulture, $" +{all[plays].Clip}@{all[plays].Volume}");
        // What the screen shows, widget by widget in drawing order (an order of siblings that moved shows here).
        if (f.Scene.FrameCount % 10 == 0) sb.Append(CultureInfo.InvariantCulture, $" ui {UiPicture(f)}");
        return sb.ToString();
    }

    private static readonly List<UiDraw> Draws = [];

    private static string UiPicture(ComfortField f)
    {
        Draws.Clear();
        f.Scene.Ui.Collect(Draws, f.Context.Screen);
        ulong hash = 14695981039346656037;
        foreach (var d in Draws)
        {
            string one = string.Create(CultureInfo.InvariantCulture,
                $"{d.Kind} {d.Rect} {d.Color} {d.Sprite?.Name} {d.FillAmount} {d.Text} {d.FontSize} {d.SliderValue} {d.Interactable}|");
            foreach (char c in one) hash = (hash ^ c) * 1099511628211;
        }
        return string.Create(CultureInfo.InvariantCulture, $"{Draws.Count}:{hash:x16}");
    }
}
