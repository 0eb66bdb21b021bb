using System.Numerics;

namespace Quenmoor.Engine.Rendering;

public enum DrawKind
{
    Fill,
    Texture,
    Triangles,
    Text,
    Clear,
    Mesh,
    Outline,
}

/// <summary>
/// One drawing call as the headless backend saw it. <see cref="Target"/> is the render target's id (0 for the
/// screen); <see cref="Camera"/> and <see cref="Layer"/> are set for meshes, <see cref="Geometry"/> names the
/// mesh or the kind of 2D shape; <see cref="Vertices"/> holds the corners of 2D triangles.
/// </summary>
public sealed record DrawCall(DrawKind Kind, int Target, string? Camera, int Layer, string Geometry, int Texture, Color Color)
{
    public Vertex2D[] Vertices { get; init; } = [];

    public TextureWrap Wrap { get; init; }

    public Matrix4x4 World { get; init; } = Matrix4x4.Identity;

    public Rect Rect { get; init; }

    /// <summary>For a mesh whose vertices move (skinned), its positions as drawn, in the mesh's own space; null otherwise.</summary>
    public Vector3[]? Corners { get; init; }

    /// <summary>An outline's width in pixels.</summary>
    public float Width { get; init; }
}
