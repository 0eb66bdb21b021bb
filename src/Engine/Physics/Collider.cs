using System.Numerics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Physics;

/// <summary>A shape for ray tests, placed by its node (position, rotation and scale).</summary>
public abstract class Collider : ScriptComponent
{
    /// <summary>The distance along a unit ray to the first point of the shape, when it is hit within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance);

    /// <summary>The largest absolute scale of the node, for shapes that stay round whatever the scale.</summary>
    protected float MaxScale
    {
        get
        {
            Vector3 s = Vector3.Abs(Node.LossyScale);
            return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }
}

/// <summary>A box: <see cref="Center"/> and <see cref="Size"/> in the node's local space, turned with the node.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The axis-aligned world box around the collider.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            Rendering.Bounds b = new Rendering.Bounds(Center, Size).Transform(Rendering.Renderer.WorldMatrix(Node));
            return (b.Min, b.Max);
        }
    }

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        // In the box's own space the ray keeps its parameter, so the local hit is the world distance.
        Vector3 o = Node.InverseTransformPoint(origin);
        Vector3 d = Node.InverseTransformPoint(origin + direction) - o;
        Vector3 half = Size / 2f;
        return RayShapes.Slab(o, d, Center - half, Center + half, maxDistance, out distance);
    }
}

/// <summary>A ball: <see cref="Center"/> local, <see cref="Radius"/> scaled by the node's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance) =>
        RayShapes.Sphere(origin, direction, Node.TransformPoint(Center), Radius * MaxScale, maxDistance, out distance);
}

/// <summary>A capsule along the local axis <see cref="Direction"/> (0 x, 1 y, 2 z), <see cref="Height"/> tip to tip.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    public int Direction { get; set; } = 1;

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        Vector3 axis = Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        Vector3 scale = Vector3.Abs(Node.LossyScale);
        float along = Vector3.Dot(scale, axis);
        Vector3 across = scale * (Vector3.One - axis);
        float radius = Radius * MathF.Max(across.X, MathF.Max(across.Y, across.Z));
        float halfSegment = MathF.Max(0f, Height * along / 2f - radius);
        Vector3 c = Node.TransformPoint(Center);
        Vector3 worldAxis = Vector3.Normalize(Vector3.Transform(axis, Node.Rotation));
        return RayShapes.Capsule(origin, direction, c - worldAxis * halfSegment, c + worldAxis * halfSegment, radius, maxDistance, out distance);
    }
}

/// <summary>
/// The triangles of <see cref="SharedMesh"/> (or of the object's mesh filter when none is set); without a mesh,
/// the box of the object's renderer.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Rendering.Mesh? SharedMesh { get; set; }

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        Rendering.Mesh? mesh = SharedMesh ?? GetComponent<Rendering.MeshFilter>()?.Mesh ?? GetComponent<Rendering.SkinnedMeshRenderer>()?.SharedMesh;
        if (mesh is null)
        {
            distance = 0f;
            if (GetComponent<Rendering.Renderer>() is not { } renderer) return false;
            Rendering.Bounds b = renderer.Bounds;
            return RayShapes.Slab(origin, direction, b.Min, b.Max, maxDistance, out distance);
        }
        Matrix4x4 world = Rendering.Renderer.WorldMatrix(Node);
        float best = maxDistance;
        bool found = false;
        int[] indices = mesh.Indices;
        Vector3[] p = mesh.Positions;
        for (int i = 0; i < indices.Length; i += 3)
        {
            Vector3 a = Vector3.Transform(p[indices[i]], world), b = Vector3.Transform(p[indices[i + 1]], world), c = Vector3.Transform(p[indices[i + 2]], world);
            if (RayShapes.Triangle(origin, direction, a, b, c, out float t) && t <= best)
            {
                best = t;
                found = true;
            }
        }
        distance = found ? best : 0f;
        return found;
    }
}
