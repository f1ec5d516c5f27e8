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
using Bowhold.Game.Replay;
using Bowhold.Game.Rules.Battle;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Rules.Upgrades;

namespace Bowhold.Game.Session;

/// <summary>
/// How a <see cref="GameSession"/> starts. Every field has the headless default: the manual clock at 60 steps a
/// second, scripted input, silent sound, an in-memory save, ads that close themselves, straight onto the battlefield.
/// The window fills in its own clock, input, sound, store and preparer.
/// </summary>
public sealed class SessionOptions
{
    /// <summary>Seconds of real time a frame takes on the manual clock, unless a clock source is given.</summary>
    public const double DefaultStep = 1.0 / 60;

    /// <summary>The run's seed: the game's random source, and <see cref="GameOptions.Seed"/>.</summary>
    public ulong Seed { get; set; } = 1;

    /// <summary>The simulated ad network's seed; null: the run's seed. The tools keep the two apart with <see cref="GameSession.AdSeedFor"/>.</summary>
    public ulong? AdSeed { get; set; }

    /// <summary>How the simulated ad network behaves; the session's network keeps this very object, so changes to it act at once.</summary>
    public SimulatedAdSettings Ads { get; set; } = new();

    /// <summary>The frame step of the manual clock made when no <see cref="ClockSource"/> is given.</summary>
    public double Step { get; set; } = DefaultStep;

    /// <summary>Where real time comes from (a stopwatch in the window); null: a manual clock of <see cref="Step"/>.</summary>
    public IClockSource? ClockSource { get; set; }

    /// <summary>The saved progress to play on (a loaded save); null: a fresh in-memory store.</summary>
    public SettingsStore? Store { get; set; }

    public Log? Log { get; set; }

    /// <summary>Where sounds go; null: a recording device that keeps nothing.</summary>
    public ISoundDevice? Sound { get; set; }

    /// <summary>Who plays, made for the host (the built-in player and other hands read its scene); null: a <see cref="ScriptedInput"/>.</summary>
    public Func<GameHost, IInputSource>? Input { get; set; }

    /// <summary>The built-in player plays, set up by this (its speed, its model; its noise follows the seed); null: it does not.</summary>
    public Action<AutoPlayer>? Autoplay { get; set; }

    /// <summary>The game's own options; its seed is set to <see cref="Seed"/>.</summary>
    public GameOptions Game { get; set; } = new() { SkipLoadingScreen = true };

    /// <summary>The drawing area in pixels; null: the engine's default.</summary>
    public (int Width, int Height)? Screen { get; set; }

    /// <summary>Prepares sprites and sounds for drawing (the window's); null: none, as headless runs need.</summary>
    public IAssetPreparer? AssetPreparer { get; set; }

    /// <summary>Registers the scenes with the engine and names the first one to load; null: the game's own.</summary>
    public Func<EngineContext, GameOptions, int>? Scenes { get; set; }

    /// <summary>Records the run into the writer this makes (see <see cref="GameSession.RecordingHeader"/>), attached before the first scene loads.</summary>
    public Func<GameSession, ReplayWriter>? Record { get; set; }
}

/// <summary>
/// The game running on the engine: the context, the host, the game's scenes registered and the first one loaded.
/// Tests, the headless tools and the window all start the game through it; headless code then steps it frame by
/// frame, presses buttons, clicks and types, and reads the scene, the rules' managers and the log.
/// </summary>
public class GameSession : IDisposable
{
    private readonly ScriptedInput? _scripted;

