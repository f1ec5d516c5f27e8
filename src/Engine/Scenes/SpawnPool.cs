using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Bowhold.Engine.Scenes;

/// <summary>
/// A reference to one life of an object: it reads missing once that life ended, also after a pooled copy
/// was used again (the object then has a new <see cref="SceneObject.Id"/>).
/// </summary>
public readonly struct ObjectRef(SceneObject obj)
{
    public SceneObject? Object { get; } = obj;
    public long Id { get; } = obj.Id;

    /// <summary>Null, destroyed, or the same object in a later life.</summary>
    public bool IsMissing => Object is null || !Object.IsAlive || Object.Id != Id;

    public static implicit operator ObjectRef(SceneObject obj) => new(obj);
}

/// <summary>
/// What a copy of a pooled template was built as: its objects and components in creation order, each
/// object's flags and local values, and a copy of each component as built. When the copy leaves the scene
/// with its shape as built, it waits in its scene's pool and a later spawn of the template uses it again.
/// The copies of a template built alike share one set of component copies as built (the first copy's), so a
/// copy coming back reads its values from a few objects that stay at hand, not from copies of its own.
/// </summary>
internal sealed class SpawnRecord
{
    internal readonly struct ObjectAsBuilt(SceneObject obj)
    {
        public readonly string Name = obj.Name;
        public readonly string Tag = obj.Tag;
        public readonly int Layer = obj.Layer;
        public readonly bool ActiveSelf = obj.ActiveSelf;
        public readonly Vector3 Position = obj.Transform.LocalPosition;
        public readonly Quaternion Rotation = obj.Transform.LocalRotation;
        public readonly Vector3 Scale = obj.Transform.LocalScale;
        public readonly SceneObject[] Children = obj.ListOf<SceneObject>().ToArray();
        public readonly Component[] Components = obj.ListOf<Component>().ToArray();
    }

    private SpawnRecord(Template template, SceneObject root, SceneObject[] objects, Component[] components, Component[]? shared)
    {
        Template = template;
        Root = root;
        Objects = objects;
        Built = new ObjectAsBuilt[objects.Length];
        for (int i = 0; i < objects.Length; i++) Built[i] = new ObjectAsBuilt(objects[i]);
        Components = components;
        if (shared is not null && AsBuiltValues.Same(components, shared)) AsBuilt = shared;
        else
        {
            _ownAsBuilt = true;
            AsBuilt = new Component[components.Length];
            for (int i = 0; i < components.Length; i++) AsBuilt[i] = components[i].CopyAsBuilt();
        }
        MarkUnchanged();
    }

    private void MarkUnchanged()
    {
        for (int i = 0; i < Objects.Length; i++) Objects[i]._shapeChanged = false;
    }

    // The copies as built are this copy's own (it is the first of its template, or built otherwise).
    private readonly bool _ownAsBuilt;

    public Template Template { get; }
    public SceneObject Root { get; }

    /// <summary>The objects in creation order (the root first).</summary>
    public SceneObject[] Objects { get; }
    public ObjectAsBuilt[] Built { get; }

    /// <summary>Every component of the copy in creation order, and a copy of each as built.</summary>
    public Component[] Components { get; }
    public Component[] AsBuilt { get; }

    /// <summary>Asks for the record's lists, ahead of a new life (the record itself is at hand).</summary>
    public void ReadAheadLists()
    {
        ReadAhead.Items(Objects, Objects.Length);
        ReadAhead.Items(Built, Objects.Length);
        ReadAhead.Items(Components, Components.Length);
        ReadAhead.Items(AsBuilt, Components.Length);
    }

