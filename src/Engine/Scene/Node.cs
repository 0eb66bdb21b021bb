using System.Numerics;

namespace Quenmoor.Engine.Scene;

/// <summary>The placement of a scene object and its place in the hierarchy.</summary>
public class Node
{
    /// <summary>
    /// List order is sibling order.
    /// </summary>
    private readonly List<Node> _children = new();
    private Node? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World placement as of _placedVersion. Any local change anywhere bumps _placementVersion, so a cached
    // placement is never stale; a frame that moves nothing reuses it for every read and every descendant.
    private static long _placementVersion;
    /// <summary>
    /// The shared version starts at 0 and only rises, so -1 forces a computation on the first read.
    /// </summary>
    private long _placedVersion = -1;

    /// <summary>Changes whenever any node's local placement or parent changes: a stamp for caches of world values.</summary>
    internal static long PlacementVersion => _placementVersion;

    // Any parent, sibling order or component list change anywhere bumps it: a stamp for caches of hierarchy walks.
    private static long _hierarchyVersion;

    /// <summary>Changes whenever any node's parent or sibling order, or any object's component list, changes.</summary>
    internal static long HierarchyVersion => _hierarchyVersion;

    internal static void HierarchyChanged() => _hierarchyVersion++;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation;
    private Vector3 _worldScale;

    protected internal Node(SceneObject sceneObject) => SceneObject = sceneObject;

    public SceneObject SceneObject { get; }

    public Node? Parent => _parent;

    public Node Root
    {
        get
        {
            Node n = this;
            while (n._parent is not null) n = n._parent;
            return n;
        }
    }

    public int ChildCount => _children.Count;

    /// <summary>
    /// A live view, not a copy: reparenting or reordering children while enumerating it makes the
    /// enumerator throw.
    /// </summary>
    public IReadOnlyList<Node> Children => _children;

