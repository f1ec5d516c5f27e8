using System.Numerics;

namespace Bowhold.Engine.Scenes;

/// <summary>
/// An object of a scene: a name, a tag, a layer, a place in the hierarchy, an active flag and components.
/// Destroying it takes effect at the end of the frame; from then on it reads as missing.
/// </summary>
public sealed partial class SceneObject
{
    public const string Untagged = "Untagged";

    // Kept inside the object (most objects are leaves with one component): see InlineList.
    private InlineList<SceneObject> _children;
    private InlineList<Component> _components;
    private string _tag = Untagged;
    private bool _activeSelf = true;
    internal bool _activeInScene;
    internal bool _pendingDestroy;
    internal bool _inTemplate;       // part of a template prototype, never in play

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        Id = scene.NextObjectId();
    }

    public Scene Scene { get; }
    public string Name { get; set; }

    /// <summary>Rises with every object a scene creates: creation order. A pooled copy used again gets a new one.</summary>
    public long Id { get; private set; }

    // Set on the root of a pooled template's copy: what it was built as.
    internal SpawnRecord? _spawnRecord;

    // Set whenever this object's children or components change, cleared while they are known to be as a pooled
    // copy was built: a copy whose objects all read unchanged leaves with its shape as built, unchecked.
    internal bool _shapeChanged;

    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public ObjectList<SceneObject> Children => new(this);
    public ObjectList<Component> Components => new(this);

    private int _layer;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            // The physics world re-reads layers only after one changed.
            Scene.Physics.NoteLayerChanged();
        }
    }

    /// <summary>False once the object has been destroyed (from the end of the frame in which Destroy was asked).</summary>
    public bool IsAlive { get; private set; } = true;

    public bool IsDestroyRequested => _pendingDestroy;

    public string Tag
    {
        get => _tag;
        set
        {
            if (value is null) throw new ArgumentNullException(nameof(value), $"the tag of '{Name}' cannot be null (use \"{Untagged}\")");
            if (_tag == value) return;
            // Prototypes are never found by tag; the shelf keeps no index of them.
            if (!_inTemplate) Scene.Tags.Retag(this, _tag, value);
            _tag = value;
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>The object and all its parents are active (and it is alive).</summary>
    public bool IsActiveInScene => _activeInScene;

    /// <summary>True when <paramref name="obj"/> is null or destroyed.</summary>
    public static bool IsMissing(SceneObject? obj) => obj is null || !obj.IsAlive;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Scene.RefreshActivity(this);
    }

    /// <summary>Creates a child object (for scene and template builders).</summary>
    public SceneObject CreateChild(string name) => Scene.CreateObject(name, this);

    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        if (!IsAlive) throw new InvalidOperationException($"'{Name}' has been destroyed and cannot be reparented.");
        if (parent is not null)
        {
            if (parent.Scene != Scene)
                throw new InvalidOperationException($"'{Name}' of scene '{Scene.Name}' cannot become a child of '{parent.Name}' of scene '{parent.Scene.Name}'.");
            if (!parent.IsAlive) throw new InvalidOperationException($"'{Name}' cannot become a child of '{parent.Name}', which has been destroyed.");
            for (var p = parent; p is not null; p = p.Parent)
                if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
        }
        Matrix4x4 world = Transform.LocalToWorld;
        if (Parent is null) Scene.RemoveRoot(this);
        else
        {
            Parent._children.Remove(this);
            Parent._shapeChanged = true;
        }
        Parent = parent;
        Transform._parent = parent?.Transform;
        if (parent is null) Scene.AddRoot(this);
        else
        {
            parent._children.Add(this);
            parent._shapeChanged = true;
        }
        if (keepWorld)
        {
            var parentWorld = parent?.Transform.LocalToWorld ?? Matrix4x4.Identity;
            // Under a parent of zero scale no local placement gives the old world one: keep the local values.
            if (Matrix4x4.Invert(parentWorld, out var inv))
            {
                var local = world * inv;
                if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
                {
                    Transform.LocalScale = scale;
                    Transform.LocalRotation = rotation;
                    Transform.LocalPosition = translation;
                }
                else
                {
                    Transform.LocalPosition = local.Translation;
                }
            }
        }
        Transform.MarkDirty();
        Scene.RefreshActivity(this);
        Scene.Physics.OnParentChanged(this); // colliders below may now follow another body
    }

    /// <summary>The first parent, set while the object is created (it is not a root then).</summary>
    internal void AttachToNewParent(SceneObject parent)
    {
        Parent = parent;
        Transform._parent = parent.Transform;
        parent._children.Add(this);
        parent._shapeChanged = true;
        Transform.MarkDirty();
    }

    /// <summary>Whether the object should be active in the scene now, from its flags and its parent.</summary>
    private bool ShouldBeActive => IsAlive && !_inTemplate && _activeSelf && (Parent is null || Parent._activeInScene);

    /// <summary>
    /// Brings the active-in-scene flags of this object and its descendants up to date and lists those
    /// that changed. Below an object whose flag did not change nothing changes either.
    /// </summary>
    internal void CollectActivityChanges(List<SceneObject> changed)
    {
        bool now = ShouldBeActive;
        if (now == _activeInScene) return;
        _activeInScene = now;
        TellComponents(now);
        changed.Add(this);
        for (int i = 0; i < _children.Count; i++) _children[i].CollectActivityChanges(changed);
    }

    /// <summary>
    /// <see cref="CollectActivityChanges"/> without the list: for a pooled copy coming back, whose components are
    /// listed for creation by the spawn itself.
    /// </summary>
    internal void RefreshActivityFlags()
    {
        bool now = ShouldBeActive;
        if (now == _activeInScene) return;
        _activeInScene = now;
        TellComponents(now);
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActivityFlags();
    }

    /// <summary>The end of a removal: the object and its descendants read as missing from now on.</summary>
    internal void MarkMissing()
    {
        IsAlive = false;
        _activeInScene = false;
        TellComponents(false);
        for (int i = 0; i < _children.Count; i++) _children[i].MarkMissing();
    }

    // Each component keeps a copy of its object's flag: the frame loop then reads only the component.
    private void TellComponents(bool activeInScene)
    {
        for (int i = 0; i < _components.Count; i++) _components[i]._ownerActive = activeInScene;
    }

    /// <summary>A pooled object starts a new life: a new id, its flags and local values as built, alive (not yet active).</summary>
    internal void Revive(long id, in SpawnRecord.ObjectAsBuilt built)
    {
        Id = id;
        IsAlive = true;
        _pendingDestroy = false;
        Name = built.Name;
        // Left the tag index when it was removed: back in it under its tag as built (untagged ones are not listed).
        _tag = built.Tag;
        if (built.Tag != Untagged) Scene.Tags.Retag(this, Untagged, built.Tag);
        Layer = built.Layer;
        _activeSelf = built.ActiveSelf;
        Transform.RestoreLocal(built.Position, built.Rotation, built.Scale);
    }


    internal void DetachFromParentForRemoval()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent._shapeChanged = true;
        }
        Parent = null;
        Transform._parent = null;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Owner is not null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Owner.Name}'.");
        if (!IsAlive) throw new InvalidOperationException($"cannot add {component.GetType().Name} to '{Name}': the object has been destroyed.");
        var phase = component.FramePhase;
        if ((uint)phase > (uint)FramePhase.Presentation)
            throw new InvalidOperationException($"cannot add {component.GetType().Name} to '{Name}': it declares frame phase {(int)phase}, which is none of {string.Join(", ", Enum.GetNames<FramePhase>())}.");
        component._phase = phase;
        component.Attach(this);
        _components.Add(component);
        _shapeChanged = true;
        Scene.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        _shapeChanged = true;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> on this object.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsRemoved) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsRemoved) into.Add(t);
    }

    /// <summary>On this object or, failing that, on its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// On this object or its descendants, depth first; active ones only unless asked otherwise.
    /// "Active" is judged by the own flags from this object down, so it also reads a template's prototype.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i].GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds the components found on this object and its descendants to <paramref name="into"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(into);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>The first descendant (depth first) with this name, active or not.</summary>
    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (child.Name == name) return child;
            var deeper = child.FindChild(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    public override string ToString() => IsAlive ? $"{Name} ({_tag})" : $"{Name} (missing)";
}
