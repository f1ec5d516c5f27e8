using System.Numerics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Timing;

namespace Bowhold.Engine.Tests.Graphics;

/// <summary>A started scene on a manual clock (1/60 s of real time per frame), run through the host's frame.</summary>
internal sealed class SceneFixture
{
    public SceneFixture(int width = 1920, int height = 1080)
    {
        ClockSource = new ManualClockSource();
        Context = EngineContext.CreateDetached(clock: ClockSource);
        Context.Screen.Width = width;
        Context.Screen.Height = height;
        Scene = new Scene(Context, "t");
        Host = new GameHost(Context);
    }

    public ManualClockSource ClockSource { get; }
    public EngineContext Context { get; }
    public Scene Scene { get; }
    public GameHost Host { get; }
    public ScriptedInput Pointer => (ScriptedInput)Context.InputSource;
    public ScreenInfo Screen => Context.Screen;

    public SceneObject Create(string name, SceneObject? parent = null) => Scene.CreateObject(name, parent);

    public void Start() => Host.SetScene(Scene);

    public void Frame() => Host.RunFrame();

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>One frame with the pointer at <paramref name="at"/>, held or not.</summary>
    public void PointerFrame(Vector2 at, bool held)
    {
        Pointer.PointerPosition = at;
        Pointer.PointerHeld = held;
        Host.RunFrame();
    }
}
