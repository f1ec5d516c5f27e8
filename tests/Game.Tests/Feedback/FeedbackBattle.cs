using System.Text.Json.Nodes;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Storage;
using Bowhold.Engine.Timing;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Session;
using Bowhold.Game.Feedback;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Screens.BetweenDays;

namespace Bowhold.Game.Tests.Feedback;

/// <summary>The real, authored battlefield on the manual clock, with the feedback's parts at hand; silent unless a test sets its device's limit.</summary>
public sealed class FeedbackBattle(SettingsStore? store = null, ulong seed = 7, string? catalogue = null, int autoplaySpeed = 0)
    : GameSession(new SessionOptions
    {
        Seed = seed,
        Store = store,
        Autoplay = autoplaySpeed > 0 ? p => (p.FramesBetweenPresses, p.Speed) = (1, autoplaySpeed) : null,
        Game = new GameOptions { SkipLoadingScreen = true, CataloguePath = catalogue },
    })
{
    public const double Step = SessionOptions.DefaultStep;

    public ManualClockSource Clock => ClockSource!;
    public DayLedger Ledger => Find<DayLedger>();
    public BetweenDaysReport Report => Find<BetweenDaysReport>();
    public EnemyCodex Codex => Find<EnemyCodex>();
    public DamageNumbers Numbers => Find<DamageNumbers>();
    public FeedbackHub Hub => Scene.Services.Get<FeedbackHub>();

    /// <summary>Opens the scene (its first day end) and starts the day at the given speed.</summary>
    public FeedbackBattle StartDay(int speed = 1)
    {
        RunUntil(() => Gm.IsWaitingInMenu, 10, "the between-days screen");
        while (Gm.speed != speed) Gm.SpeedButton();
        if (!Press(Game.Rules.Control.GameManagager.Buttons.NextDay)) throw new Xunit.Sdk.XunitException("no next-day button to press");
        Frames(1);
        return this;
    }

    /// <summary>The first living enemy that has walked onto the field, waiting for one to come.</summary>
    public enemyScrpit Walker()
    {
        enemyScrpit? found = null;
        RunUntil(() => (found = Living().FirstOrDefault(e => e.Transform.Position.X > -8.5f && !e.stop)) is not null, 60 * 60, "an enemy walking onto the field");
        return found!;
    }

    public IEnumerable<enemyScrpit> Living() =>
        Gm.enemies.Where(o => !SceneObject.IsMissing(o)).Select(o => o!.GetComponent<enemyScrpit>()!).Where(e => e is { health: > 0 });

    /// <summary>A saved game: the given keys over a fresh start.</summary>
    public static MemorySettingsStore Save(params (string Key, int Value)[] ints)
    {
        var store = new MemorySettingsStore();
        foreach (var (k, v) in ints) store.SetInt(k, v);
        return store;
    }

    private static readonly string RunId = Guid.NewGuid().ToString("N");

    /// <summary>The built-in catalogue with its enemies' fields changed, written to a file of its own.</summary>
    public static string Catalogue(string name, params (string Id, int WaveStart, float Weight)[] kinds)
    {
        using var stream = typeof(GameSetup).Assembly.GetManifestResourceStream("data/enemies.json")
            ?? throw new InvalidOperationException("the built-in catalogue is not embedded as data/enemies.json");
        var root = JsonNode.Parse(stream)!;
        var all = root["enemies"]!.AsArray();
        var chosen = new JsonArray();
        foreach (var (id, waveStart, weight) in kinds)
        {
            var e = all.First(n => (string?)n!["id"] == id)!.DeepClone();
            e["waveStart"] = waveStart;
            e["weight"] = weight;
            chosen.Add(e);
        }
        root["enemies"] = chosen;
        // A folder of this run's own: other runs on the machine write catalogues of the same names, maybe of other content.
        var dir = Path.Combine(Path.GetTempPath(), $"bowhold-feedback-tests-{RunId}");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name + ".json");
        File.WriteAllText(path, root.ToJsonString());
        return path;
    }
}
