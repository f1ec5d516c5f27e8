using System.Numerics;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Tests.Fixtures;

namespace Bowhold.Game.Tests.Rules.Control;

public class DayLedgerTests
{
    // Each case changes the enemy list between frames, as the spawner, the pruning or other code may: the ledger
    // counts every enemy once, the first frame it is listed, whatever became of the list since the last frame.
    public static TheoryData<string, Action<List<SceneObject?>, Func<string, SceneObject>>, int, string> ListChanges => new()
    {
        { "two more at the end", (list, add) => { list.Add(add("x")); list.Add(add("z")); }, 5, "x:3 y:1 z:1" },
        { "one taken from the middle", (list, add) => list.RemoveAt(1), 3, "x:2 y:1" },
        { "the list reversed", (list, add) => list.Reverse(), 3, "x:2 y:1" },
        { "a new one at the front", (list, add) => list.Insert(0, add("w")), 4, "x:2 y:1 w:1" },
        { "a new one in place of the first", (list, add) => list[0] = add("w"), 4, "x:2 y:1 w:1" },
        { "an entry listed twice and a gap", (list, add) => { list.Add(list[0]); list.Insert(1, null); list.Add(add("z")); }, 4, "x:2 y:1 z:1" },
        { "emptied, then one new", (list, add) => { list.Clear(); list.Add(add("y")); }, 4, "x:2 y:2" },
    };

    [Theory]
    [MemberData(nameof(ListChanges))]
    public void Each_enemy_is_counted_once_however_the_list_changed(string name, Action<List<SceneObject?>, Func<string, SceneObject>> change, int spawned, string byKind) =>
        CountedOnce(name, change, spawned, byKind, withinTheFrame: false);

    /// <summary>The same changes made by a hook that runs after the game record's pruning and before the ledger.</summary>
    [Theory]
    [MemberData(nameof(ListChanges))]
    public void Each_enemy_is_counted_once_when_the_list_changed_after_the_pruning_in_the_same_frame(string name, Action<List<SceneObject?>, Func<string, SceneObject>> change, int spawned, string byKind) =>
        CountedOnce(name, change, spawned, byKind, withinTheFrame: true);

    private static void CountedOnce(string name, Action<List<SceneObject?>, Func<string, SceneObject>> change, int spawned, string byKind, bool withinTheFrame)
    {
        var f = TestField.Build();
        var between = f.Root.AddComponent<FrameAction>();
        var ledger = f.Root.AddComponent<DayLedger>();
        var kinds = new Dictionary<string, Bowhold.Game.Rules.Battle.EnemyType>();
        SceneObject Add(string kind)
        {
            if (!kinds.TryGetValue(kind, out var k)) kinds[kind] = k = TestField.Kind(kind, health: 1000);
            var e = f.AddEnemy(k, new Vector3(-6, 0, 0));
            f.Gm.enemies.RemoveAt(f.Gm.enemies.Count - 1); // the case lists it itself
            return e.Owner;
        }
        f.Play();
        foreach (var kind in new[] { "x", "y", "x" }) f.Gm.enemies.Add(Add(kind));
        f.Frame(2);
        Assert.Equal(3, ledger.Current!.Spawned);

        var day = ledger.Current!;
        if (withinTheFrame)
        {
            // Counted in the very frame of the change, and not again in the next.
            between.Act = () => { change(f.Gm.enemies, Add); between.Act = null; };
            f.Frame();
            Assert.Null(between.Act);
            Assert.True(spawned == day.Spawned, $"{name}: {day.Spawned} counted in the frame of the change, {spawned} listed");
            f.Frame();
        }
        else
        {
            change(f.Gm.enemies, Add);
            f.Frame(2);
        }

        Assert.True(spawned == day.Spawned, $"{name}: {day.Spawned} counted, {spawned} listed");
        Assert.Equal(byKind, string.Join(" ", day.SpawnedByKind.Select(kv => $"{kv.Key}:{kv.Value}")));
    }
}
