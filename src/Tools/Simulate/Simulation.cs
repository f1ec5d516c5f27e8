using System.Diagnostics;
using Bowhold.Engine;
using Bowhold.Engine.Ads;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Storage;
using Bowhold.Engine.Timing;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Replay;
using Bowhold.Game.Autoplay;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Session;

namespace Bowhold.Tools.Simulate;

public sealed class SimulationOptions
{
    public int Days { get; set; } = 10;
    public ulong Seed { get; set; } = 1;

    /// <summary>Seconds of real time per frame on the manual clock.</summary>
    public double RealStep { get; set; } = 1.0 / 30.0;

    /// <summary>The speed the built-in player sets with the speed button (1 to 3).</summary>
    public int Speed { get; set; } = 3;

    /// <summary>Who plays: the exact built-in player unless a person-like model is named.</summary>
    public PlayerModel Player { get; set; } = PlayerModel.Perfect;

    /// <summary>A store to play on (a file store in a data folder); an in-memory one when null.</summary>
    public SettingsStore? Store { get; set; }

    public SimulatedAdSettings Ads { get; set; } = new() { AutoClose = true };

    public GameOptions Game { get; set; } = new() { SkipLoadingScreen = true };

    /// <summary>Stops a run that makes no progress (no day ends) after this many frames in a row.</summary>
    public long StallFrames { get; set; } = 2_000_000;

    /// <summary>Takes the managed memory after a full collection every this many days (0: never).</summary>
    public int MemorySampleDays { get; set; }

    /// <summary>Records the run into the writer made for its header; the run finishes the recording.</summary>
    public Func<ReplayHeader, ReplayWriter>? Record { get; set; }

    public Log? Log { get; set; }
}

/// <summary>What the scene held after the frame in which a day ended (see <see cref="SceneCensus"/>), and the state hash of that frame.</summary>
public sealed record DaySample(int Day, long Frame, double GameSeconds, SceneCensus Scene, string Hash)
{
    public int Objects => Scene.Objects;
    public int Routines => Scene.Routines;

    /// <summary>Managed bytes after a full collection, when sampled at this day.</summary>
    public long? ManagedBytes { get; init; }
}

public sealed class SimulationResult
{
    public List<DayRecord> Days { get; } = [];
    public List<DaySample> Samples { get; } = [];
    public long Frames { get; set; }
    public double GameSeconds { get; set; }
    public double WallSeconds { get; set; }
    public bool Stalled { get; set; }

    /// <summary>Gen-2 collections during the run, leaving out those forced to sample the memory.</summary>
    public int Gen2Collections { get; set; }

    /// <summary>Managed bytes allocated on the game thread during the run.</summary>
    public long AllocatedBytes { get; set; }

    public double GameSecondsPerWallSecond => WallSeconds > 0 ? GameSeconds / WallSeconds : 0;

    /// <summary>The day-end hashes of the recording, when the run was recorded.</summary>
    public List<DayHash> RecordedDays { get; } = [];
}

/// <summary>Runs the real battlefield headless on the manual clock with the built-in player, as fast as it goes.</summary>
public static class Simulation
{
    public static SimulationResult Run(SimulationOptions options, Action<DayRecord, SimulationResult>? onDay = null, Action<GameHost>? onFrame = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Days < 0) throw new ArgumentOutOfRangeException(nameof(options), options.Days, "the number of days to simulate must be 0 or more");
        using var session = new GameSession(new SessionOptions
        {
            Seed = options.Seed,
            AdSeed = GameSession.AdSeedFor(options.Seed),
            Ads = options.Ads,
            Step = options.RealStep,
            Store = options.Store,
            Log = options.Log ?? new Log { MemoryLimit = 1000 },
            Game = options.Game,
            Autoplay = p =>
            {
                p.FramesBetweenPresses = 1;
                p.Speed = options.Speed;
                p.Model = options.Player;
            },
            Record = options.Record is null ? null : s => options.Record(s.RecordingHeader("simulate")),
        });
        var host = session.Host;
        var clock = session.Context.Clock;
        var recorder = session.Recorder;

        var result = new SimulationResult();
        var days = new DayEndWatcher();
        int gen2Start = GC.CollectionCount(2), gen2Forced = 0;
        long allocStart = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        long sinceProgress = 0;
        var worldRoots = new HashSet<SceneObject>(host.Scene!.RootObjects);
        var spawner = host.Scene.FindComponent<WaveSpawner>();
        try
        {
            while (result.Days.Count < options.Days)
            {
                session.Frame();
                onFrame?.Invoke(host);
                result.Frames++;
                var ended = days.Check(host);
                if (ended is null)
                {
                    if (++sinceProgress > options.StallFrames)
                    {
                        result.Stalled = true;
                        break;
                    }
                    continue;
                }
                sinceProgress = 0;
                var scene = host.Scene!;
                long? bytes = null;
                if (options.MemorySampleDays > 0 && ended.Day % options.MemorySampleDays == 0)
                {
                    watch.Stop();
                    int before = GC.CollectionCount(2);
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    GC.Collect();
                    bytes = GC.GetTotalMemory(forceFullCollection: false);
                    gen2Forced += GC.CollectionCount(2) - before;
                    watch.Start();
                }
                string hash = days.Hash(host);
                var census = SceneCensus.Take(scene, worldRoots, spawner);
                result.Samples.Add(new DaySample(ended.Day, clock.FrameCount, clock.GameTime, census, hash) { ManagedBytes = bytes });
                result.Days.Add(ended);
                result.GameSeconds = clock.GameTime;
                result.WallSeconds = watch.Elapsed.TotalSeconds;
                onDay?.Invoke(ended, result);
            }
        }
        finally
        {
            result.GameSeconds = clock.GameTime;
            result.WallSeconds = watch.Elapsed.TotalSeconds;
            result.Gen2Collections = GC.CollectionCount(2) - gen2Start - gen2Forced;
            result.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocStart;
            if (recorder is not null) result.RecordedDays.AddRange(recorder.Days);
        }
        return result;
    }
}
