using System.Numerics;
using Quenmoor.Engine.Rendering;

namespace Quenmoor.Engine.UI;

/// <summary>A region of a texture. <see cref="Rect"/> is in texture pixels with the origin at the top left.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, Rect rect, Vector2 pivot)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public string Name { get; set; }

    public Texture Texture { get; }

    public Rect Rect { get; }

    /// <summary>Normalised, (0, 0) at the lower-left corner.</summary>
    public Vector2 Pivot { get; }

    /// <summary>"atlas:sprite" or a texture path, as templates name it; null when made in code.</summary>
    public string? Source { get; init; }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, string? name = null) => new(name ?? texture.Name, texture, rect, pivot);

    /// <summary>Outer texture coordinates (u0, v0, u1, v1) with v up, as UV space counts it.</summary>
    public Vector4 OuterUV => new(Rect.X / Texture.Width, 1f - Rect.Bottom / Texture.Height, Rect.Right / Texture.Width, 1f - Rect.Y / Texture.Height);
}
