/*
 * Builds a gem mesh as a plain triangle list. Gem goes round the axis one side at a time and hands
 * four triangles to Face, which appends to the parallel position, normal and uv lists, so entry i
 * in each describes the same corner. Ring places the corners on horizontal circles.
 */
using System.Numerics;

namespace Quenmoor.ModelGen;

/// <summary>Faceted shapes with flat normals (each face its own corners).</summary>
public static class Shapes
{
    /// <summary>A cut gem: a crown of <paramref name="sides"/> facets over a pointed pavilion, <paramref name="height"/> tall, standing on y = 0.</summary>
    public static GlbMesh Gem(string name, int sides, float radius, float height, float[] color)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>();
        float girdle = height * 0.45f, table = height, tableRadius = radius * 0.55f;
        var bottom = new Vector3(0f, 0f, 0f);
        var top = new Vector3(0f, table, 0f);
        for (int i = 0; i < sides; i++)
        {
            // Twelve corners are added per side, so the ushort indices suffice up to 5461 sides
            // (65532 corners).
            float a0 = i * 2f * MathF.PI / sides, a1 = (i + 1) * 2f * MathF.PI / sides;
            Vector3 g0 = Ring(a0, radius, girdle), g1 = Ring(a1, radius, girdle);
            Vector3 t0 = Ring(a0, tableRadius, table), t1 = Ring(a1, tableRadius, table);
            // Counter-clockwise seen from outside.
            Face(positions, normals, uvs, indices, bottom, g0, g1);
            Face(positions, normals, uvs, indices, g0, t1, g1);
            Face(positions, normals, uvs, indices, g0, t0, t1);
            Face(positions, normals, uvs, indices, t0, top, t1);
        }
        return new GlbMesh(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray(), color);
    }

    private static Vector3 Ring(float angle, float r, float y) => new(MathF.Cos(angle) * r, y, MathF.Sin(angle) * r);

    private static void Face(List<Vector3> p, List<Vector3> n, List<Vector2> uv, List<ushort> idx, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        foreach (Vector3 v in new[] { a, b, c })
        {
            // Taken before the corner is added, so the count is that corner's own index.
            idx.Add((ushort)p.Count);
            p.Add(v);
            n.Add(normal);
            // Projects flat along z: x = 0 maps to u = 0.5, and v falls as y rises.
            uv.Add(new Vector2(0.5f + v.X, 1f - v.Y));
        }
    }
}
