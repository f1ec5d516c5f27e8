using System.Diagnostics;
using Bowhold.Engine;
using Bowhold.Engine.Ads;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Storage;
using Bowhold.Engine.Timing;
using Bowhold.Game.Control;

namespace Bowhold.Game.Autoplay;

public sealed class SimulationOptions
{
    public int Days { get; set; } = 10;
    public ulong Seed { get; set; } = 1;

    /// <summary>Seconds of real time per frame on the manual clock.</summary>
    public double RealStep { get; set; } = 1.0 / 30.0;

    /// <summary>The speed the built-in player sets with the speed button (1 to 3).</summary>
    public int Speed { get; set; } = 3;

    /// <summary>A store to play on (a file store in a data folder); an in-memory one when null.</summary>
    public SettingsStore? Store { get; set; }

    public SimulatedAdSettings Ads { get; set; } = new() { AutoClose = true };

    public GameOptions Game { get; set; } = new() { SkipLoadingScreen = true };

    /// <summary>Stops a run that makes no progress (no day ends) after this many frames in a row.</summary>
    public long StallFrames { get; set; } = 2_000_000;

    public Log? Log { get; set; }
}

public sealed class SimulationResult
{
    public List<DayRecord> Days { get; } = [];
    public long Frames { get; set; }
    public double GameSeconds { get; set; }
    public double WallSeconds { get; set; }
    public bool Stalled { get; set; }
}

/// <summary>Runs the real battlefield headless on the manual clock with the built-in player, as fast as it goes.</summary>
public static class Simulation
{
    public static SimulationResult Run(SimulationOptions options, Action<DayRecord, SimulationResult>? onDay = null, Action<GameHost>? onFrame = null)
    {
        var clockSource = new ManualClockSource(options.RealStep);
        var clock = new Clock(clockSource);
        var log = options.Log ?? new Log();
        var random = new GameRandom(options.Seed);
        var store = options.Store ?? new MemorySettingsStore();
        var ctx = new EngineContext(clock, new ScriptedInput(), random, log, new RecordingSoundDevice { Limit = 0 }, store);
        ctx.Ads = new SimulatedAdNetwork(options.Ads, ctx.MainThread, clock, options.Seed ^ 0xAD5);
        var host = new GameHost(ctx);
        var player = new AutoPlayer(host) { FramesBetweenPresses = 1, Speed = options.Speed };
        ctx.InputSource = player;
        options.Game.Seed = options.Seed;
        GameSetup.Configure(ctx, options.Game);
        host.Load(GameSetup.BattlefieldScene);

        var result = new SimulationResult();
        var watch = Stopwatch.StartNew();
        long sinceProgress = 0;
        DayLedger? ledger = null;
        int seenDays = 0;
        while (result.Days.Count < options.Days)
        {
            host.RunFrame();
            onFrame?.Invoke(host);
            result.Frames++;
            ledger ??= host.Scene?.FindComponent<DayLedger>();
            if (ledger is not null && ledger.Days.Count > seenDays)
            {
                for (; seenDays < ledger.Days.Count; seenDays++)
                {
                    var d = ledger.Days[seenDays];
                    result.Days.Add(d);
                    result.GameSeconds = clock.GameTime;
                    result.WallSeconds = watch.Elapsed.TotalSeconds;
                    onDay?.Invoke(d, result);
                }
                sinceProgress = 0;
            }
            else if (++sinceProgress > options.StallFrames)
            {
                result.Stalled = true;
                break;
            }
        }
        result.GameSeconds = clock.GameTime;
        result.WallSeconds = watch.Elapsed.TotalSeconds;
        host.Scene?.Dispose();
        return result;
    }
}
