using System.Numerics;

namespace Bowhold.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The world matrix is
/// cached and rebuilt only when this transform or one above it changed; the local matrix is composed afresh
/// for each rebuild (a few multiplications), so a transform keeps one matrix, not two.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _dirty = true;       // the world matrix must be rebuilt
    private int _version;
    private int _parentVersionSeen = -1;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    // The parent's transform, kept by the object as its parent changes: reading matrices up the
    // hierarchy then never visits the objects themselves.
    internal Transform? _parent;

    public Transform? Parent => _parent;

    /// <summary>Rises whenever the world matrix is rebuilt; children compare it to know they are stale.</summary>
    internal int Version => _version;

    public Vector3 LocalPosition
    {
        get => _store is null ? _localPosition : _store.Entries[_storeIndex].Position;
        set
        {
            if (_store is null) _localPosition = value;
            else Stored().Position = value;
            LocalChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _store is null ? _localRotation : _store.Entries[_storeIndex].Rotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (_store is null) _localRotation = q;
            else Stored().Rotation = q;
            LocalChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _store is null ? _localScale : _store.Entries[_storeIndex].Scale;
        set
        {
            if (_store is null) _localScale = value;
            else Stored().Scale = value;
            LocalChanged();
        }
    }

    // A part of a rig keeps its local pose in its animator's pose store, beside the other parts' poses: posing
    // then writes one flat array and never visits the transforms. The transform reads the store's entry and
    // notices a new pose by its version.
    internal PoseStore? _store;
    internal int _storeIndex;
    private int _storeSeen;

    /// <summary>The entry in the pose store, for a write by this transform (the matrices are marked stale by the caller).</summary>
    private ref PoseEntry Stored()
    {
        ref var e = ref _store!.Entries[_storeIndex];
        e.Version++;
        _storeSeen = e.Version;
        return ref e;
    }

    /// <summary>Moves the local pose into entry <paramref name="index"/> of <paramref name="store"/>; false when it is kept elsewhere already.</summary>
    internal bool JoinStore(PoseStore store, int index)
    {
        // A box the physics world reads through a kept local matrix must hear of every change: it stays here.
        if (_store is not null || _colliderWatch) return false;
        store.Entries[index] = new PoseEntry { Position = _localPosition, Rotation = _localRotation, Scale = _localScale };
        _store = store;
        _storeIndex = index;
        _storeSeen = 0;
        return true;
    }

    /// <summary>A pose written into the store since the matrices were built makes them stale.</summary>
    private void SyncPose()
    {
        int version = _store!.Entries[_storeIndex].Version;
        if (version == _storeSeen) return;
        _storeSeen = version;
        _dirty = true;
    }

    // The physics world keeps this transform's local matrix for a collider on it and must hear of changes.
    internal bool _colliderWatch;

    /// <summary>
    /// Sets position, rotation and scale at once, for the animator's pose: <paramref name="unitRotation"/> must
    /// already be of unit length (it is not normalised again), and the matrices go stale only when something changed.
    /// </summary>
    internal void SetLocalPose(Vector3 position, Quaternion unitRotation, Vector3 scale)
    {
        if (_store is not null)
        {
            ref var e = ref _store.Entries[_storeIndex];
            if (position == e.Position && unitRotation == e.Rotation && scale == e.Scale) return;
            ref var w = ref Stored();
            w.Position = position;
            w.Rotation = unitRotation;
            w.Scale = scale;
            LocalChanged();
            return;
        }
        if (position == _localPosition && unitRotation == _localRotation && scale == _localScale) return;
        _localPosition = position;
        _localRotation = unitRotation;
        _localScale = scale;
        LocalChanged();
    }

    private void LocalChanged()
    {
        _dirty = true;
        if (_colliderWatch) Owner.Scene.Physics.OnColliderTransformChanged(Owner);
    }

    /// <summary>Scale, then rotation, then translation (row vectors).</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (_store is null) return Compose(_localPosition, _localRotation, _localScale);
            SyncPose();
            ref readonly var e = ref _store.Entries[_storeIndex];
            return Compose(e.Position, e.Rotation, e.Scale);
        }
    }

    /// <summary>
    /// CreateScale(s) × CreateFromQuaternion(q) × CreateTranslation(p), spelled out: scaling only scales the
    /// rotation's rows and the translation only fills the last row, so the two full products are not needed.
    /// </summary>
    internal static Matrix4x4 Compose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X; m.M12 *= scale.X; m.M13 *= scale.X;
        m.M21 *= scale.Y; m.M22 *= scale.Y; m.M23 *= scale.Y;
        m.M31 *= scale.Z; m.M32 *= scale.Z; m.M33 *= scale.Z;
        m.M41 = position.X; m.M42 = position.Y; m.M43 = position.Z;
        return m;
    }

    /// <summary>Local-to-world matrix (row vectors: world = local × matrix).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_store is not null) SyncPose();
            var parent = Parent;
            if (parent is null)
            {
                if (_dirty || _parentVersionSeen != 0)
                {
                    _world = LocalMatrix;
                    _dirty = false;
                    _parentVersionSeen = 0;
                    _version++;
                }
                return _world;
            }
            var parentWorld = parent.LocalToWorld;
            if (_dirty || _parentVersionSeen != parent._version + 1)
            {
                _world = LocalMatrix * parentWorld;
                _dirty = false;
                _parentVersionSeen = parent._version + 1;
                _version++;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            var parent = Parent;
            if (parent is null) { LocalPosition = value; return; }
            if (!Matrix4x4.Invert(parent.LocalToWorld, out var inv))
                throw new InvalidOperationException($"cannot place '{Owner.Name}' at a world position: its parent '{parent.Owner.Name}' is scaled to nothing");
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var q = LocalRotation;
            for (var p = Parent; p is not null; p = p.Parent) q = Quaternion.Concatenate(q, p.LocalRotation);
            return q;
        }
        set
        {
            var parent = Parent;
            LocalRotation = parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation));
        }
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = LocalScale;
            for (var p = Parent; p is not null; p = p.Parent) s *= p.LocalScale;
            return s;
        }
    }

    /// <summary>The local x axis in world space.</summary>
    public Vector3 Right => Axis(Vector3.UnitX);

    /// <summary>The local y axis in world space.</summary>
    public Vector3 Up => Axis(Vector3.UnitY);

    private Vector3 Axis(Vector3 local)
    {
        var v = Vector3.TransformNormal(local, LocalToWorld);
        float length = v.Length();
        return length > 0 ? v / length : local;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>Sets the local rotation from Euler angles in degrees, applied about z, then x, then y.</summary>
    public void SetLocalEuler(float x, float y, float z) => LocalRotation = EulerToQuaternion(x, y, z);

    /// <summary>Sets the world rotation from Euler angles in degrees, applied about z, then x, then y.</summary>
    public void SetEuler(float x, float y, float z) => Rotation = EulerToQuaternion(x, y, z);

    public static Quaternion EulerToQuaternion(float xDeg, float yDeg, float zDeg)
    {
        const float toRad = MathF.PI / 180f;
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zDeg * toRad);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, xDeg * toRad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yDeg * toRad);
        // Concatenate(a, b) applies a first, then b.
        return Quaternion.Concatenate(Quaternion.Concatenate(qz, qx), qy);
    }

    /// <summary>The angle in degrees of the world x axis in the screen plane (the 2D rotation).</summary>
    public float AngleZ
    {
        get
        {
            var r = Vector3.TransformNormal(Vector3.UnitX, LocalToWorld);
            return MathF.Atan2(r.Y, r.X) * (180f / MathF.PI);
        }
    }

    internal void MarkDirty() => _dirty = true;

    /// <summary>A pooled object's new life: the local values as built, the matrices rebuilt from them at the next read.</summary>
    internal void RestoreLocal(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (_store is not null) throw new InvalidOperationException($"'{Owner.Name}' keeps its pose in a rig's store and cannot be restored as built.");
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        _parentVersionSeen = -1;
        LocalChanged();
    }

    internal (Vector3 Position, Quaternion Rotation, Vector3 Scale) LocalValues => (LocalPosition, LocalRotation, LocalScale);
}

/// <summary>One part's local pose in a <see cref="PoseStore"/>; the version rises with every change.</summary>
internal struct PoseEntry
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;
    public int Version;
}

/// <summary>The local poses of one rig's parts side by side, written by its animator and read by the parts' transforms.</summary>
internal sealed class PoseStore
{
    public PoseEntry[] Entries = new PoseEntry[8];

    public void EnsureCapacity(int count)
    {
        if (Entries.Length < count) Array.Resize(ref Entries, Math.Max(count, Entries.Length * 2));
    }
}
