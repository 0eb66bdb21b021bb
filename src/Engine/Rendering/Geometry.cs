using System.Numerics;

namespace Quenmoor.Engine.Rendering;

public enum TextureWrap
{
    Clamp,
    Repeat,
}

/// <summary>
/// A corner of 2D geometry: a position in pixels of the surface drawn on (origin top left), a colour and a
/// texture coordinate from 0 to 1 counted from the texture's top-left corner.
/// </summary>
public struct Vertex2D(Vector2 position, Vector2 uv, Color color)
{
    public Vector2 Position = position;
    public Vector2 Uv = uv;
    public Color Color = color;
}

/// <summary>An off-screen surface owned by a render backend, with its colour texture and a depth buffer.</summary>
public readonly record struct RenderTargetHandle(int Id, int Width, int Height, TextureHandle Texture)
{
    public bool IsValid => Id > 0;
}

/// <summary>Triangle geometry uploaded to a render backend.</summary>
public readonly record struct MeshHandle(int Id)
{
    public bool IsValid => Id > 0;
}

/// <summary>
/// What a camera draws with: the combined view and projection (row vectors, clip z from -1 at the near plane
/// to 1 at the far plane) and one directional light.
/// </summary>
public readonly record struct ViewSetup(string Camera, Matrix4x4 ViewProjection, Vector3 LightDirection, Color LightColor, Color Ambient);
