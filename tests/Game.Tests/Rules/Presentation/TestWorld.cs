using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Timing;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Tests.Rules.Presentation;

/// <summary>
/// A small headless scene on a manual clock. The game record sits on an inactive holder object: its fields and
/// <c>ContinueGame</c> work, but its own frame loop never runs, so each test sees only the component it pins.
/// </summary>
internal sealed class TestWorld
{
    private GameManagager? _game;

    public TestWorld(double step = 0.0625, int screenWidth = 1920, int screenHeight = 1080)
    {
        Source = new ManualClockSource(step);
        Ctx = EngineContext.CreateDetached(clock: Source);
        Ctx.Screen.Width = screenWidth;
        Ctx.Screen.Height = screenHeight;
        Scene = new Scene(Ctx, "test");
        Host = new GameHost(Ctx);
    }

    public ManualClockSource Source { get; }
    public EngineContext Ctx { get; }
    public Scene Scene { get; }
    public GameHost Host { get; }
    public Clock Clock => Ctx.Clock;
    public long FramesRun { get; private set; }

    public SceneObject Object(string name, SceneObject? parent = null) => Scene.CreateObject(name, parent);

    public T Add<T>(SceneObject obj, Action<T>? set = null) where T : Component, new()
    {
        var c = obj.AddComponent<T>();
        set?.Invoke(c);
        return c;
    }

    public T Add<T>(string objectName, Action<T>? set = null) where T : Component, new() => Add(Object(objectName), set);

    public Camera AddCamera(float orthographicSize = 5f) =>
        Add<Camera>("camera", c => c.OrthographicSize = orthographicSize);

    /// <summary>The game record with a play display, a game-over screen and an upgrade menu; castle at full health.</summary>
    public GameManagager Game
    {
        get
        {
            if (_game is not null) return _game;
            var holder = Object("game");
            holder.SetActive(false);
            var gm = holder.AddComponent<GameManagager>();
            gm.Health = 100;
            gm.currentHealth = 100;
            gm.speed = 1;
            gm.objectC.canvas = Object("canvas");
            gm.objectC.gameOverScreen = Object("gameOver");
            gm.objectC.upgradeMenu = Object("upgradeMenu");
            gm.objectC.upgradeMenu.SetActive(false);
            return _game = gm;
        }
    }

    public SceneObject Canvas => Game.objectC.canvas!;

    /// <summary>Starts the scene (every OnCreate runs) without running a frame.</summary>
    public void Start() => Host.SetScene(Scene);

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Host.RunFrame();
            FramesRun++;
        }
    }

    /// <summary>A component that runs an action inside a frame (as a button press or an animation event would).</summary>
    public FrameProbe Probe() => Add<FrameProbe>("probe");
}

/// <summary>Records the game speed seen at every frame and runs queued actions at the next frame.</summary>
internal sealed class FrameProbe : Component
{
    private readonly Queue<Action> _next = new();

    public List<float> SpeedsSeen { get; } = [];

    public void AtNextFrame(Action action) => _next.Enqueue(action);

    public override void OnFrame()
    {
        SpeedsSeen.Add(Clock.GameSpeed);
        while (_next.Count > 0) _next.Dequeue()();
    }
}
