using System.Globalization;
using System.Text;
using Bowhold.Engine.Input;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Feedback;
using Bowhold.Game.Replay;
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

    public static TheoryData<BattlefieldPart[]> OtherOrders()
    {
        var data = new TheoryData<BattlefieldPart[]>();
        // The comfort layer anywhere; the music and the feedback in either order after the rules they hang on.
        BattlefieldPart[] late = [BattlefieldPart.Comfort, BattlefieldPart.Music, BattlefieldPart.Feedback];
        foreach (var perm in Permutations(late))
            data.Add([BattlefieldPart.Rules, .. perm]);
        data.Add([BattlefieldPart.Comfort, BattlefieldPart.Rules, BattlefieldPart.Feedback, BattlefieldPart.Music]);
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
        var missing = Assert.Throws<ArgumentException>(() => new ComfortField(buildOrder: [BattlefieldPart.Rules, BattlefieldPart.Feedback, BattlefieldPart.Comfort]));
        Assert.Contains("Music", missing.Message);
        var early = Assert.Throws<ArgumentException>(() => new ComfortField(buildOrder: [BattlefieldPart.Feedback, BattlefieldPart.Rules, BattlefieldPart.Music, BattlefieldPart.Comfort]));
        Assert.Contains("after them", early.Message);
    }

    /// <summary>
    /// A first-run session: the opening between-days screen, the speed key, a press held into the pause menu and
    /// out of it, then days of the built-in player with the first-run hints coming and going. One line a frame
    /// of what the player sees and hears, and the state hash at every day end.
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
        Assert.True(f.Press("GameManagager.NextDayButton"));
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

        f.Autoplay();
        for (int frame = 0; frame < 60 * 60 * 12 && f.Gm.day < 4; frame++) Frames(1);
        Assert.Equal(4, f.Gm.day);
        Assert.Empty(f.Errors);
        return lines;
    }

    private static string Line(ComfortField f, ref int plays)
    {
        var gm = f.Gm;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{f.Scene.FrameCount}: speed {f.GameSpeed}/{gm.speed} day {gm.day} money {gm.money} health {gm.currentHealth}");
        sb.Append(CultureInfo.InvariantCulture, $" enemies {gm.enemies.Count} arrows {f.Scene.FindComponents<ArrowScrpit>().Count}");
        sb.Append(CultureInfo.InvariantCulture, $" pause {f.Pause.Page} hint {f.Hints.Showing} menu {gm.menuOpen} shakes {f.Scene.FindComponent<CastleShake>()?.Shakes}");
        var all = f.Sound.Plays;
        for (; plays < all.Count; plays++) sb.Append(CultureInfo.InvariantCulture, $" +{all[plays].Clip}@{all[plays].Volume}");
        return sb.ToString();
    }

    private static IEnumerable<BattlefieldPart[]> Permutations(BattlefieldPart[] parts)
    {
        if (parts.Length <= 1)
        {
            yield return parts;
            yield break;
        }
        for (int i = 0; i < parts.Length; i++)
            foreach (var rest in Permutations([.. parts[..i], .. parts[(i + 1)..]]))
                yield return [parts[i], .. rest];
    }
}
