/*
 * Stores a local pose and the parent and child links, and derives world values from them on
 * demand. Setters mark this transform and its descendants dirty; reading the matrix rebuilds it
 * through the parents. A clean transform therefore has only clean ancestors, which lets MarkDirty
 * stop early. World setters convert into the parent's space and go through the local ones.
 * SetParent is the checked way to move a transform, with SceneObject handling scene and lifecycle,
 * while LinkParent changes only the links.
 */
using System.Numerics;

namespace Spindle.Engine;

/// <summary>
/// Position, rotation and scale relative to the parent. Y is up, +Z is forward, +X is right; angles in
/// degrees. The world matrix is cached and rebuilt only after this transform or an ancestor changed.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
            // Scale is the one local value whose setter touches layout; moving or rotating does
            // not.
            if (DrivesLayout)
            {
                MarkLayoutDirty();
            }
        }
    }

    /// <summary>
    /// Only the quaternion is stored, so the angles read back need not be the numbers written, just
    /// an equivalent rotation.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(_localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                // Row vectors apply the leftmost matrix first: scale, rotation, translation, then
                // the parent. With scale 2, no rotation and position (5,0,0), the local point
                // (1,0,0) lands at (7,0,0).
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent is null ? local : local * _parent.LocalToWorldMatrix;
                _dirty = false;
            }

            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix with a zero scale on some axis has no inverse; identity is returned then, so
    /// callers get their input back unconverted.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        // With an unrotated parent at (10,0,0) and scale 2, setting world (14,0,0) stores local
        // (2,0,0).
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right operand first, the reverse of the matrix order
        // above. The setter multiplies by the parent's inverse on the left to undo exactly this
        // product.
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAnglesWorld
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>World scale as the product of the scales up the hierarchy (exact without skew).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var delta = EulerAngles.ToQuaternion(eulerDegrees);
        if (relativeTo == Space.Self)
        {
            // On the right, the delta turns about the object's own axes; on the left, as in the
            // world case, it turns about the world's.
            LocalRotation = _localRotation * delta;
        }
        else
        {
            Rotation = delta * Rotation;
        }
    }

    public void Rotate(Vector3 axis, float angleDegrees, Space relativeTo = Space.Self)
    {
        // The axis may have any length except zero, since it is normalized here. An angle of 90
        // becomes half of pi radians.
        var delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angleDegrees * MathF.PI / 180f);
        if (relativeTo == Space.Self)
        {
            LocalRotation = _localRotation * delta;
        }
        else
        {
            Rotation = delta * Rotation;
        }
    }

    /// <summary>
    /// Self-space movement is rotated but not scaled, so (0,0,1) moves one world unit along Forward
    /// whatever the object's scale.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? Vector3.Transform(translation, Rotation) : translation;

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>
    /// Uses rotation alone, unlike TransformPoint, so position and scale have no effect and the
    /// length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>
    /// Looks at direct children only, active or not, and returns the first with exactly this name.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    public bool IsChildOf(Transform ancestor)
    {
        // Starts at this transform, so it counts as a child of itself; SetParent relies on that to
        // refuse self-parenting.
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the scene root).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }

        // A cycle would make the loops that walk up to the root run forever.
        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant '{parent.SceneObject.Name}'.");
        }

        // The world pose must be taken before ChangeParent, since afterwards the same local values
        // are read against the new parent.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        SceneObject.ChangeParent(parent?.SceneObject);
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Divides each axis by the new parent's scale: world 6 under a parent of 3 becomes
            // local 2. Where the parent's scale is 0 the world value is kept, which avoids
            // dividing by zero.
            LocalScale = new Vector3(
                parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
        }
        else
        {
            MarkDirty();
        }
    }

    /// <summary>The object has a rect transform, which its local scale sizes.</summary>
    internal bool DrivesLayout { get; set; }

    /// <summary>
    /// Updates both ends of the link together and appends at the end of the new parent's children.
    /// Root lists, Scene and activity are left to the caller.
    /// </summary>
    internal void LinkParent(Transform? parent)
    {
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        MarkDirty();
        MarkLayoutDirty();
    }

    internal void CopyLocalFrom(Transform source)
    {
        // Writes the fields directly, which skips normalizing a rotation that is already stored
        // and the layout mark in the scale setter.
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }

    /// <summary>
    /// ObjectCopier skips transforms when cloning and uses CopyLocalFrom on the one the new object
    /// already has.
    /// </summary>
    internal override void ResetForCopy(SceneObject owner) =>
        throw new InvalidOperationException("Transforms are rebuilt, never member-wise copied.");

    private void MarkDirty()
    {
        // A dirty transform's descendants are dirty already: each one cleans itself only through its parent.
        if (_dirty)
        {
            return;
        }

        // Two moves in a row walk the subtree once; reading a descendant's matrix in between
        // cleans the chain, so the next move walks it again.
        _dirty = true;
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDirty();
        }
    }
}
