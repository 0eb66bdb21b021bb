using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Rendering;

/// <summary>
/// Outlines its object in <see cref="Color"/>, <see cref="Width"/> pixels wide on screen: a mesh by its silhouette
/// (the mesh drawn again behind itself, each corner pushed out on screen away from the mesh's middle), a UI graphic
/// by a frame round its rectangle. On a model's root it outlines every part of the model.
/// </summary>
public sealed class Outline : ScriptComponent
{
    public Color Color { get; set; } = new(1f, 0.85f, 0.2f, 1f);

    /// <summary>Sets <see cref="Color"/> from its parts, 0 to 1 each (scripts have no colour type).</summary>
    public void SetColor(float r, float g, float b, float a = 1f) => Color = new Color(r, g, b, a);

    /// <summary>In screen pixels; 0 draws nothing.</summary>
    public float Width { get; set; } = 3f;

    /// <summary>The outline on <paramref name="so"/> or the nearest of its parents that has one: a model's parts share their root's.</summary>
    internal static Outline? OnOrAbove(SceneObject so)
    {
        for (Node? n = so.Node; n is not null; n = n.Parent)
        {
            if (Of(n.SceneObject) is { } o) return o;
        }
        return null;
    }

    /// <summary>The outline of <paramref name="so"/> when one is enabled and wide enough to see.</summary>
    internal static Outline? Of(SceneObject so)
    {
        IReadOnlyList<Component> components = so.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Outline { IsActiveAndEnabled: true, Width: > 0f } o) return o;
        }
        return null;
    }
}
