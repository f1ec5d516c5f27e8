using Bowhold.Engine.Timing;

namespace Bowhold.Engine.Scenes;

/// <summary>
/// Runs the frames of the current scene in the fixed order: clock, handed-over events, input,
/// then the scene's own steps; swaps in a scene that finished loading.
/// </summary>
public sealed class GameHost(EngineContext context)
{
    public EngineContext Context { get; } = context ?? throw new ArgumentNullException(nameof(context));
    public Scene? Scene { get; private set; }

    /// <summary>Raised after a new scene has replaced the old one.</summary>
    public event Action<Scene>? SceneChanged;

    public void Load(int number) => SetScene(Context.Scenes.BuildNow(number));

    /// <summary>Disposes the current scene (its routines stop, its objects read as missing) and starts <paramref name="scene"/>.</summary>
    public void SetScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene == Scene) return;
        if (scene.IsDisposed) throw new InvalidOperationException($"scene '{scene.Name}' has been disposed and cannot be shown again; build it anew.");
        if (scene.Context != Context) throw new InvalidOperationException($"scene '{scene.Name}' was built for another engine context.");
        Scene?.Dispose();
        Context.Clock.ReleaseSceneHolds();
        Scene = scene;
        scene.Start();
        // A scene change is the moment to collect: the old scene and the garbage of building the new one go now,
        // in one full collection, rather than in a full collection forced later in play by what they left.
        if (Context.CollectOnSceneChange) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        SceneChanged?.Invoke(scene);
    }

    /// <summary>True while a full-screen ad is shown: the scene's frames are suspended behind it.</summary>
    public bool IsSuspended => Context.Ads.IsShowingFullScreen;

    /// <summary>The hold on the clock while the scene is suspended behind a full-screen ad.</summary>
    public static readonly ClockHold AdOnScreen = new("full-screen ad", outlivesScene: true);

    public void RunFrame()
    {
        var ctx = Context;
        // 1. clock (held if the last frame was suspended behind an ad)
        ctx.Clock.Tick();
        Scene?.BeginFrame();
        // 2. events handed over from other threads (the ad network)
        ctx.Ads.Update(ctx.Clock.RealTimeDouble);
        ctx.MainThread.RunPending();
        // Behind a full-screen ad the scene is suspended (steps 3 to 8), as a phone suspends the app, and the clock
        // is held so that the suspended frames pass no game time; an ad that closed in this step gives the clock
        // back before the rules run.
        bool suspended = IsSuspended;
        ctx.Clock.SetHold(AdOnScreen, suspended);
        if (suspended) return;
        var scene = Scene;
        if (scene is not null)
        {
            // 3. input snapshot, then the UI takes its clicks
            ctx.InputSource.Poll(ctx.Input);
            scene.Ui.ProcessInput(ctx.Input, ctx.Screen);
            // 4-8.
            scene.RunSceneSteps();
            ctx.Settings.CommitIfDirty();
        }

        if (ctx.PendingRestart is int n)
        {
            ctx.PendingRestart = null;
            SetScene(ctx.Scenes.BuildNow(n));
            return;
        }
        // A load also completes when no scene is shown yet (the first scene loaded in the background).
        var next = ctx.Scenes.TakeReadyScene();
        if (next is not null) SetScene(next);
    }
}
