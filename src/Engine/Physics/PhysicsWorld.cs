using System.Numerics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Physics;

/// <summary>
/// The scene's trigger world: bodies move in fixed steps, boxes report when their contacts begin
/// and end. There is no contact solver; every pair that overlaps is only reported.
/// </summary>
/// <remarks>
/// After each fixed step the world re-reads every box from its transform, finds the overlapping
/// pairs (a spatial hash of cells per layer over the boxes' world bounds, so layers that ignore each
/// other never meet; then an exact oriented-box test) and compares them with the previous step's set.
/// A pair needs at least one box on a moving body; boxes of one body never touch each other. A box
/// whose body moved more than half the box's smallest width in the step is swept from where the
/// step started, so a contact that begins and ends inside one step still begins (and ends at the
/// next step). Ends are delivered before begins, each list in the order of the two colliders'
/// creation indices, the older side told first.
/// A collider that leaves the world (destroyed, deactivated, or its object or a parent) ends its
/// contacts: the other side hears <c>OnContactEnd</c> at the next delivery point — right after the
/// current batch of hooks when it left inside a contact hook, otherwise at the start of the
/// frame's physics step (even when the game is paused) — and the side that left hears nothing more.
/// </remarks>
public sealed partial class PhysicsWorld
{
    // The bodies in play by their place (a body keeps its place while it is in play: a hole is left when one leaves,
    // and the latest hole is taken by the next body that comes), so no other body's boxes need reading again.
    private readonly List<Body?> _bodies = [];
    private readonly List<int> _freeBodySlots = [];
    private int _bodyCount;
    private double _accumulator;
    private bool _inStep;

    public PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>World gravity in units per second squared, scaled per body by its gravity scale.</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    public LayerMatrix Layers { get; } = new();

    // ---- diagnostics ----

    /// <summary>Bodies in play (static ones included).</summary>
    public int BodyCount => _bodyCount;

    /// <summary>Colliders in play.</summary>
    public int ColliderCount => _colliderCount;

    /// <summary>Pairs in contact as of the last step (minus those ended since by a removal).</summary>
    public int ContactCount => _contactCount;

    /// <summary>Pairs that reached the exact box test in the last step.</summary>
    public int PairsTestedLastStep => _pairsTested;

    /// <summary>Fixed steps run since the scene started.</summary>
    public long StepCount { get; private set; }

    /// <summary>Cell size of the spatial hash in the last step (it follows the moving boxes' mean size).</summary>
    public float CellSizeLastStep => _cellSize;

    /// <summary>The last step kept its cells as a dense grid (the boxes' cells spanned a small one), not in the hash table.</summary>
    internal bool DenseCellsLastStep => _dense;

    // ---- registration (called as components enter and leave play) ----

    internal void AddBody(Body b)
    {
        if (b._worldIndex >= 0) return;
        if (_freeBodySlots.Count > 0)
        {
            b._worldIndex = _freeBodySlots[^1];
            _freeBodySlots.RemoveAt(_freeBodySlots.Count - 1);
            _bodies[b._worldIndex] = b;
        }
        else
        {
            b._worldIndex = _bodies.Count;
            _bodies.Add(b);
        }
        _bodyCount++;
        b._transform = b.Owner.Transform;
        b._lastDisplacement = default;
        RefreshAttachments(b.Owner);
    }

    internal void RemoveBody(Body b)
    {
        int i = b._worldIndex;
        if (i < 0) return;
        _bodies[i] = null;
        _freeBodySlots.Add(i);
        _bodyCount--;
        b._worldIndex = -1;
        b._lastDisplacement = default;
        RefreshAttachments(b.Owner);
    }

    internal void AddCollider(BoxCollider c)
    {
        if (c._proxy >= 0) return;
        int slot = AllocateSlot();
        long registration = ++_nextRegistration;
        _proxies[slot] = new Proxy { Collider = c, Transform = c.Owner.Transform, Order = c._creationIndex, Registration = registration, Live = true, Fresh = true, ShapeStale = true };
        c._proxy = slot;
        c._registration = registration;
        c.AttachedBody = FindBody(c.Owner);
        _colliderCount++;
        ReserveForColliders(_colliderCount);
    }

    internal void RemoveCollider(BoxCollider c)
    {
        int slot = c._proxy;
        if (slot < 0) return;
        _proxies[slot].Live = false;   // its contacts end at the next delivery point, then the slot is reused
        _deadSlots.Add(slot);
        c._proxy = -1;
        c._registration = 0;
        _colliderCount--;
    }

