using System.Numerics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Timing;
using Bowhold.Engine.UI;

namespace Bowhold.Engine.Scenes;

/// <summary>
/// A scene: its objects, their components, routines and physics, and the per-frame steps that run them.
/// </summary>
public sealed class Scene
{
    private static readonly Lazy<Scene> Shelf = new(() => new Scene(EngineContext.CreateDetached(), "templates", isShelf: true));

    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _frameComponents = [];
    private readonly List<Component> _pendingCreation = [];
    private readonly List<Component> _pendingFirstFrame = [];
    private readonly List<Component> _firstFrameBatch = [];
    private readonly List<SceneObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    private readonly bool _isShelf;
    private long _nextObjectId;
    private long _nextComponentIndex;
    private int _constructionDepth;
    private int _objectCount;
    private bool _componentsRemoved;

    public Scene(EngineContext context, string name) : this(context, name, isShelf: false) { }

    private Scene(EngineContext context, string name, bool isShelf)
    {
        Context = context;
        Name = name;
        _isShelf = isShelf;
        Physics = new PhysicsWorld(this);
        Graphics = new GraphicsRegistry(this);
        Ui = new UiSystem(this);
    }

    internal static Scene TemplateShelf => Shelf.Value;

    public EngineContext Context { get; }
    public string Name { get; }

    /// <summary>Number in the build list, or −1 for a scene built by hand (tests).</summary>
    public int BuildIndex { get; set; } = -1;

    public bool IsStarted { get; private set; }
    public bool IsDisposed { get; private set; }
    public PhysicsWorld Physics { get; }
    public GraphicsRegistry Graphics { get; }
    public UiSystem Ui { get; }
    internal TagIndex Tags { get; } = new();
    internal RoutineRunner Routines { get; } = new();

