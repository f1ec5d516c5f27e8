using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Tests.Core;

/// <summary>
/// Every field of an object tree as text: each object's flags and transform, then each component's fields
/// (the base class's engine state included). Two trees in the same state give the same text, so a pooled copy
/// used again can be compared with a new one field by field, without a list of fields that could fall behind.
/// Objects are named by id, components by type and creation index; caches that are rebuilt on demand are left out.
/// </summary>
internal static class StateDump
{
    // Matrices and versions kept to spare work: rebuilt from the values listed, so they say nothing of the state.
    private static readonly HashSet<string> Caches = ["_world", "_dirty", "_version", "_parentVersionSeen", "_inSorted", "_inPending", "_pendingSlot"];

    public static string Of(SceneObject root)
    {
        var sb = new StringBuilder();
        Write(root, sb, 0);
        return sb.ToString();
    }

    private static void Write(SceneObject o, StringBuilder sb, int depth)
    {
        string pad = new(' ', depth * 2);
        sb.Append(pad).Append($"#{o.Id} '{o.Name}' tag={o.Tag} layer={o.Layer} self={o.ActiveSelf} inScene={o.IsActiveInScene} alive={o.IsAlive} parent={Name(o.Parent)}\n");
        sb.Append(pad).Append("  transform ").Append(Fields(o.Transform)).Append('\n');
        foreach (var c in o.Components) sb.Append(pad).Append("  ").Append(Name(c)).Append(' ').Append(Fields(c)).Append('\n');
        foreach (var child in o.Children) Write(child, sb, depth + 1);
    }

    private static string Fields(object target)
    {
        var parts = new List<string>();
        for (var t = target.GetType(); t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Caches.Contains(f.Name)) continue;
                parts.Add($"{t.Name}.{f.Name}={Value(f.GetValue(target), 0)}");
            }
        }
        return string.Join(" ", parts);
    }

    private static string Value(object? v, int depth) => v switch
    {
        null => "null",
        string s => $"'{s}'",
        SceneObject o => Name(o),
        Component c => Name(c),
        Transform t => "transform of " + Name(t.Owner),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f when v.GetType().IsValueType => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable e when depth < 2 => "[" + string.Join(", ", e.Cast<object?>().Select(x => Value(x, depth + 1))) + "]",
        _ when v.GetType().IsValueType => v.ToString() ?? "",
        Delegate => "delegate",
        // Shared things (sprites, clips, templates) by what they call themselves.
        _ => v.GetType().Name + ":" + v,
    };

    private static string Name(SceneObject? o) => o is null ? "null" : $"#{o.Id}";
    // Read by reflection: the game's tests share this file and see none of the engine's internals.
    private static readonly FieldInfo CreationIndex = typeof(Component).GetField("_creationIndex", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static string Name(Component c) => $"{c.GetType().Name}@{CreationIndex.GetValue(c)}";
}