    /// <summary>Asks for what a new life writes and reads, once the lists are at hand: the objects and the components.</summary>
    public void ReadAheadContents()
    {
        var objects = Objects;
        for (int i = 0; i < objects.Length; i++) ReadAhead.Object(objects[i], ObjectLines);
        var components = Components;
        for (int i = 0; i < components.Length; i++) ReadAhead.Object(components[i], ComponentLines);
        // Copies as built that this copy alone reads are as scattered as it is (shared ones stay at hand).
        if (_ownAsBuilt)
        {
            var asBuilt = AsBuilt;
            for (int i = 0; i < asBuilt.Length; i++) ReadAhead.Object(asBuilt[i], ComponentLines);
        }
    }

    /// <summary>Asks for the objects' transforms, once the objects are at hand.</summary>
    public void ReadAheadTransforms()
    {
        var objects = Objects;
        for (int i = 0; i < objects.Length; i++) ReadAhead.Object(objects[i].Transform, TransformLines);
    }

    private const int ObjectLines = 2;
    private const int ComponentLines = 2;
    private const int TransformLines = 2;

    /// <summary>Scene frame in which the copy left the scene.</summary>
    public long LeftAt { get; set; }

    /// <summary>
    /// Takes the record of a copy just built, restored from <paramref name="shared"/> when its components were
    /// built with the same values; throws when a component of it cannot be restored.
    /// </summary>
    public static SpawnRecord Take(Template template, SceneObject root, Component[]? shared)
    {
        var objects = new List<SceneObject>();
        Collect(root, objects);
        objects.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        var components = new List<Component>();
        foreach (var o in objects)
        {
            var list = o.Components;
            for (int i = 0; i < list.Count; i++) components.Add(list[i]);
        }
        components.Sort(static (a, b) => a._creationIndex.CompareTo(b._creationIndex));
        var record = new SpawnRecord(template, root, [.. objects], [.. components], shared);
        for (int i = 0; i < record.Components.Length; i++)
        {
            var c = record.Components[i];
            if (!c.CanRestoreFrom(record.AsBuilt[i]))
                throw new InvalidOperationException(
                    $"template '{template.Name}' is pooled, but {c.GetType().Name} on '{c.Owner.Name}' cannot be restored as built (it does not override RestoreAsBuilt).");
        }
        return record;
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    /// <summary>The copy left with the objects, children and components it was built with (nothing added, removed or moved).</summary>
    public bool ShapeAsBuilt()
    {
        // Lists change only through the calls that set the mark, so unmarked objects hold their lists as built.
        bool marked = false;
        for (int i = 0; i < Objects.Length && !marked; i++) marked = Objects[i]._shapeChanged;
        if (!marked) return true;
        for (int i = 0; i < Objects.Length; i++)
        {
            var o = Objects[i];
            ref readonly var built = ref Built[i];
            if (!Same(o.Children, built.Children) || !Same(o.Components, built.Components)) return false;
            if (i > 0 && o.Parent is null) return false;
        }
        MarkUnchanged();
        return true;
    }

    private static bool Same<T>(ObjectList<T> now, T[] built) where T : class
    {
        if (now.Count != built.Length) return false;
        for (int i = 0; i < built.Length; i++)
            if (!ReferenceEquals(now[i], built[i])) return false;
        return true;
    }
}

/// <summary>A scene's pooled copies waiting to be used again, per template, oldest first.</summary>
internal sealed class SpawnPools
{
    private readonly Dictionary<Template, Waiting> _byTemplate = [];

    /// <summary>Copies waiting, all templates together.</summary>
    public int Count { get; private set; }

    public void Add(SpawnRecord record)
    {
        For(record.Template).Add(record);
        Count++;
    }

    private Waiting For(Template template)
    {
        if (!_byTemplate.TryGetValue(template, out var waiting)) _byTemplate[template] = waiting = new Waiting();
        return waiting;
    }

    /// <summary>The component copies as built that the template's copies in this scene share, or null before the first.</summary>
    public Component[]? SharedAsBuilt(Template template) => _byTemplate.TryGetValue(template, out var waiting) ? waiting.SharedAsBuilt : null;

