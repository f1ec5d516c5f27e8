using System.Numerics;
using Bowhold.Engine;
using Bowhold.Engine.Ads;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Storage;
using Bowhold.Engine.Timing;
using Bowhold.Engine.UI;
using Bowhold.Game.Autoplay;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Session;
using Bowhold.Tools.Simulate;

namespace Bowhold.Tools.Fuzz;

public sealed class FuzzOptions
{
    public long Frames { get; set; } = 100_000;
    public ulong Seed { get; set; } = 1;

    /// <summary>Frames between two changes of the ad paths, the frame step and the way of playing.</summary>
    public int PhaseFrames { get; set; } = 500;

    /// <summary>Lets some phases raise the ad events from concurrent background threads (the run is then no longer repeatable).</summary>
    public bool ConcurrentAdEvents { get; set; } = true;

    /// <summary>
    /// Frames a launch of the game lasts on average before the fuzzer quits and starts it again on the same
    /// saved progress (0: one launch). A failed ad load is not retried within a launch, so relaunches keep
    /// the ad paths in play.
    /// </summary>
    public int SessionFrames { get; set; } = 8_000;

    /// <summary>Keep at most this many violation messages (all are counted).</summary>
    public int MaxMessages { get; set; } = 40;

    public Log? Log { get; set; }
}

public sealed class FuzzResult
{
    public long Frames { get; set; }

    /// <summary>Launches of the game (fresh engine and scene on the same saved progress).</summary>
    public int Sessions { get; set; }

    /// <summary>Frames in which the scene ran (not suspended behind a full-screen ad).</summary>
    public long SceneFrames { get; set; }
    public int DaysEnded { get; set; }
    public int HighestDay { get; set; }
    public long ButtonPresses { get; set; }
    public long PointerPresses { get; set; }
    public long KeyPresses { get; set; }
    public int AdsShown { get; set; }
    public int Defeats { get; set; }

    /// <summary>Purchases made in the breaks before the days that ended.</summary>
    public int Purchases { get; set; }
    public int PhasesWithConcurrentAdEvents { get; set; }

    /// <summary>Presses by code, by button binding.</summary>
    public SortedDictionary<string, int> Pressed { get; } = new(StringComparer.Ordinal);

    /// <summary>Invariant breaks by invariant name.</summary>
    public SortedDictionary<string, int> Violations { get; } = new(StringComparer.Ordinal);
    public List<string> Messages { get; } = [];

    /// <summary>The exception that stopped the run, with the frame it was thrown in.</summary>
    public Exception? Failure { get; set; }
    public long FailureFrame { get; set; }
}