    /// <summary>The camera the world is drawn through and converted with.</summary>
    public Camera? MainCamera { get; set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>Objects alive in the scene (destroyed ones leave at the end of their frame).</summary>
    public int ObjectCount => _objectCount;

    public int RoutineCount => Routines.Count;

    internal long NextObjectId() => ++_nextObjectId;

    // ---- building ----

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name) { _inTemplate = _isShelf };
        _objectCount++;
        if (parent is null) _roots.Add(obj);
        else
        {
            if (parent.Scene != this) throw new InvalidOperationException($"'{name}' cannot be parented to '{parent.Name}' of another scene.");
            obj.SetParent(parent, keepWorld: false);
        }
        obj.RefreshActiveInScene();
        return obj;
    }

    internal SceneObject CreatePrototypeRoot(string name) => CreateObject(name);

    /// <summary>Creates a copy of a template in play, at a world position and rotation.</summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        _constructionDepth++;
        SceneObject root;
        try
        {
            root = CreateObject(template.Name, parent);
            template.BuildInto(root);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        finally
        {
            _constructionDepth--;
        }
        if (_constructionDepth == 0) FinishPendingCreation();
        return root;
    }

    public SceneObject Spawn(Template template, Vector3 position) => Spawn(template, position, Quaternion.Identity);

    /// <summary>Builds objects without running their hooks until the block ends (a template's or a scene's construction).</summary>
    public void Construct(Action build)
    {
        _constructionDepth++;
        try { build(); }
        finally { _constructionDepth--; }
        if (_constructionDepth == 0) FinishPendingCreation();
    }

    internal void OnComponentAdded(Component c)
    {
        c._creationIndex = ++_nextComponentIndex;
        if (_isShelf) return;
        _components.Add(c);
        if (c.HasFrameHook) _frameComponents.Add(c);
        _pendingCreation.Add(c);
        if (IsStarted && _constructionDepth == 0) FinishPendingCreation();
    }

    internal void OnObjectActivated(SceneObject obj)
    {
        if (_isShelf || !IsStarted || _constructionDepth > 0) return;
        foreach (var c in obj.Components) BringToLife(c, create: true);
        foreach (var c in obj.Components) BringToLife(c, create: false);
    }

    internal void OnObjectDeactivated(SceneObject obj)
    {
        if (_isShelf) return;
        foreach (var c in obj.Components)
        {
            if (c._inPlay)
            {
                c._inPlay = false;
                c.LeavePlay();
            }
            Routines.StopAll(c);
        }
    }

    /// <summary>Two passes: OnCreate of every waiting component first, then registration and first-frame queueing.</summary>
    private void FinishPendingCreation()
    {
        if (_pendingCreation.Count == 0) return;
        // Hooks may add components; take the batch as it stands.
        var batch = _pendingCreation.ToArray();
        _pendingCreation.Clear();
        foreach (var c in batch) BringToLife(c, create: true);
        foreach (var c in batch) BringToLife(c, create: false);
        foreach (var c in batch)
            if (!c._created && !c.IsRemoved) _pendingCreation.Add(c); // inactive: waits for its first activation
    }

    private void BringToLife(Component c, bool create)
    {
        if (c.IsRemoved || !c.Owner.IsActiveInScene) return;
        if (create)
        {
            if (c._created) return;
            c._created = true;
            c.OnCreate();
            return;
        }
        if (!c._created) return;
        if (!c._inPlay && c.Owner.IsActiveInScene && !c.IsRemoved)
        {
            c._inPlay = true;
            c.EnterPlay();
        }
        if (!c._firstFrameQueued)
        {
            c._firstFrameQueued = true;
            _pendingFirstFrame.Add(c);
        }
    }

    /// <summary>Runs OnCreate of every component built so far; the frames start afterwards.</summary>
    public void Start()
    {
        if (IsStarted) return;
        IsStarted = true;
        FinishPendingCreation();
    }

    // ---- destruction ----

    /// <summary>Asks for the object (and its children) to be destroyed at the end of this frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive || obj._pendingDestroy) return;
        obj._pendingDestroy = true;
        _destroyObjects.Add(obj);
    }

    public void Destroy(Component? component)
    {
        if (component is null || component.IsRemoved || component._pendingRemove) return;
        component._pendingRemove = true;
        _destroyComponents.Add(component);
    }

    /// <summary>Step 8: objects and components destroyed in this frame leave the scene.</summary>
    internal void RemoveDestroyed()
    {
        if (_destroyComponents.Count > 0)
        {
            var batch = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in batch) RemoveComponent(c);
        }
        if (_destroyObjects.Count > 0)
        {
            var batch = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var obj in batch) RemoveObject(obj);
        }
        if (_componentsRemoved)
        {
            _componentsRemoved = false;
            _components.RemoveAll(static c => c.IsRemoved);
            _frameComponents.RemoveAll(static c => c.IsRemoved);
            _pendingFirstFrame.RemoveAll(static c => c.IsRemoved);
            _pendingCreation.RemoveAll(static c => c.IsRemoved);
        }
    }

    private void RemoveComponent(Component c)
    {
        if (c.IsRemoved) return;
        if (c._inPlay)
        {
            c._inPlay = false;
            c.LeavePlay();
        }
        Routines.StopAll(c);
        c.IsRemoved = true;
        c.Owner.RemoveComponent(c);
        _componentsRemoved = true;
    }

    private void RemoveObject(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        if (obj.Parent is null) _roots.Remove(obj);
        obj.DetachFromParentForRemoval();
        // Leave play first (ending contacts with the survivors), then read as missing.
        obj.ForEachInHierarchy(o =>
        {
            foreach (var c in o.Components)
            {
                if (c._inPlay)
                {
                    c._inPlay = false;
                    c.LeavePlay();
                }
                Routines.StopAll(c);
            }
        });
        obj.ForEachInHierarchy(o =>
        {
            o.IsAlive = false;
            o.RefreshActiveInScene();
            Tags.Remove(o);
            _objectCount--;
            foreach (var c in o.Components) c.IsRemoved = true;
        });
        _componentsRemoved = true;
    }

    // ---- lookups ----

    /// <summary>An active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag) => Tags.FindActive(tag);

    public bool AnyWithTag(string tag) => Tags.FindActive(tag) is not null;

    public List<SceneObject> FindAllWithTag(string tag) => Tags.FindAllActive(tag);

    /// <summary>A root object (or any object, searching depth first) with this name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name) return r;
            var c = r.FindChild(name);
            if (c is not null) return c;
        }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) list.Add(t);
        return list;
    }

    // ---- the frame ----

    /// <summary>Steps 4 to 8 of a frame: first-frame hooks, fixed physics steps, frame hooks, routines, removal.</summary>
    public void RunSceneSteps()
    {
        if (!IsStarted) Start();
        var clock = Context.Clock;

        // 4. pending OnFirstFrame hooks (those queued during this step wait for the next frame)
        if (_pendingFirstFrame.Count > 0)
        {
            _firstFrameBatch.AddRange(_pendingFirstFrame);
            _pendingFirstFrame.Clear();
            foreach (var c in _firstFrameBatch)
            {
                if (c.IsRemoved) continue;
                if (!c.Owner.IsActiveInScene) { _pendingFirstFrame.Add(c); continue; }
                c._firstFrameDone = true;
                c.OnFirstFrame();
            }
            _firstFrameBatch.Clear();
        }

        // 5. physics in fixed steps of game time
        Physics.Advance(clock.FrameTime, clock.FixedStep);

        // 6. OnFrame in creation order
        int count = _frameComponents.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _frameComponents[i];
            if (c._firstFrameDone && c.IsLive) c.OnFrame();
        }

        // 7. routines
        Routines.Resume(clock.FrameTime);

        // 8. removal
        RemoveDestroyed();
    }

    /// <summary>Ends the scene: every component leaves play and every routine stops.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Routines.Clear();
        foreach (var c in _components)
        {
            if (c._inPlay)
            {
                c._inPlay = false;
                c.LeavePlay();
            }
        }
    }
}
