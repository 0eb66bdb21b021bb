using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Framework;

/// <summary>
/// The one render that model views make: the target's drawable parts go to layer 5, the only layer their camera
/// sees, for one render into the texture, and then back to the layers they had.
/// </summary>
internal static class ModelViewRender
{
    public const int ViewLayer = 5;

    // Renders do not nest (a camera asked to render inside another's render waits), so one set of lists serves all.
    private static readonly List<Renderer> m_Parts = new();
    private static readonly List<int> m_Layers = new();

    public static void Render(Camera? camera, RenderTexture? renderTexture, SceneObject? target)
    {
        if (camera is null || renderTexture is null || target is null || !target.IsAlive) return;
        List<Renderer> parts = m_Parts;
        List<int> layers = m_Layers;
        target.GetComponentsInChildren(parts);
        layers.Clear();
        for (int i = 0; i < parts.Count; i++) layers.Add(0);
        for (int i = parts.Count - 1; i >= 0; i--)
        {
            layers[i] = parts[i].SceneObject.Layer;
            parts[i].SceneObject.Layer = ViewLayer;
        }
        try
        {
            camera.TargetTexture = renderTexture;
            camera.Render();
        }
        finally
        {
            // First to last, the reverse of the order they were moved in: an object with several parts ends on the layer it started on.
            for (int i = 0; i < parts.Count; i++) parts[i].SceneObject.Layer = layers[i];
            parts.Clear();
        }
    }
}