    public Node GetChild(int index)
    {
        // As uint a negative index becomes a huge number, so one comparison covers both ends.
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"child index {index} out of range on \"{SceneObject.Name}\" ({_children.Count} children)");
        return _children[index];
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            _placementVersion++;
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Kept at unit length, since the world arithmetic treats it as a pure rotation.
            _localRotation = Quaternion.Normalize(value);
            _placementVersion++;
        }
    }

    /// <summary>Degrees, applied in the order Z, X, Y.</summary>
    public Vector3 LocalEulerAngles
    {
        // Angles read back from 0 up to 360, so a yaw set to -90 reads as 270.
        get => ToEuler(_localRotation);
        set
        {
            _localRotation = FromEuler(value);
            _placementVersion++;
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            _placementVersion++;
        }
    }

    public Vector3 Position
    {
        get
        {
            GetWorldPlacement(out Vector3 position, out _, out _);
            return position;
        }
        set
        {
            // With an unrotated parent at (10, 0, 0) and scale 2, setting (14, 0, 0) stores (2, 0,
            // 0).
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            _placementVersion++;
        }
    }

    public Quaternion Rotation
    {
        get
        {
            GetWorldPlacement(out _, out Quaternion rotation, out _);
            return rotation;
        }
        set
        {
            // World rotation is parent * local, so the parent's inverse goes on the left to
            // recover the local part.
            _localRotation = _parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
            _placementVersion++;
        }
    }

    /// <summary>World scale, ignoring the skew a rotated non-uniform parent would add.</summary>
    public Vector3 LossyScale
    {
        get
        {
            GetWorldPlacement(out _, out _, out Vector3 scale);
            return scale;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        GetWorldPlacement(out Vector3 position, out Quaternion rotation, out Vector3 scale);
        // Scale, then rotation, then translation; InverseTransformPoint undoes them in reverse, so
        // the two must change together.
        return position + Vector3.Transform(scale * local, rotation);
    }

    /// <summary>
    /// <see cref="Position"/>, <see cref="Rotation"/> and <see cref="LossyScale"/> in one walk up the parents, with
    /// the same arithmetic: read one by one, each getter walks them again, and a position walks them at every level.
    /// </summary>
    public void GetWorldPlacement(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        // A root's local values are its world values, so it needs no cache.
        if (_parent is null)
        {
            position = _localPosition;
            rotation = _localRotation;
            scale = _localScale;
            return;
        }
        // Equal versions are the whole validity test. The recursion refreshes stale ancestors that
        // have a parent on its way, so a sibling read next stops at the shared parent's cached
        // result.
        if (_placedVersion != _placementVersion)
        {
            _parent.GetWorldPlacement(out Vector3 parentPosition, out Quaternion parentRotation, out Vector3 parentScale);
            _worldPosition = parentPosition + Vector3.Transform(parentScale * _localPosition, parentRotation);
            _worldRotation = Quaternion.Normalize(parentRotation * _localRotation);
            _worldScale = parentScale * _localScale;
            _placedVersion = _placementVersion;
        }
        position = _worldPosition;
        rotation = _worldRotation;
        scale = _worldScale;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        GetWorldPlacement(out Vector3 position, out Quaternion rotation, out Vector3 scale);
        Vector3 unrotated = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        // An axis with zero scale gives 0 instead of infinity or NaN, as its local coordinate
        // cannot be recovered.
        return new Vector3(SafeDivide(unrotated.X, scale.X), SafeDivide(unrotated.Y, scale.Y), SafeDivide(unrotated.Z, scale.Z));
    }

    public void SetParent(Node? parent, bool keepWorldPlacement = true)
    {
        if (parent == _parent) return;
        for (Node? p = parent; p is not null; p = p._parent)
        {
            if (p == this) throw new InvalidOperationException($"cannot parent \"{SceneObject.Name}\" under its own descendant \"{parent!.SceneObject.Name}\"");
        }
        Vector3 worldPosition = Position;
        Quaternion worldRotation = Rotation;
        Vector3 worldScale = LossyScale;

        if (_parent is null) World.RemoveRoot(SceneObject);
        else _parent._children.Remove(this);
        _parent = parent;
        _placementVersion++;
        _hierarchyVersion++;
        if (parent is null) World.AddRoot(SceneObject);
        else parent._children.Add(this);

        if (keepWorldPlacement)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDivide(worldScale.X, parentScale.X), SafeDivide(worldScale.Y, parentScale.Y), SafeDivide(worldScale.Z, parentScale.Z));
            _placementVersion++;
        }
        SceneObject.OnParentChanged();
    }

    public int GetSiblingIndex() => _parent is null ? World.RootIndex(SceneObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        _hierarchyVersion++;
        List<Node>? siblings = _parent?._children;
        if (siblings is null)
        {
            World.MoveRoot(SceneObject, index);
            return;
        }
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The descendant at a "a/b/c" path of child names below this node, or null.</summary>
    public Node? Find(string path)
    {
        Node? current = this;
        // Empty parts are dropped, so "/a//b" equals "a/b" and an empty path returns this node.
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (current is null) return null;
            current = current.FindChild(part);
        }
        return current;
    }

    /// <summary>
    /// Counts a node as a child of itself, and accepts ancestors at any depth.
    /// </summary>
    public bool IsChildOf(Node other)
    {
        for (Node? p = this; p is not null; p = p._parent)
        {
            if (p == other) return true;
        }
        return false;
    }

    private Node? FindChild(string name)
    {
        foreach (Node child in _children)
        {
            // The first match in sibling order wins; Find does not go back to try a later child of
            // the same name.
            if (child.SceneObject.Name == name) return child;
        }
        return null;
    }

    internal void DetachForDestroy()
    {
        if (_parent is null) World.RemoveRoot(SceneObject);
        else _parent._children.Remove(this);
        _parent = null;
        _placementVersion++;
        _hierarchyVersion++;
    }

    /// <summary>Links a freshly created object without the bookkeeping of a move.</summary>
    internal void AttachNew(Node? parent)
    {
        _parent = parent;
        _placementVersion++;
        _hierarchyVersion++;
        if (parent is null) World.AddRoot(SceneObject);
        else parent._children.Add(this);
    }

    internal static float SafeDivide(float a, float b) => b == 0f ? 0f : a / b;

    private const float Deg = 180f / MathF.PI;

    /// <summary>
    /// Dividing by Deg turns degrees into radians: 180 / Deg is pi. Y is yaw, X pitch and Z roll,
    /// and ToEuler must use the same mapping.
    /// </summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y / Deg, degrees.X / Deg, degrees.Z / Deg);

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (Y yaw, X pitch, Z roll).
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine just past 1, where Asin returns NaN, so pitches beyond about
        // 89.74 degrees snap to 90, with the sign kept.
        float pitch = MathF.Abs(sinPitch) >= 0.99999f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Normalize(pitch * Deg), Normalize(yaw * Deg), Normalize(roll * Deg));
    }

    private static float Normalize(float degrees)
    {
        // The remainder keeps the sign, so -450 gives -90 and then 270. A result within 0.001 of
        // 360 becomes 0, so that rounding noise just below zero does not read as nearly a full
        // turn.
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        return MathF.Abs(d - 360f) < 1e-3f ? 0f : d;
    }
}