    public GameSession(SessionOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Input is not null && options.Autoplay is not null)
            throw new ArgumentException("a session has one player: give either its input or the built-in player's set-up, not both", nameof(options));
        Options = options;
        var source = options.ClockSource ?? new ManualClockSource(options.Step);
        ClockSource = source as ManualClockSource;
        if (options.Record is not null) Recorder = new ReplayRecorder();
        var clock = new Clock(Recorder?.WrapClock(source) ?? source);
        _scripted = options.Input is null && options.Autoplay is null ? new ScriptedInput() : null;
        IInputSource placeholder = _scripted ?? new ScriptedInput();
        Context = new EngineContext(clock, placeholder, new GameRandom(options.Seed), options.Log ?? new Log(),
            options.Sound ?? new RecordingSoundDevice { Limit = 0 }, options.Store ?? new MemorySettingsStore());
        Context.Ads = new SimulatedAdNetwork(options.Ads, Context.MainThread, clock, AdSeed);
        if (options.Screen is var (width, height))
        {
            Context.Screen.Width = width;
            Context.Screen.Height = height;
        }
        if (options.AssetPreparer is not null) Context.AssetPreparer = options.AssetPreparer;
        Host = new GameHost(Context);
        try
        {
            if (options.Input is not null) Context.InputSource = options.Input(Host);
            if (options.Autoplay is not null)
            {
                Player = new AutoPlayer(Host) { NoiseSeed = PlayerModel.NoiseSeedFor(options.Seed) };
                options.Autoplay(Player);
                Context.InputSource = Player;
            }
            options.Game.Seed = options.Seed;
            int first = (options.Scenes ?? GameScenes)(Context, options.Game);
            if (options.Record is not null) Recorder!.Attach(Host, options.Record(this));
            Host.Load(first);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The game's own scenes: registered with the engine, the first one to load returned.</summary>
    public static int GameScenes(EngineContext context, GameOptions options)
    {
        GameSetup.Configure(context, options);
        return GameSetup.FirstScene(options);
    }

    /// <summary>The seed of the simulated ad network for a run seed, kept apart from the game's own draws (simulate, fuzz, bench).</summary>
    public static ulong AdSeedFor(ulong seed) => seed ^ 0xAD5;

    public SessionOptions Options { get; }
    public EngineContext Context { get; }
    public GameHost Host { get; }

    /// <summary>The manual clock the session made or was given; null when real time comes from elsewhere.</summary>
    public ManualClockSource? ClockSource { get; }

    /// <summary>The recorder when the run is recorded (<see cref="SessionOptions.Record"/>).</summary>
    public ReplayRecorder? Recorder { get; }

    /// <summary>The built-in player when it plays (<see cref="SessionOptions.Autoplay"/>).</summary>
    public AutoPlayer? Player { get; }

    public ulong Seed => Options.Seed;
    public ulong AdSeed => Options.AdSeed ?? Options.Seed;
    public Log Log => Context.Log;
    public SettingsStore Store => Context.Settings;
    public SimulatedAdNetwork Ads => (SimulatedAdNetwork)Context.Ads;

    /// <summary>The input the caller scripts (keys, clicks, the pointer); only when no other player was given.</summary>
    public ScriptedInput Input => _scripted ?? throw new InvalidOperationException("this session is played by its own input source, not by a script");

    public Scene Scene => Host.Scene ?? throw new InvalidOperationException("the session shows no scene");

    /// <summary>The scene's first component of a kind; an error names the kind when there is none.</summary>
    public T Find<T>() where T : Component =>
        Scene.FindComponent<T>() ?? throw new InvalidOperationException($"the scene '{Scene.Name}' has no {typeof(T).Name}");

    public GameManagager Gm => Find<GameManagager>();
    public WaveSpawner Spawner => Find<WaveSpawner>();
    public UprageMenu Menu => Find<UprageMenu>();

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>One frame; a recorded run writes it.</summary>
    public void Frame()
    {
        Host.RunFrame();
        Recorder?.EndFrame();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (checked before each frame and after the last); false when <paramref name="limit"/> frames did not bring it.</summary>
    public bool TryRunUntil(Func<bool> done, int limit, Action? eachFrame = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        for (int i = 0; i < limit; i++)
        {
            if (done()) return true;
            Frame();
            eachFrame?.Invoke();
        }
        return done();
    }

    /// <summary>As <see cref="TryRunUntil"/>, failing with a message that says what did not happen.</summary>
    public void RunUntil(Func<bool> done, int limit, string what, Action? eachFrame = null)
    {
        if (!TryRunUntil(done, limit, eachFrame)) throw new TimeoutException($"{what} did not happen within {limit} frames");
    }

    /// <summary>Presses the live button bound to <paramref name="binding"/>, as the built-in player does; false when none is on screen or it takes no press.</summary>
    public bool Press(string binding) => Scene.Ui.FindButton(binding)?.Press() ?? false;

    /// <summary>Presses the button bound to <paramref name="binding"/> when one is on screen (false: none, or it did not press).</summary>
    public bool Press(ButtonBinding binding) => Scene.Ui.FindButton(binding)?.Press() ?? false;

    /// <summary>One key, delivered at the next frame.</summary>
    public void Key(Key key)
    {
        Input.PressKey(key);
        Frame();
    }

    /// <summary>Clicks the middle of <paramref name="o"/> on screen with the pointer (press, then release at the next frame).</summary>
    public void Click(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (!Scene.Ui.TryGetScreenRect(o, Context.Screen, out var r)) throw new InvalidOperationException($"'{o.Name}' is not on screen");
        Input.Click(r.Center);
        Frames(2);
    }

    /// <summary>Clicks the live button bound to <paramref name="binding"/> with the pointer, as a player does.</summary>
    public void Click(string binding)
    {
        var button = Scene.Ui.FindButton(binding) ?? throw new InvalidOperationException($"no button bound to '{binding}' is on screen");
        Click(button.Owner);
    }

    /// <summary>The header of a recording of this session, holding its store's values now.</summary>
    public ReplayHeader RecordingHeader(string source) =>
        ReplayRecorder.HeaderFor(source, Seed, AdSeed, Options.Ads, Options.Game, Store, Context.Screen);

    /// <summary>Ends the run: the scene goes (its routines stop) and a recording is finished.</summary>
    public void Dispose()
    {
        Host.Scene?.Dispose();
        Recorder?.Dispose();
        GC.SuppressFinalize(this);
    }
}
