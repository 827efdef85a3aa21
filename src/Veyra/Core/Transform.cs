/*
 * Holds the parent and child links of the scene tree and turns local poses into world poses. The
 * local fields are the source of truth: setters for world values convert through the parent and
 * store a local value, then MarkDirty flags the cached world values of the transform and those
 * below it. Reading a world value calls UpdateWorld, which first brings the parents up to date and
 * then recomputes this transform. SetParent changes both sides of a link together and then reports
 * to the owner, so that its active state is refreshed.
 */
using System.Numerics;

namespace Veyra;

/// <summary>
/// Position, rotation and scale of a scene object within its parent. World values are cached
/// and recomputed lazily after a change anywhere above in the hierarchy.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// Mirrors _parent: a transform is in this list while its _parent is this one. The order is the
    /// sibling order used by GetChild, Find and SelfAndDescendants.
    /// </summary>
    internal readonly List<Transform> _children = new();

    private bool _worldDirty = true;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private int _version;

    /// <summary>Bumped on every change of this transform or one above it; lets caches (physics, rendering) skip work.</summary>
    public int Version => _version;

    /// <exception cref="InvalidOperationException">The value is this transform or one below it.</exception>
    /// <exception cref="ObjectDestroyedException">This transform or the new parent is destroyed.</exception>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return _position; }
        set
        {
            // With a parent at (10, 0, 0), unrotated and of scale 2, setting (14, 0, 0) stores the
            // local position (2, 0, 0).
            if (_parent is null) LocalPosition = value;
            else LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _rotation; }
        set
        {
            // World rotation is parent times local, so the parent's inverse goes on the left to
            // recover the local part.
            if (_parent is null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get { UpdateWorld(); return _lossyScale; }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Local-to-world matrix (scale, then rotation, then translation).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            UpdateWorld();
            // System.Numerics multiplies row vectors, so the leftmost matrix applies first.
            return Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_position);
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        UpdateWorld();
        return _position + Vector3.Transform(local * _lossyScale, _rotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        UpdateWorld();
        // Undoes TransformPoint in reverse order: translation, rotation, then scale. An axis whose
        // scale is near zero gives 0 instead of an infinite value.
        var v = Vector3.Transform(world - _position, Quaternion.Inverse(_rotation));
        return new Vector3(SafeDiv(v.X, _lossyScale.X), SafeDiv(v.Y, _lossyScale.Y), SafeDiv(v.Z, _lossyScale.Z));
    }

    /// <summary>Rotates about <paramref name="axis"/> by <paramref name="degrees"/>; a self-space axis is the object's own.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = MathUtil.AngleAxis(degrees, axis);
        // Multiplying on the right turns about the object's own axis; on the left, as in the other
        // branch, about a world axis.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        // A target closer than about 1e-6 gives no usable direction, so the rotation is left as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        ThrowIfDestroyed();
        if (parent == _parent) return;
        if (parent is not null)
        {
            parent.ThrowIfDestroyed();
            // The walk starts at the new parent itself, so it refuses self-parenting as well as
            // cycles through descendants.
            for (var p = parent; p is not null; p = p._parent)
                if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        }

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // The world pose is read before the links change, because these getters compute through
        // _parent.
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        var owner = SceneObject;
        // Scene is looked up through the root, so it must be read while the old links still stand.
        var oldScene = owner.Scene;
        if (_parent is not null) _parent._children.Remove(this);
        else oldScene?.RemoveRoot(owner);

        _parent = parent;
        // An object that leaves its parent becomes a root of the scene it was in; one that had no
        // scene, such as a template's child, goes to the target scene.
        if (parent is not null) parent._children.Add(this);
        else (oldScene ?? World.Current.Scenes.TargetScene)?.AddRoot(owner);

        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 6 under a parent of scale 3 becomes local 2. If the parent's scale is
            // near zero on an axis, the world scale is stored there unchanged. The fields are
            // written directly, so one MarkDirty below covers all three.
            _localScale = new Vector3(SafeDiv(scale.X, ps.X, scale.X), SafeDiv(scale.Y, ps.Y, scale.Y), SafeDiv(scale.Z, ps.Z, scale.Z));
            _localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            _localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
        }
        // Needed even when the local pose is kept, since the same local values give another world
        // pose under a new parent.
        MarkDirty();
        owner.OnParentChanged();
    }

    /// <summary>Direct child by name, or a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Empty parts are dropped, so an empty path returns this transform and "a//b" equals
        // "a/b". Among siblings with the same name the first one wins, with no backtracking if the
        // rest of the path fails under it.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>This transform and all below it, depth first, parents before children.</summary>
    public IEnumerable<Transform> SelfAndDescendants()
    {
        var stack = new Stack<Transform>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t;
            // Pushed last to first so that the first child is popped next: with children A and B
            // and A1 under A, the order is this, A, A1, B. Children are read only when the caller
            // asks for the next item, so callers that alter the tree should take a list first.
            for (int i = t._children.Count - 1; i >= 0; i--) stack.Push(t._children[i]);
        }
    }

    internal void MarkDirty()
    {
        // Raised before the early return, so repeated writes between two reads still change the
        // version.
        _version++;
        // A dirty transform's descendants are already dirty: reading a world value cleans the whole chain above.
        if (_worldDirty) return;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        if (_parent is null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // The parent's cached fields are read directly below, so they must be current first.
            // The recursion ends at the first clean transform or at the root.
            _parent.UpdateWorld();
            _rotation = Quaternion.Normalize(_parent._rotation * _localRotation);
            _lossyScale = _parent._lossyScale * _localScale;
            // A local (3, 0, 0) under an unrotated parent at (10, 0, 0) with scale 2 lands at (16,
            // 0, 0).
            _position = _parent._position + Vector3.Transform(_localPosition * _parent._lossyScale, _parent._rotation);
        }
        _worldDirty = false;
    }

    /// <summary>
    /// Divisors smaller in size than 1e-12 count as zero and yield the fallback, which keeps
    /// infinities and NaN from zero scales out of the stored poses.
    /// </summary>
    private static float SafeDiv(float a, float b, float fallback = 0f) => MathF.Abs(b) < 1e-12f ? fallback : a / b;
}
