using Bowhold.Engine.Ads;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Storage;
using Bowhold.Engine.Timing;

namespace Bowhold.Engine.Scenes;

/// <summary>Size of the window's drawing area in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Aspect => Height <= 0 ? 1f : (float)Width / Height;
}

/// <summary>The services a running game shares across its scenes.</summary>
public sealed class EngineContext
{
    public EngineContext(
        Clock clock,
        IInputSource inputSource,
        GameRandom random,
        Log log,
        ISoundDevice sound,
        SettingsStore settings,
        IAdNetwork? ads = null)
    {
        Clock = clock;
        InputSource = inputSource;
        Random = random;
        Log = log;
        Sound = sound;
        Settings = settings;
        MainThread = new MainThreadQueue();
        Ads = ads ?? new SimulatedAdNetwork(new SimulatedAdSettings(), MainThread, clock, random.Seed);
        Scenes = new SceneLoader(this);
    }

    public Clock Clock { get; }
    public IInputSource InputSource { get; set; }
    public InputState Input { get; } = new();
    public GameRandom Random { get; }
    public Log Log { get; }
    public ISoundDevice Sound { get; set; }
    public SettingsStore Settings { get; set; }
    public IAdNetwork Ads { get; set; }
    public MainThreadQueue MainThread { get; }
    public ScreenInfo Screen { get; } = new();

    /// <summary>What lives as long as the context, by type (e.g. the game's input in front of <see cref="InputSource"/>).</summary>
    public Services Services { get; } = new("the engine context");
    public SceneLoader Scenes { get; }

    /// <summary>Set once a component asked the game to close (the pause menu's quit); the desktop ends its loop on it.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Asks the host to rebuild scene <paramref name="number"/> at the end of this frame (a reset of progress).</summary>
    public void RequestRestart(int number) => PendingRestart = number;

    /// <summary>The scene asked for by <see cref="RequestRestart"/> and not yet rebuilt.</summary>
    public int? PendingRestart { get; internal set; }

    /// <summary>
    /// Run a full, compacting collection each time a scene has replaced the one before (a load is the moment to
    /// pay for it): play then starts with a compact heap and meets no full collection caused by the loading.
    /// </summary>
    public bool CollectOnSceneChange { get; set; }

    /// <summary>Rasterises sprites and prepares sounds for drawing; headless runs need none.</summary>
    public IAssetPreparer AssetPreparer { get; set; } = NullAssetPreparer.Instance;

    /// <summary>A headless context on a manual clock with an in-memory store: tests and template shelves.</summary>
    public static EngineContext CreateDetached(ulong seed = 1, ManualClockSource? clock = null) =>
        new(new Clock(clock ?? new ManualClockSource()), new ScriptedInput(), new GameRandom(seed), new Log(),
            new RecordingSoundDevice(), new MemorySettingsStore());
}
