namespace Bowhold.Engine.Scenes;

/// <summary>
/// Objects grouped by tag, so a search by tag never walks the whole scene. Each list is kept in
/// creation order, so a search answers with the earliest created active object on every run,
/// whatever order the tags were given in. Untagged objects are not indexed.
/// </summary>
internal sealed class TagIndex
{
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);

    public void Retag(SceneObject obj, string oldTag, string newTag)
    {
        if (oldTag != SceneObject.Untagged && _byTag.TryGetValue(oldTag, out var old)) old.Remove(obj);
        if (!obj.IsAlive || newTag == SceneObject.Untagged) return;
        if (!_byTag.TryGetValue(newTag, out var set)) _byTag[newTag] = set = [];
        // Objects are mostly tagged as they are built, so appending is the usual case.
        if (set.Count == 0 || set[^1].Id < obj.Id) set.Add(obj);
        else
        {
            int at = set.BinarySearch(obj, ById.Instance);
            set.Insert(at < 0 ? ~at : at, obj);
        }
    }

    public void Remove(SceneObject obj)
    {
        var tag = obj.Tag;
        if (tag != SceneObject.Untagged && _byTag.TryGetValue(tag, out var set)) set.Remove(obj);
    }

    public SceneObject? FindActive(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var set)) return null;
        for (int i = 0; i < set.Count; i++)
            if (set[i].IsActiveInScene) return set[i];
        return null;
    }

    public void FindAllActive(string tag, List<SceneObject> into)
    {
        if (!_byTag.TryGetValue(tag, out var set)) return;
        for (int i = 0; i < set.Count; i++)
            if (set[i].IsActiveInScene) into.Add(set[i]);
    }

    private sealed class ById : IComparer<SceneObject>
    {
        public static readonly ById Instance = new();
        public int Compare(SceneObject? x, SceneObject? y) => x!.Id.CompareTo(y!.Id);
    }
}