    /// <summary>A collider's size or offset changed: its proxy reads them again at the next step.</summary>
    internal void OnColliderChanged(BoxCollider c)
    {
        if (c._proxy >= 0) _proxies[c._proxy].ShapeStale = true;
    }

    /// <summary>The local position, rotation or scale of an object with colliders changed: their proxies read it again.</summary>
    internal void OnColliderTransformChanged(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is BoxCollider c && c._proxy >= 0) _proxies[c._proxy].ShapeStale = true;
    }

    /// <summary>An object changed parent: the colliders below it may now belong to another body.</summary>
    internal void OnParentChanged(SceneObject obj)
    {
        if (_colliderCount > 0) RefreshAttachments(obj);
    }

    private void RefreshAttachments(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is BoxCollider c && c._proxy >= 0)
            {
                c.AttachedBody = FindBody(c.Owner);
                _proxies[c._proxy].ShapeStale = true;
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) RefreshAttachments(children[i]);
    }

    /// <summary>The body in play on this object or its nearest ancestor that has one.</summary>
    private static Body? FindBody(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Body b && b._worldIndex >= 0) return b;
        }
        return null;
    }

    // ---- stepping ----

    /// <summary>Step 5 of a frame: runs as many fixed steps as the game time of this frame allows.</summary>
    internal void Advance(float frameTime, float fixedStep)
    {
        if (!float.IsFinite(fixedStep) || fixedStep <= 0)
            throw new ArgumentOutOfRangeException(nameof(fixedStep), fixedStep, "The fixed physics step (Clock.FixedStep) must be a positive number of seconds.");
        if (_inStep) throw new InvalidOperationException("The physics world cannot advance inside one of its own contact hooks.");

        // Contacts of colliders that left since the last delivery end now, paused or not.
        if (_deadSlots.Count > 0)
        {
            _inStep = true;
            try
            {
                CollectEnds(stepRan: false);
                DeliverEnds();
                DeliverRemovalRounds();
            }
            finally { _inStep = false; }
        }

        if (frameTime > 0) _accumulator += frameTime;
        // A hair of tolerance, so that frames of exactly one step's length run exactly one step.
        double due = fixedStep * (1 - 1e-5);
        while (_accumulator >= due)
        {
            _accumulator -= fixedStep;
            Step(fixedStep);
        }
        if (_accumulator < 0) _accumulator = 0;
    }

    /// <summary>
    /// Runs one fixed step of <paramref name="dt"/> seconds now and delivers its contacts. The scene
    /// does this through its frame; benchmarks and tools may call it directly.
    /// </summary>
    public void Step(float dt)
    {
        if (!float.IsFinite(dt) || dt <= 0)
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "A physics step must last a positive number of seconds.");
        if (_inStep) throw new InvalidOperationException("A physics step cannot run inside another step or its contact hooks.");
        _inStep = true;
        try
        {
            _stepIndex++;
            StepCount++;
            Integrate(dt);
            UpdateProxies();
            Detect();
            CollectEnds(stepRan: true);
            DeliverEnds();
            DeliverBegins();
            DeliverRemovalRounds();
        }
        finally
        {
            _inStep = false;
            ClearBegins();
            _endCount = 0;
        }
    }

    private const int ReadAheadBodies = 4;
    // Cache lines a body's and a transform's fields take (a transform keeps two matrices).
    private const int BodyLines = 2, TransformLines = 4;

    private void Integrate(float dt)
    {
        var gravity = Gravity;
        if (_bodySteps.Length < _bodies.Count) _bodySteps = new BodyStep[Math.Max(_bodies.Count, _bodySteps.Length * 2)];
        var steps = _bodySteps;
        var bodies = _bodies;
        int count = bodies.Count;
        for (int i = 0; i < count; i++)
        {
            // Bodies and their transforms lie all over the heap: fetch the ones a few steps ahead.
            if (i + 2 * ReadAheadBodies < count) ReadAhead.Object(bodies[i + 2 * ReadAheadBodies], BodyLines);
            if (i + ReadAheadBodies < count) ReadAhead.Object(bodies[i + ReadAheadBodies]?._transform, TransformLines);
            var b = bodies[i];
            if (b is null) continue; // a place left by a body that left
            if (b.IsStatic)
            {
                b._pendingForce = default;
                b._lastDisplacement = default;
                steps[i] = new BodyStep { World = b._transform!.LocalToWorld };
                continue;
            }
            if (!float.IsFinite(b.Mass) || b.Mass <= 0)
                throw new InvalidOperationException($"Body on '{b.Owner.Name}': Mass must be a positive number, got {b.Mass}.");
            if (!float.IsFinite(b.LinearDrag) || b.LinearDrag < 0)
                throw new InvalidOperationException($"Body on '{b.Owner.Name}': LinearDrag must be zero or more, got {b.LinearDrag}.");

            var v = b.Velocity + gravity * (b.GravityScale * dt) + b._pendingForce * (dt / b.Mass);
            v *= 1f / (1f + dt * b.LinearDrag);
            b.Velocity = v;
            b._pendingForce = default;
            var d = v * dt;
            b._lastDisplacement = d;
            if (d.X != 0 || d.Y != 0) MoveInWorld(b._transform!, d);
            // Read while the body is at hand; the boxes are built from these right after, with nothing between.
            steps[i] = new BodyStep { World = b._transform!.LocalToWorld, Displacement = d, Moving = true };
        }
    }

    /// <summary>What the step made of a body: its world matrix, how far it moved, whether it moves at all.</summary>
    private struct BodyStep
    {
        public Matrix4x4 World;
        public Vector2 Displacement;
        public bool Moving;
    }

    private BodyStep[] _bodySteps = new BodyStep[64];

    /// <summary>Moves an object by a world-space distance in x and y, keeping its z.</summary>
    private static void MoveInWorld(Transform t, Vector2 d)
    {
        var local = t.LocalPosition;
        var parent = t.Parent;
        if (parent is null)
        {
            t.LocalPosition = new Vector3(local.X + d.X, local.Y + d.Y, local.Z);
            return;
        }
        // World = local × parent matrix; undo the parent's 2D part for the distance only.
        var m = parent.LocalToWorld;
        float det = m.M11 * m.M22 - m.M21 * m.M12;
        if (det == 0 || !float.IsFinite(det)) return; // a parent flattened to a line: nowhere to move in the plane
        float lx = (m.M22 * d.X - m.M21 * d.Y) / det;
        float ly = (m.M11 * d.Y - m.M12 * d.X) / det;
        t.LocalPosition = new Vector3(local.X + lx, local.Y + ly, local.Z);
    }

    // ---- queries ----

    /// <summary>The colliders in the world whose box contains <paramref name="point"/>, in creation order.</summary>
    public List<BoxCollider> OverlapPoint(Vector2 point, uint layerMask = uint.MaxValue)
    {
        var list = new List<BoxCollider>();
        OverlapPoint(point, list, layerMask);
        return list;
    }

    /// <summary>Adds to <paramref name="results"/> the colliders whose box contains the point (current transforms); returns how many.</summary>
    public int OverlapPoint(Vector2 point, List<BoxCollider> results, uint layerMask = uint.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(results);
        int start = results.Count;
        for (int s = 0; s < _proxyEnd; s++)
        {
            ref var p = ref _proxies[s];
            if (!p.Live) continue;
            var c = p.Collider!;
            int layer = c.Owner.Layer;
            if ((uint)layer >= LayerMatrix.LayerCount || (layerMask & (1u << layer)) == 0) continue;
            var box = WorldBox.Of(c);
            if (box.Contains(point)) results.Add(c);
        }
        int found = results.Count - start;
        if (found > 1) results.Sort(start, found, CreationOrder.Instance);
        return found;
    }

    /// <summary>The box the last step used for a collider in the world (tests compare it with the transforms' own).</summary>
    internal WorldBox SteppedBox(BoxCollider c)
    {
        if (c._proxy < 0) throw new InvalidOperationException("the collider is not in the world");
        // The step keeps each box only in its own lists, by the box's place in them (a search: tests only).
        for (int k = 0; k < _boundsCount; k++)
            if (_bounds[k].Slot == c._proxy) return _stepBoxes[k].Box;
        throw new InvalidOperationException("the collider took no part in the last step");
    }

    private sealed class CreationOrder : IComparer<BoxCollider>
    {
        public static readonly CreationOrder Instance = new();
        public int Compare(BoxCollider? x, BoxCollider? y) => x!._creationIndex.CompareTo(y!._creationIndex);
    }
}
