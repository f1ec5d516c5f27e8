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

    // Hooks may destroy objects while a removal runs; those leave in further rounds of the same step,
    // up to this many (anything still asked for after that waits for the next frame).
    private const int MaxRemovalRounds = 16;

    private readonly List<SceneObject> _roots = [];
    private readonly ComponentSlots _components = new(frameHooks: false);
    // The components with a frame hook, one list per phase (index: FramePhase), each in creation order.
    private readonly ComponentSlots[] _frameComponents = [new(frameHooks: true), new(frameHooks: true), new(frameHooks: true)];
    private readonly List<Component> _pendingCreation = [];
    private readonly ComponentQueue[] _pendingFirstFrame = [new(), new(), new()];
    private readonly ComponentQueue _firstFrameBatch = new();
    private List<SceneObject> _destroyObjects = [];
    private List<SceneObject> _destroyObjectsWork = [];
    private List<Component> _destroyComponents = [];
    private List<Component> _destroyComponentsWork = [];
    // Hooks run inside creation and activation batches and may start batches of their own, so
    // each batch borrows its own list.
    private readonly Stack<List<Component>> _componentLists = new();
    private readonly Stack<List<SceneObject>> _objectLists = new();
    private readonly bool _isShelf;
    private readonly SpawnPools _pools = new();
    private long _frameHookTurn;     // frame hooks called so far, and one more at the end of each frame
    // The phase and slot of the component whose OnFrame the frame loop is calling (phase −1: none). Numbers, not the
    // component itself: storing a reference for every hook would cost the collector's write barrier each time.
    private int _runningPhase = -1, _runningSlot;
    private long _physicsFrame;      // latest frame whose physics advanced (and so delivered the ends of what left before)
    private long _nextObjectId;
    private long _nextComponentIndex;
    private long _frame;
    private bool _frameBegun;
    private int _constructionDepth;
    private int _objectCount;
    private bool _componentsRemoved;
    private bool _rootsRemoved;

    public Scene(EngineContext context, string name) : this(context, name, isShelf: false) { }

    private Scene(EngineContext context, string name, bool isShelf)
    {
        ArgumentNullException.ThrowIfNull(context);
        Context = context;
        Name = name;
        _isShelf = isShelf;
        Physics = new PhysicsWorld(this);
        Graphics = new GraphicsRegistry(this);
        Ui = new UiSystem(this);
        Services = new Services($"scene '{name}'");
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

    /// <summary>What the scene's features share, by type (registered by the scene's builder).</summary>
    public Services Services { get; }
    internal TagIndex Tags { get; } = new();
    internal RoutineRunner Routines { get; } = new();

    /// <summary>The camera the world is drawn through and converted with.</summary>
    public Camera? MainCamera { get; set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>Objects alive in the scene (destroyed ones leave at the end of their frame).</summary>
    public int ObjectCount => _objectCount;

    /// <summary>
    /// Copies of pooled templates are kept when they leave and used again (on by default). Off, every spawn
    /// builds a new copy, as for any template; the rules see no difference.
    /// </summary>
    public bool PoolingEnabled { get; set; } = true;

    /// <summary>Copies of pooled templates waiting to be used again.</summary>
    public int PooledCount => _pools.Count;

    /// <summary>Routines still running.</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>
    /// Number of the scene's frame under way (or of the latest one, between frames); 0 before the first.
    /// Routines and first-frame hooks are stamped with it, so what starts in a frame waits for the next.
    /// </summary>
    public long FrameCount => _frame;

    /// <summary>
    /// The turn of <paramref name="c"/>'s <c>OnFrame</c> call under way: its place among the frame hooks the scene
    /// has called (from 1), or 0 when that call does not come from the scene's frame loop. Two calls whose turns
    /// differ by one followed each other with nothing run between them; the turns of two frames never do.
    /// </summary>
    internal long FrameHookTurnOf(Component c) =>
        _runningPhase >= 0 && (int)c._phase == _runningPhase && c._frameSlot == _runningSlot ? _frameHookTurn : 0;

    internal long NextObjectId() => ++_nextObjectId;

    // ---- building ----

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (IsDisposed) throw new InvalidOperationException($"cannot create '{name}': scene '{Name}' has been disposed.");
        if (parent is not null)
        {
            if (parent.Scene != this) throw new InvalidOperationException($"'{name}' cannot be parented to '{parent.Name}' of another scene.");
            if (!parent.IsAlive) throw new InvalidOperationException($"'{name}' cannot be parented to '{parent.Name}', which has been destroyed.");
        }
        var obj = new SceneObject(this, name) { _inTemplate = _isShelf };
        // The shelf keeps no hold on its prototypes: each belongs to its template and goes with it (and so with
        // the scene that built the template), or every relaunch would leave its templates' copies behind.
        if (!_isShelf) _objectCount++;
        if (parent is null) AddRoot(obj);
        else obj.AttachToNewParent(parent);
        RefreshActivity(obj);
        return obj;
    }

    internal SceneObject CreatePrototypeRoot(string name) => CreateObject(name);

    internal void AddRoot(SceneObject obj)
    {
        if (!_isShelf) _roots.Add(obj);
    }
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    /// <summary>
    /// Creates a copy of a template in play, at a world position and rotation. Its components get
    /// OnCreate once the whole copy is built and placed (so the builder's fields are set), and
    /// OnFirstFrame at the start of the next frame (so the caller can set more fields first).
    /// </summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        bool pooled = template.Pooled && PoolingEnabled && !_isShelf;
        // A copy that left before the last physics step has had its contacts ended there: it can live again.
        if (pooled && _pools.Take(template, leftBefore: _physicsFrame) is { } record) return Reuse(record, position, rotation, parent);
        _constructionDepth++;
        SceneObject? root = null;
        try
        {
            root = CreateObject(template.Name, parent);
            template.BuildInto(root);
            if (pooled)
            {
                var taken = root._spawnRecord = SpawnRecord.Take(template, root, _pools.SharedAsBuilt(template));
                _pools.Built(taken);
            }
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        catch
        {
            // A template that fails to build leaves nothing half-made behind.
            if (root is not null) RemoveObject(root);
            throw;
        }
        finally
        {
            _constructionDepth--;
        }
        FinishPendingCreation();
        return root!;
    }

    public SceneObject Spawn(Template template, Vector3 position) => Spawn(template, position, Quaternion.Identity);

    /// <summary>
    /// A pooled copy's new life, as a new copy would be made: new ids and creation indices (so its components
    /// come last in creation order), the objects' and components' values as built, then placed, created and
    /// queued for their first frame.
    /// </summary>
    private SceneObject Reuse(SpawnRecord record, Vector3 position, Quaternion rotation, SceneObject? parent)
    {
        var root = record.Root;
        if (parent is not null)
        {
            if (parent.Scene != this) throw new InvalidOperationException($"'{root.Name}' cannot be parented to '{parent.Name}' of another scene.");
            if (!parent.IsAlive) throw new InvalidOperationException($"'{root.Name}' cannot be parented to '{parent.Name}', which has been destroyed.");
        }
        // Outside any construction, with nothing else waiting, the copy's components are the whole batch that
        // its creation would take from the waiting list: they are brought to life straight from the record.
        bool direct = IsStarted && _constructionDepth == 0 && _pendingCreation.Count == 0;
        _constructionDepth++;
        try
        {
            var objects = record.Objects;
            var built = record.Built;
            for (int i = 0; i < objects.Length; i++) objects[i].Revive(NextObjectId(), built[i]);
            _objectCount += objects.Length;
            if (parent is null) AddRoot(root);
            else root.AttachToNewParent(parent);
            var components = record.Components;
            var asBuilt = record.AsBuilt;
            for (int i = 0; i < components.Length; i++)
            {
                var c = components[i];
                c.Revive(asBuilt[i], ++_nextComponentIndex);
                _components.Add(c);
                if (c.HasFrameHook) _frameComponents[(int)c._phase].Add(c);
                if (!direct) QueueCreation(c);
            }
            // Its components are all listed for creation already (or brought to life below): only the flags change.
            root.RefreshActivityFlags();
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        finally
        {
            _constructionDepth--;
        }
        if (direct) BringToLife(record.Components);
        else FinishPendingCreation();
        return root;
    }

    /// <summary>Builds objects without running their hooks until the block ends (a template's or a scene's construction).</summary>
    public void Construct(Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _constructionDepth++;
        try { build(); }
        finally { _constructionDepth--; }
        FinishPendingCreation();
    }

    internal void OnComponentAdded(Component c)
    {
        c._creationIndex = ++_nextComponentIndex;
        if (_isShelf) return;
        _components.Add(c);
        if (c.HasFrameHook) _frameComponents[(int)c._phase].Add(c);
        QueueCreation(c);
        // Added to an object in play outside a construction: created at once.
        FinishPendingCreation();
    }

    private void QueueCreation(Component c)
    {
        if (c._creationQueued || c.IsRemoved) return;
        c._creationQueued = true;
        _pendingCreation.Add(c);
    }

    /// <summary>
    /// Brings the active flags below <paramref name="obj"/> up to date, then lets the components of
    /// what changed enter (first activation: OnCreate) or leave play.
    /// </summary>
    internal void RefreshActivity(SceneObject obj)
    {
        var changed = BorrowObjects();
        obj.CollectActivityChanges(changed);
        if (changed.Count > 0 && !_isShelf)
        {
            // One refresh moves every changed object the same way.
            if (changed[0]._activeInScene) Activate(changed);
            else Deactivate(changed);
        }
        ReturnObjects(changed);
    }

    private void Activate(List<SceneObject> objects)
    {
        var batch = BorrowComponents();
        foreach (var o in objects)
        {
            var list = o.Components;
            for (int i = 0; i < list.Count; i++) batch.Add(list[i]);
        }
        if (!IsStarted || _constructionDepth > 0)
        {
            // Their turn comes when the scene starts or the construction ends.
            foreach (var c in batch) QueueCreation(c);
        }
        else
        {
            BringToLife(batch);
        }
        ReturnComponents(batch);
    }

    private void Deactivate(List<SceneObject> objects)
    {
        for (int k = 0; k < objects.Count; k++)
        {
            var list = objects[k].Components;
            for (int i = 0; i < list.Count; i++) LeavePlay(list[i]);
        }
    }

    private void LeavePlay(Component c)
    {
        if (c._inPlay)
        {
            c._inPlay = false;
            c.LeavePlay();
        }
        Routines.StopAll(c);
    }

    /// <summary>Creates what waits for creation, once the scene has started and no construction is under way.</summary>
    private void FinishPendingCreation()
    {
        if (!IsStarted || _constructionDepth > 0 || _pendingCreation.Count == 0) return;
        var batch = BorrowComponents();
        batch.AddRange(_pendingCreation);
        _pendingCreation.Clear();
        foreach (var c in batch) c._creationQueued = false;
        // Components of inactive objects drop out here; their first activation creates them.
        BringToLife(batch);
        ReturnComponents(batch);
    }

    /// <summary>
    /// Two passes: OnCreate of every component of the batch first (phase by phase, batch order within one), then
    /// entering play and queueing OnFirstFrame.
    /// </summary>
    private void BringToLife(List<Component> batch) => BringToLife(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(batch));

    private void BringToLife(ReadOnlySpan<Component> batch)
    {
        if (batch.Length > 0)
        {
            // Most batches (a spawned enemy, an arrow) hold a single phase: one pass.
            var first = batch[0]._phase;
            bool mixed = false;
            for (int i = 1; i < batch.Length && !mixed; i++) mixed = batch[i]._phase != first;
            if (!mixed) CreateAll(batch, first);
            else
                for (var phase = FramePhase.Input; phase <= FramePhase.Presentation; phase++) CreateAll(batch, phase);
        }
        for (int i = 0; i < batch.Length; i++) EnterPlay(batch[i]);
    }

    private static void CreateAll(ReadOnlySpan<Component> batch, FramePhase phase)
    {
        for (int i = 0; i < batch.Length; i++)
        {
            var c = batch[i];
            // An earlier OnCreate may have hidden or destroyed this one's object.
            if (c._phase != phase || c._created || c.IsRemoved || !c.Owner.IsActiveInScene) continue;
            c._created = true;
            c.OnCreate();
        }
    }

    private void EnterPlay(Component c)
    {
        if (!c._created || c.IsRemoved || !c.Owner.IsActiveInScene) return;
        if (!c._inPlay)
        {
            c._inPlay = true;
            c.EnterPlay();
        }
        if (!c._firstFrameDone && !c._firstFrameQueued)
        {
            c._firstFrameQueued = true;
            c._firstFrameStamp = _frame;
            _pendingFirstFrame[(int)c._phase].Add(c);
        }
    }

    /// <summary>Runs OnCreate of every component built so far; the frames start afterwards.</summary>
    public void Start()
    {
        if (IsStarted) return;
        if (IsDisposed) throw new InvalidOperationException($"scene '{Name}' has been disposed and cannot start.");
        IsStarted = true;
        FinishPendingCreation();
    }

    // ---- destruction ----

    /// <summary>Asks for the object (and its children) to be destroyed at the end of this frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive || obj._pendingDestroy) return;
        if (obj.Scene != this)
            throw new InvalidOperationException($"'{obj.Name}' belongs to scene '{obj.Scene.Name}' and cannot be destroyed by scene '{Name}'.");
        obj._pendingDestroy = true;
        _destroyObjects.Add(obj);
    }

    /// <summary>Asks for just this component to be removed from its object at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsRemoved || component._pendingRemove) return;
        var owner = component.Owner ?? throw new InvalidOperationException($"{component.GetType().Name} belongs to no object and cannot be destroyed.");
        if (owner.Scene != this)
            throw new InvalidOperationException($"{component.GetType().Name} on '{owner.Name}' belongs to scene '{owner.Scene.Name}' and cannot be destroyed by scene '{Name}'.");
        component._pendingRemove = true;
        _destroyComponents.Add(component);
    }

    /// <summary>Step 8: objects and components destroyed in this frame leave the scene.</summary>
    internal void RemoveDestroyed()
    {
        for (int round = 0; round < MaxRemovalRounds && (_destroyComponents.Count > 0 || _destroyObjects.Count > 0); round++)
        {
            if (_destroyComponents.Count > 0)
            {
                (_destroyComponents, _destroyComponentsWork) = (_destroyComponentsWork, _destroyComponents);
                foreach (var c in _destroyComponentsWork) RemoveComponent(c);
                _destroyComponentsWork.Clear();
            }
            if (_destroyObjects.Count > 0)
            {
                (_destroyObjects, _destroyObjectsWork) = (_destroyObjectsWork, _destroyObjects);
                foreach (var obj in _destroyObjectsWork) RemoveObject(obj);
                _destroyObjectsWork.Clear();
            }
        }
        if (_componentsRemoved)
        {
            _componentsRemoved = false;
            _components.CompactIfSparse();
            foreach (var phase in _frameComponents) phase.CompactIfSparse();
            foreach (var pending in _pendingFirstFrame) pending.RemoveRemoved();
            _pendingCreation.RemoveAll(static c => c.IsRemoved);
        }
        if (_rootsRemoved)
        {
            _rootsRemoved = false;
            _roots.RemoveAll(static o => !o.IsAlive);
        }
        Routines.Compact();
    }

    private void RemoveComponent(Component c)
    {
        if (c.IsRemoved) return;
        LeavePlay(c);
        Retire(c);
        c.Owner.RemoveComponent(c);
        _componentsRemoved = true;
    }

    private void RemoveObject(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        // Leave play first (ending contacts with the survivors), then read as missing.
        LeaveHierarchy(obj);
        if (obj.Parent is null) _rootsRemoved = true;
        else obj.DetachFromParentForRemoval();
        RetireHierarchy(obj);
        obj.MarkMissing();
        _componentsRemoved = true;
        // A pooled copy that leaves as it was built waits to be used again.
        if (obj._spawnRecord is { } record && PoolingEnabled && !IsDisposed && record.ShapeAsBuilt())
        {
            record.LeftAt = _frame;
            _pools.Add(record);
        }
    }

    /// <summary>The component reads as removed and leaves the scene's lists.</summary>
    private void Retire(Component c)
    {
        if (c.IsRemoved) return;
        c.IsRemoved = true;
        _components.Remove(c);
        _frameComponents[(int)c._phase].Remove(c);
    }

    private void LeaveHierarchy(SceneObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++) LeavePlay(list[i]);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) LeaveHierarchy(children[i]);
    }

    private void RetireHierarchy(SceneObject obj)
    {
        Tags.Remove(obj);
        _objectCount--;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            // A hook of the first pass may have added a component; it leaves too.
            LeavePlay(list[i]);
            Retire(list[i]);
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) RetireHierarchy(children[i]);
    }

    // ---- lookups ----

    /// <summary>The earliest created active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag) => Tags.FindActive(tag);

    public bool AnyWithTag(string tag) => Tags.FindActive(tag) is not null;

    /// <summary>The active objects with this tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        Tags.FindAllActive(tag, list);
        return list;
    }

    /// <summary>Adds the active objects with this tag to <paramref name="into"/>, in creation order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into) => Tags.FindAllActive(tag, into);

    /// <summary>A root object (or any object, searching depth first) with this name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (!r.IsAlive) continue;
            if (r.Name == name) return r;
            var c = r.FindChild(name);
            if (c is not null) return c;
        }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < _components.End; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _components.End; i++)
            if (_components[i] is T t) list.Add(t);
        return list;
    }

    // ---- the frame ----

    /// <summary>
    /// A new frame begins: from now on, what is started or spawned belongs to it. The host calls this
    /// right after the clock ticks, so a button handler's spawn at step 3 waits for the next frame's
    /// first-frame step; <see cref="RunSceneSteps"/> calls it when the host did not.
    /// </summary>
    internal void BeginFrame()
    {
        _frame++;
        _frameBegun = true;
        Routines.BeginFrame(_frame);
    }

    // How far ahead of the frame loop components are fetched.
    private const int ReadAheadSlots = 6;
    private const int ReadAheadDataSlots = 3;
    private const int ComponentLines = 4;

    /// <summary>Steps 4 to 8 of a frame: first-frame hooks, fixed physics steps, frame hooks, routines, removal.</summary>
    public void RunSceneSteps()
    {
        if (IsDisposed) throw new InvalidOperationException($"scene '{Name}' has been disposed; run the scene that replaced it.");
        if (!IsStarted) Start();
        if (!_frameBegun) BeginFrame();
        var clock = Context.Clock;
        try
        {
            // 4. pending OnFirstFrame hooks, phase by phase (those queued in this frame wait for the next one)
            for (int p = 0; p < _pendingFirstFrame.Length; p++)
                if (_pendingFirstFrame[p].Count > 0) RunFirstFrameHooks(_pendingFirstFrame[p]);

            // 5. physics in fixed steps of game time
            Physics.Advance(clock.FrameTime, clock.FixedStep);
            _physicsFrame = _frame;

            // 6. OnFrame phase by phase, in creation order within a phase (components added during the loop
            //    start next frame)
            for (int p = 0; p < _frameComponents.Length; p++) RunFrameHooks(p);
            _runningPhase = -1;

            // 7. routines
            Routines.Resume(clock.FrameTime);

            // 8. removal
            RemoveDestroyed();
        }
        finally
        {
            _frameBegun = false;
            // What runs from here to the next frame's hooks (routines, removal, the next physics) comes between turns.
            _runningPhase = -1;
            _frameHookTurn++;
        }
    }

    private void RunFrameHooks(int phase)
    {
        var slots = _frameComponents[phase];
        _runningPhase = phase;
        int count = slots.End;
        for (int i = 0; i < count; i++)
        {
            // Two stages: the component itself six slots ahead, then, once it has arrived, what its hook reads.
            if (i + ReadAheadSlots < count) ReadAhead.Object(slots[i + ReadAheadSlots], ComponentLines);
            if (i + ReadAheadDataSlots < count) slots[i + ReadAheadDataSlots]?.ReadAheadFrameData();
            var c = slots[i];
            if (c is not null && c._firstFrameDone && c.IsLive)
            {
                _runningSlot = i;
                _frameHookTurn++;
                c.OnFrame();
            }
        }
    }

    private void RunFirstFrameHooks(ComponentQueue pending)
    {
        _firstFrameBatch.AddRange(pending);
        pending.Clear();
        int i = 0;
        try
        {
            for (; i < _firstFrameBatch.Count; i++)
            {
                var c = _firstFrameBatch[i];
                if (c._firstFrameStamp >= _frame && !c.IsRemoved)
                {
                    pending.Add(c); // queued in this frame (at step 2 or 3): next frame
                    continue;
                }
                c._firstFrameQueued = false;
                if (c.IsRemoved || c._firstFrameDone) continue;
                // Hidden since it was queued: its next activation queues it again.
                if (!c.IsLive) continue;
                c._firstFrameDone = true;
                c.OnFirstFrame();
            }
        }
        finally
        {
            // A hook that threw leaves the rest of the batch for the next frame.
            for (i++; i < _firstFrameBatch.Count; i++)
            {
                var c = _firstFrameBatch[i];
                if (c._firstFrameQueued) pending.Add(c);
            }
            _firstFrameBatch.Clear();
        }
    }

    /// <summary>
    /// Ends the scene: every component leaves play, every routine stops and every object reads as
    /// missing from now on (game code that kept a reference across a scene change sees that).
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Routines.Clear();
        for (int i = 0; i < _roots.Count; i++) LeaveHierarchy(_roots[i]);
        for (int i = 0; i < _roots.Count; i++)
        {
            if (!_roots[i].IsAlive) continue;
            RetireHierarchy(_roots[i]);
            _roots[i].MarkMissing();
        }
        // The component lists stay (all entries now removed): a hook of this very scene may have
        // asked for the change, and the frame loop it runs in goes on over them.
        _roots.Clear();
        _pendingCreation.Clear();
        foreach (var pending in _pendingFirstFrame) pending.Clear();
        _destroyObjects.Clear();
        _destroyComponents.Clear();
        _pools.Clear();
    }

    // ---- borrowed lists ----

    private List<Component> BorrowComponents() => _componentLists.Count > 0 ? _componentLists.Pop() : [];

    private void ReturnComponents(List<Component> list)
    {
        list.Clear();
        _componentLists.Push(list);
    }

    private List<SceneObject> BorrowObjects() => _objectLists.Count > 0 ? _objectLists.Pop() : [];

    private void ReturnObjects(List<SceneObject> list)
    {
        list.Clear();
        _objectLists.Push(list);
    }
}
