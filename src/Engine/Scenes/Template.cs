namespace Bowhold.Engine.Scenes;

/// <summary>
/// An object template: a recipe that builds an object with its children and components and
/// sets their authored fields. <see cref="Scene.Spawn"/> creates a copy of it in play.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;
    private SceneObject? _prototype;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _build = build ?? throw new ArgumentNullException(nameof(build), $"template '{name}' needs a builder");
    }

    public string Name { get; }

    /// <summary>
    /// Copies that leave the scene are kept and used again by later spawns (arrows, effects: made and
    /// removed many times a second). Only for objects that no code keeps a reference to once they are
    /// removed: a copy used again is the same object in a new life (with a new <see cref="SceneObject.Id"/>,
    /// which an <see cref="ObjectRef"/> taken earlier tells apart). Every component type on it must
    /// restore itself as built.
    /// </summary>
    public bool Pooled { get; init; }

    /// <summary>
    /// A copy kept out of play, for reading the template's authored values without spawning
    /// (for example the kind record on an enemy template). Its components never get calls.
    /// </summary>
    public SceneObject Prototype
    {
        get
        {
            var built = Volatile.Read(ref _prototype);
            if (built is not null) return built;
            var shelf = Scene.TemplateShelf;
            lock (shelf)
            {
                // Another thread may have built it while this one waited.
                if (_prototype is null)
                {
                    var root = shelf.CreatePrototypeRoot(Name);
                    _build(root);
                    Volatile.Write(ref _prototype, root);
                }
                return _prototype;
            }
        }
    }

    /// <summary>The component of type <typeparamref name="T"/> on the template's root, as authored.</summary>
    public T? GetComponent<T>() where T : class => Prototype.GetComponent<T>();

    internal void BuildInto(SceneObject root) => _build(root);

    public override string ToString() => Name;
}
