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
using Bowhold.Game.Comfort;
using Bowhold.Game.Rules.Ads;
using Bowhold.Game.Rules.Control;
using Bowhold.Game.Rules.Presentation;
using Bowhold.Game.Rules.Upgrades;
using Bowhold.Game.Screens;

namespace Bowhold.Game.Tests.Comfort;

/// <summary>
/// The real battlefield on the manual clock, with the player's settings and the save in stores of the
/// test's choosing, a screen size, keys and clicks on widgets.
/// </summary>
public sealed class ComfortField
{
    public ComfortField(GameSettings? settings = null, SettingsStore? save = null, int width = 1280, int height = 720, ulong seed = 7)
    {
        Input = new ScriptedInput();
        Store = save ?? new MemorySettingsStore();
        Settings = settings ?? GameSettings.InMemory();
        Context = new EngineContext(new Engine.Timing.Clock(new ManualClockSource(1.0 / 60)), Input, new GameRandom(seed), Log, Sound, Store);
        Context.Ads = new SimulatedAdNetwork(new SimulatedAdSettings { AutoClose = true }, Context.MainThread, Context.Clock, seed);
        Context.Screen.Width = width;
        Context.Screen.Height = height;
        Host = new GameHost(Context);
        Options = new GameOptions { SkipLoadingScreen = true, Seed = seed, Settings = Settings };
        GameSetup.Configure(Context, Options);
        Host.Load(GameSetup.BattlefieldScene);
    }

    public ScriptedInput Input { get; }
    public Log Log { get; } = new();
    public RecordingSoundDevice Sound { get; } = new();
    public SettingsStore Store { get; }
    public GameSettings Settings { get; }
    public EngineContext Context { get; }
    public GameHost Host { get; }
    public GameOptions Options { get; }
    public Scene Scene => Host.Scene!;
    public GameManagager Gm => Scene.FindComponent<GameManagager>()!;
    public UprageMenu Menu => Scene.FindComponent<UprageMenu>()!;
    public BonusAdScript Bonus => Scene.FindComponent<BonusAdScript>()!;
    public PauseMenu Pause => Scene.FindComponent<PauseMenu>()!;
    public ShortcutKeys Keys => Scene.FindComponent<ShortcutKeys>()!;
    public FirstRunHints Hints => Scene.FindComponent<FirstRunHints>()!;
    public sound Music => Scene.FindComponent<sound>()!;
    public float GameSpeed => Context.Clock.GameSpeed;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>Presses the live button bound to <paramref name="binding"/>, as the built-in player does; false when none is on screen.</summary>
    public bool Press(string binding) => Scene.Ui.FindButton(binding)?.Press() ?? false;

    /// <summary>One key, delivered at the next frame.</summary>
    public void Key(Key key)
    {
        Input.PressKey(key);
        Frames(1);
    }

    /// <summary>Clicks the middle of <paramref name="o"/> on screen (press, then release at the next frame).</summary>
    public void Click(SceneObject o)
    {
        Assert.True(Scene.Ui.TryGetScreenRect(o, Context.Screen, out var r), $"'{o.Name}' is not on screen");
        Input.Click(r.Center);
        Frames(2);
    }

    /// <summary>The first day's play: past the opening between-days screen.</summary>
    public void StartPlay()
    {
        Frames(3);
        Assert.True(Press("GameManagager.NextDayButton"));
        Frames(2);
    }

    /// <summary>Hands the input to the built-in player (it plays through the same buttons and pointer).</summary>
    public AutoPlayer Autoplay()
    {
        var player = new AutoPlayer(Host);
        Context.InputSource = player;
        return player;
    }

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
}
