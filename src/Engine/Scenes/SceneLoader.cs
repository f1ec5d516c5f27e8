using Bowhold.Engine.Audio;
using Bowhold.Engine.Graphics;

namespace Bowhold.Engine.Scenes;

/// <summary>Prepares a scene's assets for drawing (rasterising sprites off the game thread).</summary>
public interface IAssetPreparer
{
    /// <summary>Starts preparing; reports progress from 0 to 1 and completes when everything is ready.</summary>
    Task PrepareAsync(IReadOnlyCollection<Sprite> sprites, IReadOnlyCollection<SoundClip> sounds, IProgress<float> progress);
}

public sealed class NullAssetPreparer : IAssetPreparer
{
    public static readonly NullAssetPreparer Instance = new();
    public Task PrepareAsync(IReadOnlyCollection<Sprite> sprites, IReadOnlyCollection<SoundClip> sounds, IProgress<float> progress)
    {
        progress.Report(1f);
        return Task.CompletedTask;
    }
}

/// <summary>One entry of the build list: the assets a scene needs and how to build it.</summary>
public sealed class SceneDefinition(int number, string name, Func<EngineContext, Scene> build, Func<IReadOnlyCollection<Sprite>>? sprites = null, Func<IReadOnlyCollection<SoundClip>>? sounds = null)
{
    public int Number { get; } = number;
    public string Name { get; } = name;
    public Func<EngineContext, Scene> Build { get; } = build;
    public Func<IReadOnlyCollection<Sprite>> Sprites { get; } = sprites ?? (() => []);
    public Func<IReadOnlyCollection<SoundClip>> Sounds { get; } = sounds ?? (() => []);
}

/// <summary>
/// A load in progress: assets are prepared in the background (the first 80 % of the progress),
/// then the scene is built on the game thread and replaces the current one.
/// </summary>
public sealed class SceneLoad
{
    private const float PrepareShare = 0.8f;
    private const float BuiltShare = 0.9f;
    private readonly SceneDefinition _definition;
    private readonly EngineContext _context;
    private readonly Lock _gate = new();
    private Task? _prepare;
    private float _prepareProgress;

    internal SceneLoad(SceneDefinition definition, EngineContext context)
    {
        _definition = definition;
        _context = context;
    }

    public int SceneNumber => _definition.Number;
    public bool IsDone { get; private set; }

    /// <summary>
    /// From 0 to 1, never falling. It follows the preparer's reports as they come (from any thread),
    /// so a loading screen reads it at every frame.
    /// </summary>
    public float Progress
    {
        get
        {
            if (IsDone) return 1f;
            if (ReadyScene is not null) return BuiltShare;
            lock (_gate) return _prepareProgress * PrepareShare;
        }
    }

    public Exception? Error { get; private set; }
    internal Scene? ReadyScene { get; private set; }

    /// <summary>How long the assets took to prepare (from the start of the load) and the scene to build, once it is built.</summary>
    public TimeSpan? PrepareTime { get; private set; }
    public TimeSpan? BuildTime { get; private set; }

    private readonly System.Diagnostics.Stopwatch _watch = new();

    internal void BeginPreparing()
    {
        _watch.Start();
        var progress = new ProgressSink(this);
        try
        {
            _prepare = _context.AssetPreparer.PrepareAsync(_definition.Sprites(), _definition.Sounds(), progress);
        }
        catch (Exception e)
        {
            _prepare = Task.FromException(e);
        }
    }

    /// <summary>Called once per frame by the host; builds the scene once its assets are ready.</summary>
    internal void Update()
    {
        if (IsDone || ReadyScene is not null || _prepare is null) return;
        if (!_prepare.IsCompleted) return;
        if (_prepare.IsFaulted || _prepare.IsCanceled)
        {
            // Drawing without some textures is better than no game: log and carry on.
            Error = _prepare.Exception?.GetBaseException() ?? new TaskCanceledException("asset preparation was cancelled");
            _context.Log.Error($"preparing scene {_definition.Number} ({_definition.Name}) failed: {Error.Message}");
        }
        Report(1f);
        var prepared = _watch.Elapsed;
        var scene = _definition.Build(_context);
        scene.BuildIndex = _definition.Number;
        (PrepareTime, BuildTime) = (prepared, _watch.Elapsed - prepared);
        _context.Log.Info($"scene {_definition.Number} ({_definition.Name}) loaded: assets ready {prepared.TotalMilliseconds:0} ms after the load began (seen at the first frame after), built in {BuildTime.Value.TotalMilliseconds:0} ms");
        ReadyScene = scene;
    }

    internal void MarkDone() => IsDone = true;

    private void Report(float value)
    {
        if (float.IsNaN(value)) return;
        lock (_gate) _prepareProgress = Math.Max(_prepareProgress, Math.Clamp(value, 0f, 1f));
    }

    private sealed class ProgressSink(SceneLoad load) : IProgress<float>
    {
        public void Report(float value) => load.Report(value);
    }
}

/// <summary>The build list and the scene loads under way.</summary>
public sealed class SceneLoader(EngineContext context)
{
    private readonly Dictionary<int, SceneDefinition> _definitions = [];

    public SceneLoad? Pending { get; private set; }

    public void Register(SceneDefinition definition) => _definitions[definition.Number] = definition;

    public SceneDefinition Get(int number) =>
        _definitions.TryGetValue(number, out var d) ? d : throw new ArgumentOutOfRangeException(nameof(number), $"scene {number} is not in the build list");

    public bool Has(int number) => _definitions.ContainsKey(number);

    /// <summary>
    /// Starts loading scene <paramref name="number"/>; it replaces the current scene once ready.
    /// A newer load supersedes one still under way (that one never completes).
    /// </summary>
    public SceneLoad LoadInBackground(int number)
    {
        var load = new SceneLoad(Get(number), context);
        Pending = load;
        load.BeginPreparing();
        return load;
    }

    /// <summary>Builds scene <paramref name="number"/> at once (the first scene, a restart).</summary>
    public Scene BuildNow(int number)
    {
        var def = Get(number);
        var scene = def.Build(context);
        scene.BuildIndex = number;
        return scene;
    }

    internal Scene? TakeReadyScene()
    {
        var load = Pending;
        if (load is null) return null;
        load.Update();
        if (load.ReadyScene is null) return null;
        load.MarkDone();
        Pending = null;
        return load.ReadyScene;
    }
}
