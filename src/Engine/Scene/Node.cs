using System.Numerics;

namespace Quenmoor.Engine.Scene;

/// <summary>The placement of a scene object and its place in the hierarchy.</summary>
public class Node
{
    private readonly List<Node> m_Children = new();
    private Node? m_Parent;
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;

    protected internal Node(SceneObject sceneObject) => SceneObject = sceneObject;

    public SceneObject SceneObject { get; }

    public Node? Parent => m_Parent;

    public Node Root
    {
        get
        {
            Node n = this;
            while (n.m_Parent is not null) n = n.m_Parent;
            return n;
        }
    }

    public int ChildCount => m_Children.Count;

    public IReadOnlyList<Node> Children => m_Children;

    public Node GetChild(int index)
    {
        if ((uint)index >= (uint)m_Children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"child index {index} out of range on \"{SceneObject.Name}\" ({m_Children.Count} children)");
        return m_Children[index];
    }

    public Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set => m_LocalPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        set => m_LocalRotation = Quaternion.Normalize(value);
    }

    /// <summary>Degrees, applied in the order Z, X, Y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(m_LocalRotation);
        set => m_LocalRotation = FromEuler(value);
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set => m_LocalScale = value;
    }

    public Vector3 Position
    {
        get => m_Parent is null ? m_LocalPosition : m_Parent.TransformPoint(m_LocalPosition);
        set => m_LocalPosition = m_Parent is null ? value : m_Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => m_Parent is null ? m_LocalRotation : Quaternion.Normalize(m_Parent.Rotation * m_LocalRotation);
        set => m_LocalRotation = m_Parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(m_Parent.Rotation) * value);
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>World scale, ignoring the skew a rotated non-uniform parent would add.</summary>
    public Vector3 LossyScale => m_Parent is null ? m_LocalScale : m_Parent.LossyScale * m_LocalScale;

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(LossyScale * local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 scale = LossyScale;
        Vector3 unrotated = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(SafeDivide(unrotated.X, scale.X), SafeDivide(unrotated.Y, scale.Y), SafeDivide(unrotated.Z, scale.Z));
    }

    public void SetParent(Node? parent, bool keepWorldPlacement = true)
    {
        if (parent == m_Parent) return;
        for (Node? p = parent; p is not null; p = p.m_Parent)
        {
            if (p == this) throw new InvalidOperationException($"cannot parent \"{SceneObject.Name}\" under its own descendant \"{parent!.SceneObject.Name}\"");
        }
        Vector3 worldPosition = Position;
        Quaternion worldRotation = Rotation;
        Vector3 worldScale = LossyScale;

        if (m_Parent is null) World.RemoveRoot(SceneObject);
        else m_Parent.m_Children.Remove(this);
        m_Parent = parent;
        if (parent is null) World.AddRoot(SceneObject);
        else parent.m_Children.Add(this);

        if (keepWorldPlacement)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            m_LocalScale = new Vector3(SafeDivide(worldScale.X, parentScale.X), SafeDivide(worldScale.Y, parentScale.Y), SafeDivide(worldScale.Z, parentScale.Z));
        }
        SceneObject.OnParentChanged();
    }

    public int GetSiblingIndex() => m_Parent is null ? World.RootIndex(SceneObject) : m_Parent.m_Children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        List<Node>? siblings = m_Parent?.m_Children;
        if (siblings is null)
        {
            World.MoveRoot(SceneObject, index);
            return;
        }
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The descendant at a "a/b/c" path of child names below this node, or null.</summary>
    public Node? Find(string path)
    {
        Node? current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (current is null) return null;
            current = current.FindChild(part);
        }
        return current;
    }

    public bool IsChildOf(Node other)
    {
        for (Node? p = this; p is not null; p = p.m_Parent)
        {
            if (p == other) return true;
        }
        return false;
    }

    private Node? FindChild(string name)
    {
        foreach (Node child in m_Children)
        {
            if (child.SceneObject.Name == name) return child;
        }
        return null;
    }

    internal void DetachForDestroy()
    {
        if (m_Parent is null) World.RemoveRoot(SceneObject);
        else m_Parent.m_Children.Remove(this);
        m_Parent = null;
    }

    /// <summary>Links a freshly created object without the bookkeeping of a move.</summary>
    internal void AttachNew(Node? parent)
    {
        m_Parent = parent;
        if (parent is null) World.AddRoot(SceneObject);
        else parent.m_Children.Add(this);
    }

    private static float SafeDivide(float a, float b) => b == 0f ? 0f : a / b;

    private const float Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y / Deg, degrees.X / Deg, degrees.Z / Deg);

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (Y yaw, X pitch, Z roll).
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinPitch) >= 0.99999f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Normalize(pitch * Deg), Normalize(yaw * Deg), Normalize(roll * Deg));
    }

    private static float Normalize(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        return MathF.Abs(d - 360f) < 1e-3f ? 0f : d;
    }
}
