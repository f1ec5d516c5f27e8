using Bowhold.Engine.Graphics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Game.Rules;

/// <summary>
/// Reads the authored references of a component. The rules leave missing authored data unguarded;
/// rather than a bare null dereference, the game stops with a message naming the object and the field.
/// </summary>
internal static class Authored
{
    public static T Require<T>(Component owner, T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException(
            $"{owner.GetType().Name} on '{owner.Owner?.Name}': the authored field '{field}' is not set");

    /// <summary>The component of type <typeparamref name="T"/> on the component's own object; an error names what is missing.</summary>
    public static T OnSameObject<T>(Component owner) where T : class =>
        owner.GetComponent<T>() ?? throw new InvalidOperationException(
            $"{owner.GetType().Name} on '{owner.Owner.Name}' needs a {typeof(T).Name} on the same object");

    /// <summary>The scene's main camera, also while the camera's own creation hook has not yet run.</summary>
    public static Camera MainCamera(Component owner)
    {
        var scene = owner.Scene;
        if (scene.MainCamera is { } cam) return cam;
        foreach (var c in scene.FindComponents<Camera>())
            if (c.IsMain) return c;
        throw new InvalidOperationException(
            $"{owner.GetType().Name} on '{owner.Owner.Name}' needs a main camera in scene '{scene.Name}'");
    }
}
