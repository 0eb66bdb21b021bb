using System.Numerics;
using Quenmoor.Engine.Rendering;

namespace Quenmoor.Engine.UI;

/// <summary>
/// A UI element's own geometry, in its rectangle's local space (the pivot at the origin, y up) with texture
/// coordinates from the texture's lower-left corner. Quads become two triangles.
/// </summary>
public sealed class UIMesh
{
    private Vertex2D[] _vertices = new Vertex2D[24];
    private int _count;

    /// <summary>Triangle corners, three per triangle.</summary>
    public ReadOnlySpan<Vertex2D> Vertices => _vertices.AsSpan(0, _count);

    public int TriangleCount => _count / 3;

    /// <summary>Quads added since the last <see cref="Clear"/>.</summary>
    public int QuadCount { get; private set; }

    public void Clear()
    {
        _count = 0;
        QuadCount = 0;
    }

    public void AddTriangle(in Vertex2D a, in Vertex2D b, in Vertex2D c)
    {
        Reserve(3);
        _vertices[_count++] = a;
        _vertices[_count++] = b;
        _vertices[_count++] = c;
    }

    /// <summary>Corners in order around the quad.</summary>
    public void AddQuad(in Vertex2D a, in Vertex2D b, in Vertex2D c, in Vertex2D d)
    {
        AddTriangle(a, b, c);
        AddTriangle(c, d, a);
        QuadCount++;
    }

    /// <summary>A rectangle showing the texture window <paramref name="uv"/> (x, y, width, height).</summary>
    public void AddRect(Rect2 rect, Vector4 uv, Color color)
    {
        AddQuad(
            new Vertex2D(new Vector2(rect.XMin, rect.YMin), new Vector2(uv.X, uv.Y), color),
            new Vertex2D(new Vector2(rect.XMin, rect.YMax), new Vector2(uv.X, uv.Y + uv.W), color),
            new Vertex2D(new Vector2(rect.XMax, rect.YMax), new Vector2(uv.X + uv.Z, uv.Y + uv.W), color),
            new Vertex2D(new Vector2(rect.XMax, rect.YMin), new Vector2(uv.X + uv.Z, uv.Y), color));
    }

    private void Reserve(int more)
    {
        if (_count + more > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _count + more));
    }
}