    /// <summary>A new copy's record: the first of its template offers its copies as built to the later ones.</summary>
    public void Built(SpawnRecord record)
    {
        var waiting = For(record.Template);
        waiting.SharedAsBuilt ??= record.AsBuilt;
    }

    /// <summary>The oldest copy of the template that left before <paramref name="leftBefore"/>, or null.</summary>
    public SpawnRecord? Take(Template template, long leftBefore)
    {
        if (!_byTemplate.TryGetValue(template, out var waiting) || waiting.Count == 0 || waiting.At(0).LeftAt >= leftBefore) return null;
        Count--;
        var record = waiting.TakeFirst();
        // The copies next in line are likely taken soon (a volley, a burst of hits): their scattered parts are
        // asked for a step at a time, one take ahead of the next (the record, then its lists, then what they
        // list), so they arrive while the copies before them are brought back. This copy's objects were asked
        // for at the take before: now their transforms.
        if (waiting.Count > 2) ReadAhead.Object(waiting.At(2));
        if (waiting.Count > 1) waiting.At(1).ReadAheadLists();
        if (waiting.Count > 0) waiting.At(0).ReadAheadContents();
        record.ReadAheadTransforms();
        return record;
    }

    public void Clear()
    {
        _byTemplate.Clear();
        Count = 0;
    }

    /// <summary>One template's copies in the order they left: a ring that grows by doubling.</summary>
    private sealed class Waiting
    {
        private SpawnRecord[] _items = new SpawnRecord[4];
        private int _head;

        public Component[]? SharedAsBuilt;

        public int Count { get; private set; }

        public SpawnRecord At(int k) => _items[(_head + k) & (_items.Length - 1)];

        public void Add(SpawnRecord record)
        {
            if (Count == _items.Length)
            {
                var grown = new SpawnRecord[_items.Length * 2];
                for (int k = 0; k < Count; k++) grown[k] = At(k);
                _items = grown;
                _head = 0;
            }
            _items[(_head + Count) & (_items.Length - 1)] = record;
            Count++;
        }

        public SpawnRecord TakeFirst()
        {
            var record = _items[_head];
            _items[_head] = null!;
            _head = (_head + 1) & (_items.Length - 1);
            Count--;
            return record;
        }
    }
}

/// <summary>
/// Whether two copies of a template were built with the same values: each field a component type declares (its
/// engine state left out, which a new life sets afresh) holds the same value or the same object, an array the
/// same items, a list or other collection of the new copy nothing yet. A field that refers to the copy's own objects differs
/// between copies, so such copies keep copies as built of their own.
/// </summary>
internal static class AsBuiltValues
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsOf = new();

    /// <summary>Whether the components of a copy just built hold the values of <paramref name="other"/>, field by field.</summary>
    public static bool Same(Component[] built, Component[] other)
    {
        if (built.Length != other.Length) return false;
        for (int i = 0; i < built.Length; i++)
        {
            var type = built[i].GetType();
            if (type != other[i].GetType()) return false;
            foreach (var f in FieldsOf.GetOrAdd(type, Fields))
                if (!SameValue(f.GetValue(built[i]), f.GetValue(other[i]))) return false;
        }
        return true;
    }

    private static bool SameValue(object? a, object? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null || a.GetType() != b.GetType()) return false;
        if (a is Array x)
        {
            var y = (Array)b;
            if (x.Length != y.Length) return false;
            for (int i = 0; i < x.Length; i++)
                if (!Equals(x.GetValue(i), y.GetValue(i))) return false;
            return true;
        }
        // A list the component fills in play is its own, empty as built, and emptied by RestoreAsBuilt (the shared
        // copy's may have been filled since by the copy it was taken from: it is never read).
        if (a is ICollection c) return c.Count == 0;
        return Equals(a, b);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Every type asked about is a component or one of its bases, and Component keeps its fields in a trimmed build.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The bases of a component are components too (or Component itself, where the walk stops).")]
    private static FieldInfo[] Fields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return [.. fields];
    }
}
