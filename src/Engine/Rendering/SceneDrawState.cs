namespace Quenmoor.Engine.Rendering;

/// <summary>What the running game draws its scene with, owned by the host: the enabled cameras, renderers, lights and projectors, and the ambient light.</summary>
internal sealed class SceneDrawState
{
    public static readonly Color DefaultAmbient = new(0.4f, 0.4f, 0.45f);

    public readonly List<Scene.Camera> Cameras = new();
    public readonly List<Renderer> Renderers = new();
    public readonly List<Light> Lights = new();
    public readonly List<Projector> Projectors = new();
    public Color Ambient = DefaultAmbient;
}
