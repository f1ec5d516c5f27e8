using System.Text.Json.Nodes;
using Bowhold.Engine;
using Bowhold.Engine.Ads;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Storage;
using Bowhold.Engine.Timing;
using Bowhold.Game.Autoplay;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Feedback;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Screens.BetweenDays;

namespace Bowhold.Game.Tests.Feedback;

/// <summary>The real, authored battlefield on the manual clock, with the feedback's parts at hand.</summary>
public sealed class FeedbackBattle
{
    public const double Step = 1.0 / 60;

    public FeedbackBattle(SettingsStore? store = null, ulong seed = 7, string? catalogue = null, int autoplaySpeed = 0)
    {
        Clock = new ManualClockSource(Step);
        Input = new ScriptedInput();
        Log = new Log();
        Store = store ?? new MemorySettingsStore();
        Context = new EngineContext(new Engine.Timing.Clock(Clock), Input, new GameRandom(seed), Log, new RecordingSoundDevice { Limit = 0 }, Store);
        Context.Ads = new SimulatedAdNetwork(new SimulatedAdSettings { AutoClose = true, FillRate = 1 }, Context.MainThread, Context.Clock, seed);
        Host = new GameHost(Context);
        if (autoplaySpeed > 0) Context.InputSource = new AutoPlayer(Host) { FramesBetweenPresses = 1, Speed = autoplaySpeed };
        GameSetup.Configure(Context, new GameOptions { SkipLoadingScreen = true, Seed = seed, CataloguePath = catalogue });
        Host.Load(GameSetup.BattlefieldScene);
    }

    public ManualClockSource Clock { get; }
    public ScriptedInput Input { get; }
    public Log Log { get; }
    public SettingsStore Store { get; }
    public EngineContext Context { get; }
    public GameHost Host { get; }
    public Scene Scene => Host.Scene!;
    public GameManagager Gm => Scene.FindComponent<GameManagager>()!;
    public WaveSpawner Spawner => Scene.FindComponent<WaveSpawner>()!;
    public DayLedger Ledger => Scene.FindComponent<DayLedger>()!;
    public BetweenDaysReport Report => Scene.FindComponent<BetweenDaysReport>()!;
    public EnemyCodex Codex => Scene.FindComponent<EnemyCodex>()!;
    public DamageNumbers Numbers => Scene.FindComponent<DamageNumbers>()!;
    public FeedbackHub Hub => FeedbackHub.For(Scene);

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>Runs frames until the condition holds (checked after each frame); fails after <paramref name="limit"/> frames.</summary>
    public void RunUntil(Func<bool> done, int limit, string what, Action? eachFrame = null)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done()) return;
            Host.RunFrame();
            eachFrame?.Invoke();
        }
        if (!done()) throw new Xunit.Sdk.XunitException($"{what} did not happen within {limit} frames");
    }

    public bool Press(string binding)
    {
        var b = Scene.Ui.FindButton(binding);
        return b is not null && b.Press();
    }

    /// <summary>Opens the scene (its first day end) and starts the day at the given speed.</summary>
    public FeedbackBattle StartDay(int speed = 1)
    {
        RunUntil(() => Gm.IsWaitingInMenu, 10, "the between-days screen");
        while (Gm.speed != speed) Gm.SpeedButton();
        if (!Press("GameManagager.NextDayButton")) throw new Xunit.Sdk.XunitException("no next-day button to press");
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
        var dir = Path.Combine(Path.GetTempPath(), "bowhold-feedback-tests");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name + ".json");
        File.WriteAllText(path, root.ToJsonString());
        return path;
    }
}
