using System.Numerics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Physics;

/// <summary>The scene's trigger world (placeholder until the full world lands).</summary>
public sealed partial class PhysicsWorld(Scene scene)
{
    private float _accumulator;

    public Scene Scene { get; } = scene;
    public Vector2 Gravity { get; set; } = new(0, -9.81f);
    public LayerMatrix Layers { get; } = new();

    internal void AddBody(Body b) { }
    internal void RemoveBody(Body b) { }
    internal void AddCollider(BoxCollider c) { }
    internal void RemoveCollider(BoxCollider c) { }

    /// <summary>Step 5 of a frame: runs as many fixed steps as the game time of this frame allows.</summary>
    internal void Advance(float frameTime, float fixedStep)
    {
        _accumulator += frameTime;
        while (_accumulator >= fixedStep)
        {
            _accumulator -= fixedStep;
        }
    }
}

/// <summary>Which pairs of layers can touch. All pairs can, until told otherwise.</summary>
public sealed class LayerMatrix
{
    private readonly uint[] _mask = Enumerable.Repeat(uint.MaxValue, 32).ToArray();

    public void SetCollides(int a, int b, bool collides)
    {
        if (collides) { _mask[a] |= 1u << b; _mask[b] |= 1u << a; }
        else { _mask[a] &= ~(1u << b); _mask[b] &= ~(1u << a); }
    }

    public bool Collides(int a, int b) => (_mask[a] & (1u << b)) != 0;
}
