using System.Runtime.CompilerServices;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Session;

namespace Bowhold.Game.Tests.Battlefield;

/// <summary>
/// Every start of the game builds the battlefield and its templates anew. What a build made must go with its
/// session: a prototype kept on a shared shelf would pile up with every relaunch, test and fuzz round in the
/// process, and a thread of the engine's that still refers to the last game keeps that whole game alive.
/// </summary>
public class RebuildTests
{
    [Fact]
    public void Battlefields_and_their_template_prototypes_are_released_once_their_sessions_end()
    {
        var built = BuildAndLeave(rounds: 4);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var kept = built.Where(b => b.Ref.IsAlive).Select(b => b.What).ToList();
        Assert.Empty(kept);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string What, WeakReference Ref)> BuildAndLeave(int rounds)
    {
        var watched = new List<(string, WeakReference)>();
        for (int round = 0; round < rounds; round++)
        {
            using var s = new GameSession(new SessionOptions { Seed = 1 });
            s.Frames(3);
            watched.Add(($"battlefield {round}", new WeakReference(s.Scene)));
            foreach (var (name, template) in Templates(s))
                watched.Add(($"{name} of battlefield {round}", new WeakReference(template.Prototype)));
        }
        return watched;
    }

    private static IEnumerable<(string Name, Template Template)> Templates(GameSession s)
    {
        yield return ("player arrow", s.Gm.arrow!);
        foreach (var kind in s.Spawner.enemies)
            yield return ($"enemy {kind.AssetName}", kind.enemy!);
        foreach (var tower in s.Scene.FindComponents<TurretScrpit>())
            yield return ($"tower arrow of {tower.Owner.Name}", tower.arrow!);
    }
}
