using System.Numerics;
using System.Text.Json.Serialization;
using Quenmoor.Engine;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Framework;

/// <summary>
/// On a model's root: while enabled it holds a temporary render texture, shows it in <see cref="image"/> and has
/// <see cref="uiCamera"/> render the model into it every frame.
/// </summary>
public class UIRender : ScriptComponent
{
    public RawImage? image;

    public UICamera? uiCamera;

    public float width = 1280f;

    public float heigth = 720f;

    public bool isFullScreen;

    [JsonIgnore]
    public RenderTexture? m_rt;

    protected override void OnEnable()
    {
        if (image is null) return;
        if (isFullScreen)
        {
            width = Display.Width;
            heigth = Display.Height;
        }
        m_rt = RenderTexture.GetTemporary((int)width, (int)heigth, 16);
        image.Texture = m_rt;
        if (isFullScreen)
        {
            RectTransform rt = image.RectTransform;
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }
    }

    protected override void OnDisable()
    {
        if (m_rt is null) return;
        // The texture goes back to the pool, where another view may take it: the image must not keep showing it.
        if (image is { IsAlive: true } && ReferenceEquals(image.Texture, m_rt)) image.Texture = null;
        RenderTexture.ReleaseTemporary(m_rt);
        m_rt = null;
    }

    protected override void Update()
    {
        if (uiCamera is not null) uiCamera.Render(m_rt, SceneObject);
    }
}
