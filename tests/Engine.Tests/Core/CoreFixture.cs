using System.Collections;
using System.Numerics;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Timing;

namespace Bowhold.Engine.Tests.Core;

/// <summary>A headless scene on a manual clock, stepped one frame at a time, with a shared call journal.</summary>
internal sealed class World
{
    public World(double frameStep = 1.0 / 60.0)
    {
        Source = new ManualClockSource(frameStep);
        Context = EngineContext.CreateDetached(clock: Source);
        Scene = new Scene(Context, "test");
    }

    public ManualClockSource Source { get; }
    public EngineContext Context { get; }
    public Scene Scene { get; }
    public Clock Clock => Context.Clock;
    public List<string> Calls { get; } = [];

    /// <summary>Frames run so far (the number of the frame being run, inside hooks).</summary>
    public long FrameNumber => Clock.FrameCount;

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Clock.Tick();
            Scene.RunSceneSteps();
        }
    }

    public SceneObject Object(string name, SceneObject? parent = null) => Scene.CreateObject(name, parent);

    /// <summary>Adds a probe that writes "label.hook@frame" into the journal.</summary>
    public Probe Probe(SceneObject obj, string label) => obj.AddComponent(new Probe { Journal = Calls, Label = label, World = this });

    public void Clear() => Calls.Clear();
}

/// <summary>Records its hooks in the world's journal; optional actions run inside the hooks.</summary>
internal class Probe : Component
{
    public List<string>? Journal;
    public string Label = "";
    public World? World;
    public Action<Probe>? WhenCreated;
    public Action<Probe>? WhenFirstFrame;
    public Action<Probe>? WhenFrame;
    public int Frames;

    private string At => World is null ? "" : "@" + World.FrameNumber;

    public override void OnCreate()
    {
        Journal?.Add($"{Label}.create{At}");
        WhenCreated?.Invoke(this);
    }

    public override void OnFirstFrame()
    {
        Journal?.Add($"{Label}.first{At}");
        WhenFirstFrame?.Invoke(this);
    }

    public override void OnFrame()
    {
        Frames++;
        Journal?.Add($"{Label}.frame{At}");
        WhenFrame?.Invoke(this);
    }

    public Routine Run(IEnumerator body) => StartRoutine(body);
}

/// <summary>A component without hooks of its own, carrying authored values.</summary>
internal sealed class Stats : Component
{
    public int Health;
    public string Kind = "";
    public object? Target;
}

internal static class Vec
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
