/*
 * Finds where a ray first meets a box, sphere, capsule or triangle by solving for the distance
 * directly. Sphere needs a direction of length one, and so does Capsule, which takes the nearest
 * of two Sphere tests and a cylinder test. Triangle has no distance limit, so its caller must
 * compare t itself.
 */
using System.Numerics;

namespace Quenmoor.Engine.Physics;

/// <summary>Ray tests against plain shapes; distances count from the origin along the direction given.</summary>
internal static class RayShapes
{
    /// <summary>
    /// Narrows the stretch of ray lying between the planes of the axes seen so far, and misses once
    /// it is empty. A start inside the box gives 0.
    /// </summary>
    public static bool Slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxDistance, out float t)
    {
        float tMin = 0f, tMax = maxDistance;
        t = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], lo = min[axis], hi = max[axis];
            // Parallel to these two planes the ray never crosses them, so its start alone decides,
            // and the division below is avoided.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        t = tMin;
        return true;
    }

    public static bool Sphere(Vector3 o, Vector3 d, Vector3 center, float radius, float maxDistance, out float t)
    {
        t = 0f;
        Vector3 m = o - center;
        float b = Vector3.Dot(m, d);
        float c = Vector3.Dot(m, m) - radius * radius;
        if (c > 0f && b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        // Nearer root, or 0 from inside: 5 units before the centre with radius 1, b = -5, c = 24,
        // disc = 1 and t = 4.
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return t <= maxDistance;
    }

    /// <summary>A segment from <paramref name="a"/> to <paramref name="b"/> grown by <paramref name="radius"/>.</summary>
    public static bool Capsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float radius, float maxDistance, out float t)
    {
        float best = float.PositiveInfinity;
        if (Sphere(o, d, a, radius, maxDistance, out float ta)) best = ta;
        if (Sphere(o, d, b, radius, maxDistance, out float tb)) best = MathF.Min(best, tb);
        Vector3 axis = b - a;
        float length = axis.Length();
        if (length > 1e-6f)
        {
            Vector3 u = axis / length;
            // The infinite cylinder, in the plane across the axis.
            Vector3 m = o - a;
            // Dropping the parts along the axis leaves a circle test; dp is usually shorter than
            // one, hence the qa term.
            Vector3 dp = d - u * Vector3.Dot(d, u);
            Vector3 mp = m - u * Vector3.Dot(m, u);
            float qa = Vector3.Dot(dp, dp), qb = Vector3.Dot(mp, dp), qc = Vector3.Dot(mp, mp) - radius * radius;
            if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tc < 0f && qc <= 0f) tc = 0f;
                    float s = Vector3.Dot(m + d * tc, u);
                    // Beyond the segment's ends the two spheres decide instead.
                    if (tc >= 0f && s >= 0f && s <= length) best = MathF.Min(best, tc);
                }
            }
        }
        if (float.IsPositiveInfinity(best) || best > maxDistance)
        {
            t = 0f;
            return false;
        }
        t = best;
        return true;
    }

    /// <summary>Both faces of the triangle count.</summary>
    public static bool Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero when the ray runs parallel to the triangle or the triangle has no area.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        Vector3 s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }
}
