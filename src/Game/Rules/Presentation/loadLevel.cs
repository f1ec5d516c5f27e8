using System.Collections;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Waits = Bowhold.Engine.Timing.Wait;

namespace Bowhold.Game.Rules.Presentation;

/// <summary>A load under way, as the loading screen sees it.</summary>
internal interface IBackgroundLoad
{
    bool IsDone { get; }
    float Progress { get; }
}

/// <summary>The loading screen: after a short wait it loads the battlefield in the background behind a progress bar.</summary>
public sealed class loadLevel : Component
{
    public Slider? progressBar;

    /// <summary>Starts the background load of a scene number; the engine's loader unless a test puts its own here.</summary>
    internal Func<int, IBackgroundLoad>? startLoad;

    public override void OnFirstFrame() => StartRoutine(Wait(1.5f));

    private IEnumerator Wait(float waitTime)
    {
        yield return Waits.Seconds(waitTime);
        StartRoutine(starLoading(1));
    }

    private IEnumerator starLoading(int level)
    {
        var load = (startLoad ?? StartEngineLoad)(level);
        // The bar follows the load as reported; it is not pushed to full when the load is done.
        while (!load.IsDone)
        {
            Authored.Require(this, progressBar, nameof(progressBar)).Value = load.Progress;
            yield return Waits.NextFrame;
        }
    }

    private EngineLoad StartEngineLoad(int level) => new EngineLoad(Context.Scenes.LoadInBackground(level));

    private sealed class EngineLoad(SceneLoad load) : IBackgroundLoad
    {
        public bool IsDone => load.IsDone;
        public float Progress => load.Progress;
    }
}
