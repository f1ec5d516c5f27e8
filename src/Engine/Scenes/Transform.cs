using System.Numerics;

namespace Bowhold.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The world matrix is
/// cached and rebuilt only when this transform or one above it changed.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Matrix4x4 _local = Matrix4x4.Identity;
    private bool _dirty = true;       // the world matrix must be rebuilt
    private bool _localDirty = true;  // the local matrix too (only the parent moved otherwise)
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
        get => _localPosition;
        set { _localPosition = value; LocalChanged(); _poser?.PartWrittenElsewhere(_poserSlot); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); LocalChanged(); _poser?.PartWrittenElsewhere(_poserSlot); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; LocalChanged(); _poser?.PartWrittenElsewhere(_poserSlot); }
    }

    // The animator that poses this transform as a part of its rig: it is told of every other write, so it can
    // leave a part whose pose did not change untouched.
    internal Graphics.Animator? _poser;
    internal int _poserSlot;

    // The physics world keeps this transform's local matrix for a collider on it and must hear of changes.
    internal bool _colliderWatch;

    /// <summary>
    /// Sets position, rotation and scale at once, for the animator's pose: <paramref name="unitRotation"/> must
    /// already be of unit length (it is not normalised again), and the matrices go stale only when something changed.
    /// </summary>
    internal void SetLocalPose(Vector3 position, Quaternion unitRotation, Vector3 scale)
    {
        if (position == _localPosition && unitRotation == _localRotation && scale == _localScale) return;
        _localPosition = position;
        _localRotation = unitRotation;
        _localScale = scale;
        LocalChanged();
    }

    private void LocalChanged()
    {
        _dirty = _localDirty = true;
        if (_colliderWatch) Owner.Scene.Physics.OnColliderTransformChanged(Owner);
    }

    /// <summary>Scale, then rotation, then translation (row vectors), kept until the local values change.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (_localDirty)
            {
                _local = Compose(_localPosition, _localRotation, _localScale);
                _localDirty = false;
            }
            return _local;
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
            var q = _localRotation;
            for (var p = Parent; p is not null; p = p.Parent) q = Quaternion.Concatenate(q, p._localRotation);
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
            var s = _localScale;
            for (var p = Parent; p is not null; p = p.Parent) s *= p._localScale;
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
}
