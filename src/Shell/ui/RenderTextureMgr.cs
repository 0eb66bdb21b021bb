/*
 * Keeps one hidden camera that draws a scene object into a texture on request, and includes a
 * component that uses it every frame. GetIns builds the camera object when there is no live one,
 * and Render passes the camera to ModelViewRender. TestRender borrows a temporary texture while it
 * is enabled, renders its own object into it on each Update and gives it back when disabled.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Framework;

/// <summary>The app-wide model-view camera, made on first use on the persistent object "RenderToTexture".</summary>
public class RenderTextureMgr : ScriptComponent
{
    public const string ObjectName = "RenderToTexture";

    public static RenderTextureMgr? mgr;

#pragma warning disable IDE1006 // the names templates and scripts know
    [JsonIgnore]
    public Camera? m_camera { get; private set; }

    /// <summary>Never set.</summary>
    [JsonIgnore]
    public Light? m_light { get; private set; }
#pragma warning restore IDE1006

    /// <summary>
    /// A destroyed instance counts as missing, so a new object is made in its place. The static
    /// field is set only after Initialise, so callers that find it set also find the camera ready.
    /// </summary>
    public static RenderTextureMgr GetIns()
    {
        if (mgr is { IsAlive: true }) return mgr;
        var o = new SceneObject(ObjectName);
        RenderTextureMgr created = o.AddComponent<RenderTextureMgr>();
        created.Enabled = false;
        created.Initialise();
        mgr = created;
        return created;
    }

    public void Render(RenderTexture? renderTexture, SceneObject? target) => ModelViewRender.Render(m_camera, renderTexture, target);

    private void Initialise()
    {
        SceneObject.MarkPersistent();
        Camera camera = SceneObject.AddComponent<Camera>();
        camera.FarClipPlane = 100f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Clear;
        // Layer 5 gives the mask 1 << 5 = 32, the layer ModelViewRender moves the target's parts
        // to.
        camera.CullingMask = 1 << ModelViewRender.ViewLayer;
        camera.Enabled = false;
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.Node.Position = new Vector3(-500f, -500f, -500f);
        m_camera = camera;
    }

    protected override void OnDestroy()
    {
        // The check keeps an instance that is no longer the current one from clearing the
        // reference to its successor.
        if (mgr == this) mgr = null;
    }
}

/// <summary>Renders its own object through the shared model-view camera into a 1280 × 720 texture shown in <see cref="image"/>.</summary>
public class TestRender : ScriptComponent
{
    public RawImage? image;

    [JsonIgnore]
    public RenderTexture? m_rt;

    protected override void OnEnable()
    {
        // An image assigned later has no effect until the component is enabled again.
        if (image is null) return;
        m_rt = RenderTexture.GetTemporary(1280, 720, 16);
        image.Texture = m_rt;
        image.RectTransform.SizeDelta = new Vector2(1280f, 720f);
    }

    protected override void OnDisable()
    {
        if (m_rt is null) return;
        // The image is cleared only if it still shows this texture, so a texture set by other code
        // stays. This comes before the release, so the image does not keep showing a texture that
        // went back to the pool.
        if (image is { IsAlive: true } && ReferenceEquals(image.Texture, m_rt)) image.Texture = null;
        RenderTexture.ReleaseTemporary(m_rt);
        m_rt = null;
    }

    protected override void Update()
    {
        if (m_rt is not null) RenderTextureMgr.GetIns().Render(m_rt, SceneObject);
    }
}
