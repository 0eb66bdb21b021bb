/*
 * Finds the nearest box a ray hits. Raycast walks the scene's roots, skips inactive boxes and
 * masked layers, and tests each remaining WorldBounds with Slab, keeping the closest hit.
 */
using System.Numerics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Physics;

/// <summary>A box for ray tests: <see cref="Center"/> and <see cref="Size"/> in the node's local space (rotation ignored).</summary>
public sealed class BoxCollider : ScriptComponent
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The world-space box.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            // Absolute values keep Min below Max when the node is mirrored by a negative scale.
            Vector3 scale = Vector3.Abs(Node.LossyScale);
            Vector3 c = Node.TransformPoint(Center);
            Vector3 half = Size * scale / 2f;
            return (c - half, c + half);
        }
    }
}

public readonly record struct RaycastHitInfo(BoxCollider Collider, Vector3 Point, float Distance);

/// <summary>Ray tests against the enabled box colliders of the scene.</summary>
public static class PhysicsWorld
{
    /// <summary>Layer 2 ("Ignore Raycast") is left out of the default mask.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHitInfo hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        // Starting at maxDistance lets one comparison enforce both the range and the nearest hit.
        float best = maxDistance;
        bool found = false;
        // With a unit direction, t is a world distance; the direction given must not be zero.
        Vector3 dir = Vector3.Normalize(direction);
        foreach (SceneObject root in World.Roots)
        {
            foreach (BoxCollider box in root.GetComponentsInChildren<BoxCollider>())
            {
                if (!box.IsActiveAndEnabled || (layerMask & (1 << box.SceneObject.Layer)) == 0) continue;
                (Vector3 min, Vector3 max) = box.WorldBounds;
                if (Slab(origin, dir, min, max, out float t) && t <= best)
                {
                    best = t;
                    hit = new RaycastHitInfo(box, origin + dir * t, t);
                    found = true;
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Intersects the ray's spans between the box's three pairs of planes. From x = -5 along +x, a
    /// box from -1 to 1 gives the span 4 to 6, so t is 4.
    /// </summary>
    private static bool Slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t)
    {
        // Starting at 0 rejects boxes behind the origin and gives distance 0 when the origin is
        // inside.
        float tMin = 0f, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], lo = min[axis], hi = max[axis];
            // A ray parallel to these planes would divide by nearly zero; it misses unless its
            // origin lies between them.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi)
                {
                    t = 0f;
                    return false;
                }
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            // The spans no longer overlap, so the ray leaves one pair of planes before entering
            // another.
            if (tMin > tMax)
            {
                t = 0f;
                return false;
            }
        }
        t = tMin;
        return true;
    }
}
