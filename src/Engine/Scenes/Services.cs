namespace Bowhold.Engine.Scenes;

/// <summary>
/// The objects a scene's features share, one of each type, registered by whoever builds the scene.
/// A feature asks for what it needs by type, so nothing searches objects by name or keeps a static table
/// keyed by scene, and two scenes side by side (tests) never share one.
/// </summary>
public sealed class Services(string owner)
{
    private readonly Dictionary<Type, object> _byType = [];

    /// <summary>Registers <paramref name="service"/> as the one <typeparamref name="T"/>; a second one of the same type is a mistake of the builder.</summary>
    public T Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!_byType.TryAdd(typeof(T), service))
            throw new InvalidOperationException($"{owner} has a {typeof(T).Name} already");
        return service;
    }

    /// <summary>The registered <typeparamref name="T"/>; its absence is a fault of the set-up, named in the message.</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException(
            $"{owner} has no {typeof(T).Name} (it has {(_byType.Count == 0 ? "none" : string.Join(", ", _byType.Keys.Select(k => k.Name).Order(StringComparer.Ordinal)))})");

    /// <summary>The registered <typeparamref name="T"/>, or null (features that work without it).</summary>
    public T? Find<T>() where T : class => _byType.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
