using System.Numerics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Physics;

/// <summary>
/// A box (size and offset in the object's own units, so it is scaled, rotated and mirrored with the
/// object's world transform, parents included). Without a body of its own it belongs to the nearest
/// body above it, or is static. The world has no contact solver: solid and trigger boxes alike only
/// report the begin and end of their contacts.
/// </summary>
public sealed class BoxCollider : Component
{
    private Vector2 _size = Vector2.One;
    private Vector2 _offset;

    public Vector2 Size
    {
        get => _size;
        set { _size = value; if (_proxy >= 0) Scene.Physics.OnColliderChanged(this); }
    }

    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; if (_proxy >= 0) Scene.Physics.OnColliderChanged(this); }
    }

    public bool IsTrigger = true;

    internal int _proxy = -1;          // slot in the world while registered
    internal long _registration;       // non-zero while registered; tells a stale contact event from a live one

    /// <summary>The body this collider moves with (its own object's or the nearest above), or null when static.</summary>
    public Body? AttachedBody { get; internal set; }

    protected override void RestoreAsBuilt(Component asBuilt)
    {
        var b = (BoxCollider)asBuilt;
        _size = b._size;
        _offset = b._offset;
        IsTrigger = b.IsTrigger;
        AttachedBody = b.AttachedBody;
    }

    internal override void EnterPlay() => Scene.Physics.AddCollider(this);
    internal override void LeavePlay() => Scene.Physics.RemoveCollider(this);
}
