namespace Bowhold.Engine.Scenes;

/// <summary>Objects grouped by tag, so a search by tag never walks the whole scene. Lists keep
/// insertion order so searches give the same answer on every run.</summary>
internal sealed class TagIndex
{
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);

    public void Retag(SceneObject obj, string oldTag, string newTag)
    {
        if (_byTag.TryGetValue(oldTag, out var old)) old.Remove(obj);
        if (!obj.IsAlive) return;
        if (!_byTag.TryGetValue(newTag, out var set)) _byTag[newTag] = set = [];
        set.Add(obj);
    }

    public void Remove(SceneObject obj)
    {
        if (_byTag.TryGetValue(obj.Tag, out var set)) set.Remove(obj);
    }

    public SceneObject? FindActive(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var set)) return null;
        foreach (var o in set)
            if (o.IsActiveInScene) return o;
        return null;
    }

    public List<SceneObject> FindAllActive(string tag)
    {
        var list = new List<SceneObject>();
        if (_byTag.TryGetValue(tag, out var set))
            foreach (var o in set)
                if (o.IsActiveInScene) list.Add(o);
        return list;
    }
}
