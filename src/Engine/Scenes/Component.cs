using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Timing;

namespace Bowhold.Engine.Scenes;

/// <summary>
/// Base of every behaviour attached to a scene object. Public fields carry the authored values;
/// the engine calls the hooks at fixed moments of the frame. Every component keeps its public methods in a
/// trimmed build: buttons and animation events call them by name; and its fields: a pooled template's copies
/// are compared field by field when they are built.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, bool> OverridesFrame = new();
    private static readonly ConcurrentDictionary<Type, bool> OverridesContact = new();

    internal bool _created;          // OnCreate has run
    internal bool _creationQueued;   // waits in the scene's creation list
    internal bool _firstFrameQueued; // waits in the scene's first-frame list
    internal bool _firstFrameDone;
    internal long _firstFrameStamp;  // scene frame in which it was queued
    internal bool _inPlay;           // registered with physics, drawing, UI (between EnterPlay and LeavePlay)
    internal bool _pendingRemove;
    internal long _creationIndex;
    internal int _routineCount;      // running routines owned by this component
    internal int _sceneSlot = -1;    // place in the scene's component list
    internal int _frameSlot = -1;    // place in the scene's list of frame hooks
    internal bool _ownerActive;      // the object's IsActiveInScene, kept up to date by the object
    internal FramePhase _phase;      // FramePhase, read once when the component joined the scene

    public SceneObject Owner { get; private set; } = null!;
    public Transform Transform => Owner.Transform;
    public Scene Scene => Owner.Scene;
    public Clock Clock => Owner.Scene.Context.Clock;
    public InputState Input => Owner.Scene.Context.Input;
    public GameRandom Random => Owner.Scene.Context.Random;
    public Log Log => Owner.Scene.Context.Log;
    public EngineContext Context => Owner.Scene.Context;

    /// <summary>The component has been destroyed (or its object has).</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>Routines this component has running (soak runs tell what is still under way from what piles up).</summary>
    public int RunningRoutines => _routineCount;

    /// <summary>Alive, created, and its object is active in the scene: the component gets calls.</summary>
    public bool IsLive => !IsRemoved && _created && _ownerActive;

    /// <summary>
    /// The turn of this component's <c>OnFrame</c> call under way: its place among the frame hooks its scene has
    /// called (from 1), or 0 when the call does not come from the scene's frame loop (a call made by hand, or from
    /// another hook). Two calls whose turns differ by one followed each other in the same frame with nothing run
    /// between them, so what the first left, the second finds as it was.
    /// </summary>
    public long FrameHookTurn => Owner?.Scene.FrameHookTurnOf(this) ?? 0;

    /// <summary>True when <paramref name="c"/> is null or destroyed.</summary>
    public static bool IsMissing(Component? c) => c is null || c.IsRemoved || c.Owner is null || !c.Owner.IsAlive;

    internal void Attach(SceneObject owner)
    {
        Owner = owner;
        _ownerActive = owner._activeInScene;
        var type = GetType();
        if (!OverridesContact.TryGetValue(type, out _contactHooks))
        {
            // An override of a public hook is public too.
            _contactHooks = type.GetMethod(nameof(OnContactBegin), BindingFlags.Instance | BindingFlags.Public, [typeof(BoxCollider)])?.DeclaringType != typeof(Component)
                || type.GetMethod(nameof(OnContactEnd), BindingFlags.Instance | BindingFlags.Public, [typeof(BoxCollider)])?.DeclaringType != typeof(Component);
            OverridesContact[type] = _contactHooks;
        }
    }

    /// <summary>Its type overrides a contact hook: the physics world calls only such components on a contact (the others' hooks do nothing).</summary>
    internal bool _contactHooks;

    internal bool HasFrameHook
    {
        get
        {
            var type = GetType();
            if (OverridesFrame.TryGetValue(type, out bool overrides)) return overrides;
            // An override of a public hook is public too.
            overrides = type.GetMethod(nameof(OnFrame), BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            OverridesFrame[type] = overrides;
            return overrides;
        }
    }

    /// <summary>
    /// The phase of the frame in which the scene calls this component's hooks (<see cref="Scenes.FramePhase"/>): the
    /// phases run in the order Input, Rules, Presentation, and the components of one phase in creation order.
    /// That holds for <see cref="OnFrame"/>, for <see cref="OnFirstFrame"/> and for the <see cref="OnCreate"/>
    /// calls of one batch (a scene start, a construction, a spawn). A component declares its phase by
    /// overriding this with a constant; it is read once, when the component is added to its object. The
    /// game's rules keep the default, <see cref="FramePhase.Rules"/>.
    /// </summary>
    public virtual FramePhase FramePhase => FramePhase.Rules;

    /// <summary>
    /// For a copy of a pooled template that is used again: puts every field of this type back to its value in
    /// <paramref name="asBuilt"/>, this component's values as the template had built it (before OnCreate): a copy of it,
    /// or of another copy built with the same values, shared by them. A list or other object the component fills while
    /// in play is emptied, not shared with the copy; an array may be taken over from <paramref name="asBuilt"/>, so
    /// a component only reads its arrays in play.
    /// Only types that override this (an empty override for a type without fields) can be part of a pooled template.
    /// </summary>
    protected virtual void RestoreAsBuilt(Component asBuilt) => _cannotRestore = true;

    private bool _cannotRestore;

    /// <summary>
    /// Whether the type restores itself: tried on the copy just taken, which the component equals, so a
    /// restore changes nothing there.
    /// </summary>
    internal bool CanRestoreFrom(Component asBuilt)
    {
        _cannotRestore = false;
        RestoreAsBuilt(asBuilt);
        return !_cannotRestore;
    }

    /// <summary>A shallow copy taken as the template built it (never in play, never called).</summary>
    internal Component CopyAsBuilt() => (Component)MemberwiseClone();

    /// <summary>The component starts a new life: the engine's own state as a new component's, the fields as built.</summary>
    internal void Revive(Component asBuilt, long creationIndex)
    {
        _created = false;
        _creationQueued = false;
        _firstFrameQueued = false;
        _firstFrameDone = false;
        _firstFrameStamp = 0;
        _inPlay = false;
        _pendingRemove = false;
        _routineCount = 0;
        _creationIndex = creationIndex;
        _ownerActive = Owner._activeInScene;
        IsRemoved = false;
        RestoreAsBuilt(asBuilt);
    }

    /// <summary>When the component is created (its object first active in a started scene).</summary>
    public virtual void OnCreate() { }

    /// <summary>Once, at the start of the frame after creation, before the first <see cref="OnFrame"/>.</summary>
    public virtual void OnFirstFrame() { }

    /// <summary>Every frame while the object is active in the scene.</summary>
    public virtual void OnFrame() { }

    /// <summary>A trigger contact of this object's collider (or of a collider of its body) began.</summary>
    public virtual void OnContactBegin(BoxCollider other) { }

    /// <summary>A trigger contact ended (also when one side was destroyed or deactivated).</summary>
    public virtual void OnContactEnd(BoxCollider other) { }

    /// <summary>
    /// Engine hook, a hint only: the frame loop calls it a few components before this one's <see cref="OnFrame"/>,
    /// so that a component whose hook reads arrays of its own can have them fetched from memory meanwhile.
    /// It must not change anything.
    /// </summary>
    internal virtual void ReadAheadFrameData() { }

    /// <summary>Engine hook: the component starts taking part in the scene (registration with physics, drawing, UI).</summary>
    internal virtual void EnterPlay() { }

    /// <summary>Engine hook: the component stops taking part (deactivated or destroyed).</summary>
    internal virtual void LeavePlay() { }

    /// <summary>
    /// Starts a routine; it runs at once up to its first yield. A component that is not in play
    /// (its object inactive, not created yet, or destroyed) cannot start one: the log says so and
    /// the returned routine is not running.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation) => Scene.Spawn(template, position, rotation);

    public void Destroy(SceneObject obj) => Scene.Destroy(obj);

    public void Destroy(Component component) => Scene.Destroy(component);

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
}
