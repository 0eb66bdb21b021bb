using System.Numerics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Physics;

public readonly record struct RaycastHitInfo(Collider Collider, Vector3 Point, float Distance);

/// <summary>Ray tests against the enabled colliders of the scene, of every kind (a mover leaves its own object out).</summary>
public static class PhysicsWorld
{
    /// <summary>Layer 2 ("Ignore Raycast") is left out of the default mask.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHitInfo hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, SceneObject? ignore = null)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        if (direction == Vector3.Zero) return false;
        Vector3 dir = Vector3.Normalize(direction);
        foreach (SceneObject root in World.Roots)
        {
            foreach (Collider collider in root.GetComponentsInChildren<Collider>())
            {
                if (!collider.IsActiveAndEnabled || collider.SceneObject == ignore || (layerMask & (1 << collider.SceneObject.Layer)) == 0) continue;
                if (collider.Raycast(origin, dir, best, out float t) && t <= best)
                {
                    best = t;
                    hit = new RaycastHitInfo(collider, origin + dir * t, t);
                    found = true;
                }
            }
        }
        return found;
    }
}
