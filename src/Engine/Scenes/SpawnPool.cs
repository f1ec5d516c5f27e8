using System.Numerics;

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

    private SpawnRecord(Template template, SceneObject root, SceneObject[] objects, Component[] components)
    {
        Template = template;
        Root = root;
        Objects = objects;
        Built = new ObjectAsBuilt[objects.Length];
        for (int i = 0; i < objects.Length; i++) Built[i] = new ObjectAsBuilt(objects[i]);
        Components = components;
        AsBuilt = new Component[components.Length];
        for (int i = 0; i < components.Length; i++) AsBuilt[i] = components[i].CopyAsBuilt();
    }

    public Template Template { get; }
    public SceneObject Root { get; }

    /// <summary>The objects in creation order (the root first).</summary>
    public SceneObject[] Objects { get; }
    public ObjectAsBuilt[] Built { get; }

    /// <summary>Every component of the copy in creation order, and a copy of each as built.</summary>
    public Component[] Components { get; }
    public Component[] AsBuilt { get; }

    /// <summary>Scene frame in which the copy left the scene.</summary>
    public long LeftAt { get; set; }

    /// <summary>Takes the record of a copy just built; throws when a component of it cannot be restored.</summary>
    public static SpawnRecord Take(Template template, SceneObject root)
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
        var record = new SpawnRecord(template, root, [.. objects], [.. components]);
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
        for (int i = 0; i < Objects.Length; i++)
        {
            var o = Objects[i];
            ref readonly var built = ref Built[i];
            if (!Same(o.Children, built.Children) || !Same(o.Components, built.Components)) return false;
            if (i > 0 && o.Parent is null) return false;
        }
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
    private readonly Dictionary<Template, Queue<SpawnRecord>> _byTemplate = [];

    /// <summary>Copies waiting, all templates together.</summary>
    public int Count { get; private set; }

    public void Add(SpawnRecord record)
    {
        if (!_byTemplate.TryGetValue(record.Template, out var queue)) _byTemplate[record.Template] = queue = new Queue<SpawnRecord>();
        queue.Enqueue(record);
        Count++;
    }

    /// <summary>The oldest copy of the template that left before <paramref name="leftBefore"/>, or null.</summary>
    public SpawnRecord? Take(Template template, long leftBefore)
    {
        if (!_byTemplate.TryGetValue(template, out var queue) || queue.Count == 0 || queue.Peek().LeftAt >= leftBefore) return null;
        Count--;
        return queue.Dequeue();
    }

    public void Clear()
    {
        _byTemplate.Clear();
        Count = 0;
    }
}