/// <summary>
/// Throws random but possible input at the real battlefield, headless, and checks the game's invariants
/// after every frame: money never negative, levels never fall, at most one special arrow's effect in force,
/// no entry of <c>enemies</c> missing for more than a frame, and no pause without a reason on screen.
/// The game is quit and launched again every few thousand frames on the
/// same saved progress, and every few hundred frames a new phase changes the ad network's behaviour (fill 0, every show failing,
/// events from concurrent threads, ads left open until closed), the frame step and the way of playing
/// (chaos, the built-in player, or both).
/// </summary>
public static class Fuzzer
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly Key[] GameKeys = [Key.Space, Key.Tab, Key.U, Key.N, Key.Escape, Key.Enter];
    private static readonly double[] Steps = [1.0 / 240, 1.0 / 60, 1.0 / 30, 1.0 / 20, 0.25];

    public static FuzzResult Run(FuzzOptions options, Action<FuzzResult>? progress = null, long progressEvery = 10_000)
    {
        ArgumentNullException.ThrowIfNull(options);
        var random = new GameRandom(options.Seed * 0x9E3779B97F4A7C15UL + 17);
        var log = options.Log ?? new Log { MemoryLimit = 200 };
        // The saved progress outlives a session, as it outlives quitting the game.
        var store = new MemorySettingsStore();
        var result = new FuzzResult();
        long frame = 0;
        while (frame < options.Frames && result.Failure is null)
        {
            long length = Math.Min(options.Frames - frame, options.SessionFrames <= 0 ? long.MaxValue : random.Range(options.SessionFrames / 2, options.SessionFrames * 3 / 2 + 1));
            frame = Session(options, random, log, store, result, frame, frame + length, progress, progressEvery);
            result.Sessions++;
        }
        return result;
    }

    /// <summary>One launch of the game: a fresh engine on the store, played from frame <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static long Session(FuzzOptions options, GameRandom random, Log log, SettingsStore store, FuzzResult result, long from, long to,
        Action<FuzzResult>? progress, long progressEvery)
    {
        var ads = new SimulatedAdSettings { AutoClose = true };
        ulong seed = options.Seed + (ulong)result.Sessions;
        FuzzInput input = null!;
        using var session = new GameSession(new SessionOptions
        {
            Seed = seed,
            AdSeed = GameSession.AdSeedFor(seed),
            Ads = ads,
            Store = store,
            Log = log,
            Input = host => input = new FuzzInput(host, random, result),
        });
        var ctx = session.Context;
        var network = session.Ads;
        var host = session.Host;
        var clockSource = session.ClockSource!;

        var checker = new FuzzInvariants(result, options.MaxMessages);
        AdPresentation? lastAd = null;
        int closeAdAfter = -1;
        long frame = from;
        try
        {
            while (frame < to)
            {
                frame++;
                if ((frame - from - 1) % Math.Max(1, options.PhaseFrames) == 0) NewPhase(random, ads, clockSource, input, options, result);
                input.Polled = false;
                result.FailureFrame = frame;
                host.RunFrame();
                result.Frames = frame;

                // An ad left open (no self-closing) is closed after a while, as by its close button.
                var shown = network.Presentation;
                if (shown is not null && !ReferenceEquals(shown, lastAd))
                {
                    result.AdsShown++;
                    closeAdAfter = random.Range(0, 400);
                }
                lastAd = shown;
                if (shown is not null && !ads.AutoClose && closeAdAfter-- == 0) network.RequestClose();

                if (input.Polled) result.SceneFrames++;
                if (host.Scene is { } scene) checker.Check(frame, scene, ctx, network, input.Polled);
                if (progress is not null && frame % progressEvery == 0) progress(result);
            }
            result.FailureFrame = 0;
        }
        catch (Exception e)
        {
            result.Failure = e;
        }
        finally
        {
            // Let the last events from background threads land before the scene goes away.
            network.WaitForBackgroundRaises(TimeSpan.FromSeconds(5));
            result.ButtonPresses += input.ButtonPresses;
            result.PointerPresses += input.PointerPresses;
            result.KeyPresses += input.KeyPresses;
        }
        return frame;
    }

    private static void NewPhase(GameRandom random, SimulatedAdSettings ads, ManualClockSource clock, FuzzInput input, FuzzOptions options, FuzzResult result)
    {
        ads.FillRate = Pick(random, 1.0, 0.0, 0.5);
        ads.ShowFailureRate = Pick(random, 0.0, 1.0, 0.3);
        ads.LoadLatency = Pick(random, 1.0, 0.0, 4.0);
        ads.AdDuration = Pick(random, 5.0, 0.5, 0.0);
        ads.AutoClose = random.Range(0, 3) != 0;
        ads.RaiseFromConcurrentThreads = options.ConcurrentAdEvents && random.Range(0, 3) == 0;
        if (ads.RaiseFromConcurrentThreads) result.PhasesWithConcurrentAdEvents++;
        clock.StepPerFrame = Steps[random.Range(0, Steps.Length)];
        input.Mode = (FuzzMode)random.Range(0, 4);
    }

    private static double Pick(GameRandom random, double usual, double a, double b) => random.Range(0, 4) switch
    {
        0 => a,
        1 => b,
        _ => usual,
    };

    /// <summary>How a phase plays: random input, the built-in player, both, or hands off (the enemies reach the wall).</summary>
    internal enum FuzzMode { Chaos, Player, Both, Idle }

    /// <summary>Random pointer, keys and presses of live buttons; in some phases the built-in player plays along.</summary>
    private sealed class FuzzInput(GameHost host, GameRandom random, FuzzResult result) : IInputSource
    {
        private readonly AutoPlayer _player = new(host) { FramesBetweenPresses = 3, Speed = 3 };
        private readonly List<Button> _live = [];
        private Vector2 _pointer = new(640, 360);
        private bool _held;
        private bool _wasHeld;

        public FuzzMode Mode;
        public bool Polled;
        public long ButtonPresses;
        public long PointerPresses;
        public long KeyPresses;

        public void Poll(InputState state)
        {
            Polled = true;
            switch (Mode)
            {
                case FuzzMode.Player:
                    _player.Speed = 3;
                    _player.Poll(state);
                    return;
                case FuzzMode.Both:
                    _player.Speed = random.Range(1, 4);
                    _player.Poll(state);
                    PressSome(200);
                    return;
                case FuzzMode.Idle:
                    state.ClearFrameEvents();
                    state.ReleaseAllKeys();
                    state.PointerHeld = false;
                    _held = _wasHeld = false;
                    PressSome(60);
                    return;
                default:
                    state.ClearFrameEvents();
                    state.ReleaseAllKeys();
                    PressSome(25);
                    Chaos(state);
                    return;
            }
        }

        /// <summary>Now and then presses one of the live buttons, as a click would.</summary>
        private void PressSome(int odds)
        {
            var scene = host.Scene;
            if (scene is null || random.Range(0, odds) != 0) return;
            _live.Clear();
            // The chest and its menu are on screen only now and then: when they are, they get a fair share of the presses.
            bool adButtons = random.Range(0, 3) == 0;
            foreach (var b in scene.Ui.Buttons)
                if (b.IsLive && b.Interactable && (!adButtons || b.Binding?.TargetType == typeof(Bowhold.Game.Rules.Ads.BonusAdScript))) _live.Add(b);
            if (_live.Count == 0 && adButtons)
                foreach (var b in scene.Ui.Buttons)
                    if (b.IsLive && b.Interactable) _live.Add(b);
            if (_live.Count == 0) return;
            var button = _live[random.Range(0, _live.Count)];
            string name = button.BindingName ?? "(unbound)";
            if (!button.Press()) return;
            ButtonPresses++;
            result.Pressed[name] = result.Pressed.GetValueOrDefault(name) + 1;
        }

        private void Chaos(InputState state)
        {
            var screen = host.Context.Screen;
            // The pointer wanders, jumps now and then, and is held and let go (clicks on buttons go through the UI).
            if (random.Range(0, 40) == 0) _pointer = new Vector2(random.Range(0, screen.Width), random.Range(0, screen.Height));
            else _pointer += new Vector2(random.Range(-30, 31), random.Range(-30, 31));
            _pointer = Vector2.Clamp(_pointer, Vector2.Zero, new Vector2(screen.Width, screen.Height));
            if (random.Range(0, 12) == 0) _held = !_held;
            if (random.Range(0, 30) == 0)
            {
                // Space is the +500 test aid: pressed too often it buys everything and the castle never falls.
                var keys = random.Range(0, 3) == 0 ? Keys : GameKeys;
                var key = keys[random.Range(0, keys.Length)];
                if (key != Key.Space || random.Range(0, 8) == 0)
                {
                    state.SetKeyDown(key);
                    KeyPresses++;
                }
            }
            state.PointerPosition = _pointer;
            state.PointerHeld = _held;
            state.PointerPressed = _held && !_wasHeld;
            state.PointerReleased = !_held && _wasHeld;
            if (state.PointerPressed) PointerPresses++;
            _wasHeld = _held;
        }
    }
}
