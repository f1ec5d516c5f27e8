namespace Bowhold.Engine.Scenes;

/// <summary>
/// Runs the frames of the current scene in the fixed order: clock, handed-over events, input,
/// then the scene's own steps; swaps in a scene that finished loading.
/// </summary>
public sealed class GameHost(EngineContext context)
{
    public EngineContext Context { get; } = context;
    public Scene? Scene { get; private set; }

    /// <summary>Raised after a new scene has replaced the old one.</summary>
    public event Action<Scene>? SceneChanged;

    /// <summary>The number of the scene asked for by <see cref="RequestRestart"/>, applied at the end of the frame.</summary>
    private int? _restart;

    public void Load(int number) => SetScene(Context.Scenes.BuildNow(number));

    public void SetScene(Scene scene)
    {
        Scene?.Dispose();
        Scene = scene;
        scene.Start();
        SceneChanged?.Invoke(scene);
    }

    /// <summary>Restarts a scene from its definition at the end of this frame (for example after a reset of progress).</summary>
    public void RequestRestart(int number) => _restart = number;

    /// <summary>True while a full-screen ad is shown: the scene's frames are suspended behind it.</summary>
    public bool IsSuspended => Context.Ads.IsShowingFullScreen;

    public void RunFrame()
    {
        var ctx = Context;
        // 1. clock
        ctx.Clock.Tick();
        // 2. events handed over from other threads (the ad network)
        ctx.Ads.Update(ctx.Clock.RealTimeDouble);
        ctx.MainThread.RunPending();
        if (IsSuspended) return;
        // 3. input snapshot, then the UI takes its clicks
        ctx.InputSource.Poll(ctx.Input);
        var scene = Scene;
        if (scene is null) return;
        scene.Ui.ProcessInput(ctx.Input, ctx.Screen);
        // 4-8.
        scene.RunSceneSteps();
        ctx.Settings.CommitIfDirty();

        if (_restart is int n)
        {
            _restart = null;
            SetScene(ctx.Scenes.BuildNow(n));
            return;
        }
        var next = ctx.Scenes.TakeReadyScene();
        if (next is not null) SetScene(next);
    }
}
