using Quenmoor.Engine;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Framework;

/// <summary>Sizes the shadow texture to the screen's aspect and switches on the projector and camera beside it.</summary>
public class FastShadow : ScriptComponent
{
    public RenderTexture? rt;

    protected override void Start()
    {
        int w = Display.Width, h = Display.Height;
        if (w <= 0 || h <= 0) return;
        rt?.SetSize(1024, (int)Math.Round(1024.0 * h / w, MidpointRounding.ToEven));
        if (GetComponent<Projector>() is { } projector)
        {
            projector.AspectRatio = (float)w / h;
            projector.Enabled = true;
        }
        if (GetComponent<Camera>() is { } camera) camera.Enabled = true;
    }
}
