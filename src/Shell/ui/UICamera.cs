using System.Text.Json.Serialization;
using Framework.Utility;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Framework;

/// <summary>A private camera for model views: sees layer 5 only, clears to transparent and draws only when asked.</summary>
public class UICamera : ScriptComponent
{
    public float orthographicSize = 5f;

    public float farClipPlane = 100f;

    [JsonIgnore]
    public Camera? m_camera;

    /// <summary>Not used by the renders.</summary>
    [JsonIgnore]
    public Light? m_light;

    protected override void Awake() => Init();

    public void Init()
    {
        m_camera = SceneObject.AddMissingComponent<Camera>();
        m_camera.FarClipPlane = farClipPlane;
        m_camera.ClearFlags = CameraClearFlags.SolidColor;
        m_camera.BackgroundColor = Color.Clear;
        m_camera.CullingMask = 1 << ModelViewRender.ViewLayer;
        m_camera.Enabled = false;
        m_camera.AllowMSAA = false;
        m_camera.Orthographic = true;
        m_camera.OrthographicSize = orthographicSize;
    }

    public void Render(RenderTexture? renderTexture, SceneObject? target) => ModelViewRender.Render(m_camera, renderTexture, target);
}
