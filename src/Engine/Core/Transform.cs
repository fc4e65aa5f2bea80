using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Hosting;

namespace Engine;

/// <summary>Which frame a rotation or translation is expressed in.</summary>
public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with cached world values.
/// Axes: +X right, +Y up, +Z forward; a positive rotation about +Y turns forward towards right.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// List order is sibling order, and a transform in this list has its _parent pointing back
    /// here.
    /// </summary>
    internal readonly List<Transform> ChildList = new(0);
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    // The world values are stale. Invariant: a dirty transform's descendants are all dirty too (cleaning one cleans its
    // ancestors first), so marking stops at a child that is dirty already and whose version nobody read since.
    private bool _dirty = true;

    // The version moved on since it was last read. Invariant: a transform both dirty and unread has only dirty, unread
    // descendants: a read clears the flag up the chain while it holds, so that the next change reaches it again.
    private bool _unread;

    // Every descendant is dirty and unread: marking this transform again need not look at its children. Cleared on the
    // way up whenever a descendant is read or cleaned.
    private bool _subtreeMarked;
    private int _version;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;

    // The inverse of the world matrix, worked out on first use after each change of it: a building's blocks, written
    // back under it every step, convert their poses through the same unmoving parent. Boxed, and only for the
    // transforms that convert into their own space, so that every other transform stays as small as it was.
    private StrongBox<Matrix4x4>? _worldToLocal;
    private bool _worldToLocalValid;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;

    /// <summary>Changes whenever the world placement may have changed (own, or through a parent).</summary>
    public int Version
    {
        get
        {
            // A transform clean or read has no ancestor dirty and unread or marked whole (see the invariants), and past
            // the first such ancestor none above is either.
            if (_dirty && _unread)
            {
                _unread = false;
                ReleaseAncestors();
            }

            return _version;
        }
    }

    public Transform? Parent => _parent;

    public int ChildCount => ChildList.Count;

    public Transform GetChild(int index) => ChildList[index];

    /// <summary>The children in sibling order.</summary>
    public IReadOnlyList<Transform> Children => ChildList;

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
            // Kept at unit length because the matrix and the quaternion products below treat it as
            // a pure rotation.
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
        }
    }

    /// <summary>Local Euler angles in degrees (pitch x, yaw y, roll z), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathHelper.ToEuler(_localRotation);
        set => LocalRotation = MathHelper.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            // For a root, local and world placement coincide, so the cache is neither needed nor
            // refreshed.
            if (_parent is null)
            {
                return _localPosition;
            }

            EnsureWorld();
            return _localToWorld.Translation;
        }
        set
        {
            // Converts the world point into the parent's space. With an unrotated parent at (10,
            // 0, 0) and scale 2, setting (14, 0, 0) stores (2, 0, 0).
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent is null)
            {
                return _localRotation;
            }

            EnsureWorld();
            return _worldRotation;
        }
        set
        {
            var v = Quaternion.Normalize(value);
            // Solves world = parent × local for local: under a parent yawed 90°, a world yaw of
            // 120° is stored as 30°.
            _localRotation = _parent is null ? v : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * v);
            MarkDirty();
        }
    }

    /// <summary>World Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => MathHelper.ToEuler(Rotation);
        set => Rotation = MathHelper.Euler(value);
    }

    /// <summary>The world scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_parent is null)
            {
                return _localScale;
            }

            EnsureWorld();
            return _worldScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix (row-vector convention: world = local × matrix).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            var box = _worldToLocal ??= new StrongBox<Matrix4x4>();
            if (!_worldToLocalValid)
            {
                box.Value = Matrix4x4.Invert(_localToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
                _worldToLocalValid = true;
            }

            return box.Value;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Writes the fields directly so that the subtree is marked once instead of once per setter.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Rotates a direction from local to world space (scale is not applied).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector from local to world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    /// <summary>
    /// A Self translation is turned by the rotation but not scaled, so (0, 0, 1) moves one world
    /// unit along Forward whatever the object's scale.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    /// <summary>Rotates by Euler angles (degrees) in the object's own frame or in world space.</summary>
    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        var q = MathHelper.Euler(eulerAngles);
        if (relativeTo == Space.Self)
        {
            // The right-hand factor acts first, so q turns about the object's own axes. In the
            // world branch q stands on the left and turns the finished world orientation.
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    /// <summary>Rotates by an angle in degrees about an axis given in the object's own frame or in world space.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            LocalRotation = _localRotation * MathHelper.AngleAxis(angle, axis);
        }
        else
        {
            Rotation = MathHelper.AngleAxis(angle, axis) * Rotation;
        }
    }

    /// <summary>Rotates about a world axis through a world point; both position and orientation turn.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = MathHelper.AngleAxis(angle, axis);
        var position = Position;
        Rotation = q * Rotation;
        // Turns the offset from the pivot and adds it back: about the origin, 90° around +Y takes
        // (1, 0, 0) to (0, 0, -1).
        Position = point + Vector3.Transform(position - point, q);
    }

    /// <summary>Turns the object so that its forward axis points at a world position.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation stays as it
        // is.
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = MathHelper.LookRotation(direction, worldUp);
        }
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.Position, worldUp);

    /// <summary>Moves this transform under a new parent (null for the scene root), keeping its world placement by default.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        for (var p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new ArgumentException("A transform cannot become a child of itself or of its own descendant.", nameof(parent));
            }
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        var owner = SceneObject;

        if (_parent is not null)
        {
            _parent.ChildList.Remove(this);
        }
        else
        {
            owner.Scene?.RemoveRoot(owner);
        }

        _parent = parent;
        var newScene = parent is null ? owner.Scene : parent.SceneObject.Scene;
        if (parent is not null)
        {
            parent.ChildList.Add(this);
        }
        else
        {
            newScene?.AddRoot(owner);
        }

        if (!ReferenceEquals(newScene, owner.Scene))
        {
            Lifecycle.MoveToScene(owner, newScene);
        }

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = worldPosition;
                _localRotation = worldRotation;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPosition);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDivide(worldScale.X, ps.X), SafeDivide(worldScale.Y, ps.Y), SafeDivide(worldScale.Z, ps.Z));
            }
        }

        MarkDirty();
        GameEngine.Current?.Finds.Placed(owner);
        var parentActive = parent is null ? owner.Scene is not null : parent.SceneObject.ActiveInHierarchy;
        (GameEngine.Current?.Lifecycle ?? Lifecycle.Detached).PropagateActive(owner, parentActive && owner.ActiveSelf);
    }

    /// <summary>
    /// A root is looked up among its scene's roots; a root without a scene reports 0.
    /// </summary>
    public int GetSiblingIndex() => _parent is null ? SceneObject.Scene?.RootList.IndexOf(SceneObject) ?? 0 : _parent.ChildList.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }

        _parent.ChildList.Remove(this);
        _parent.ChildList.Insert(Math.Clamp(index, 0, _parent.ChildList.Count), this);
        GameEngine.Current?.Finds.Placed(SceneObject);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The direct child with that name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first sibling with an exactly equal name wins, inactive ones included; there is
            // no backtracking to a later namesake if the rest of the path fails.
            foreach (var child in t.ChildList)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            t = next;
        }

        return t;
    }

    /// <summary>
    /// A transform counts as a child of itself, because the walk starts here.
    /// </summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    internal void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }

    internal void AttachChildRaw(Transform child)
    {
        child._parent = this;
        ChildList.Add(child);
        child.MarkDirty();
        GameEngine.Current?.Finds.Placed(child.SceneObject);
    }

    /// <summary>
    /// Cuts both sides of the link but, unlike SetParent, does not enter the object among the
    /// scene's roots.
    /// </summary>
    internal void DetachFromParentRaw()
    {
        _parent?.ChildList.Remove(this);
        _parent = null;
    }

    // A body's pose written every step leaves its children (a block's windows, its fragments waiting under it) dirty
    // and unread after the first: later steps stop at them instead of walking every descendant again.
    private void MarkDirty()
    {
        _version++;
        _dirty = true;
        _unread = true;
        if (_subtreeMarked)
        {
            return;
        }

        var children = ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!(child._dirty && child._unread))
            {
                child.MarkDirty();
            }
        }

        _subtreeMarked = true;
    }

    // A descendant was read or cleaned: no ancestor may count it as dirty and unread any longer.
    private void ReleaseAncestors()
    {
        for (var t = _parent; t is not null && ((t._dirty && t._unread) || t._subtreeMarked); t = t._parent)
        {
            t._unread = false;
            t._subtreeMarked = false;
        }
    }

    private void EnsureWorld()
    {
        if (!_dirty)
        {
            return;
        }

        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            _worldScale = _parent.LossyScale * _localScale;
        }

        _dirty = false;
        _worldToLocalValid = false;
        ReleaseAncestors();
    }

    /// <summary>
    /// A divisor near zero returns the dividend unchanged, which keeps infinities and NaN out of
    /// the local scale when a parent is flattened on an axis.
    /// </summary>
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Falls back to the detached instance, so transforms can be re-parented while no engine is
    /// current.
    /// </summary>
    private static Lifecycle Lifecycle => GameEngine.Current?.Lifecycle ?? Lifecycle.Detached;
}
