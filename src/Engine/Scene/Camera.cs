using System.Numerics;
using System.Text.Json.Serialization;
using Quenmoor.Engine.Rendering;

namespace Quenmoor.Engine.Scene;

public enum CameraClearFlags
{
    /// <summary>Drawn as the background colour: there is no sky.</summary>
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>
/// A view into the scene: looks along its node's +Z with +Y up. Screen points are pixels, y up, origin at the
/// lower-left of the screen (or of <see cref="TargetTexture"/>), z the distance in front of the camera.
/// Enabled cameras draw every frame in <see cref="Depth"/> order before the UI; a disabled one draws only
/// when <see cref="Render"/> is called.
/// </summary>
public sealed class Camera : ScriptComponent
{
    public const string MainCameraTag = "MainCamera";

    private static List<Camera> EnabledCameras => GameHost.Current.Drawing.Cameras;

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Layers it sees, one bit per layer.</summary>
    public int CullingMask { get; set; } = -1;

    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Where it draws; the screen when null.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public bool AllowMSAA { get; set; } = true;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    [JsonIgnore]
    public static Camera? Main
    {
        get
        {
            foreach (SceneObject o in SceneObject.FindAllWithTag(MainCameraTag))
            {
                if (o.GetComponent<Camera>() is { IsActiveAndEnabled: true } c) return c;
            }
            return null;
        }
    }

    /// <summary>Enabled cameras in drawing order.</summary>
    [JsonIgnore]
    public static IReadOnlyList<Camera> AllEnabled => EnabledCameras;

    [JsonIgnore]
    public float PixelWidth => TargetTexture?.Width ?? Display.Width;

    [JsonIgnore]
    public float PixelHeight => TargetTexture?.Height ?? Display.Height;

    [JsonIgnore]
    public float Aspect => PixelHeight > 0f ? PixelWidth / PixelHeight : 1f;

    /// <summary>World to the camera's space (x right, y up, z forward), row vectors.</summary>
    [JsonIgnore]
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Node.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Node.Rotation));

    /// <summary>Camera space to clip space: z from -1 at the near plane to 1 at the far plane.</summary>
    [JsonIgnore]
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, aspect = Aspect;
            if (Orthographic)
            {
                float h = OrthographicSize == 0f ? 1e-6f : OrthographicSize;
                return new Matrix4x4(
                    1f / (h * aspect), 0f, 0f, 0f,
                    0f, 1f / h, 0f, 0f,
                    0f, 0f, 2f / (f - n), 0f,
                    0f, 0f, -(f + n) / (f - n), 1f);
            }
            float y = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                y / aspect, 0f, 0f, 0f,
                0f, y, 0f, 0f,
                0f, 0f, (f + n) / (f - n), 1f,
                0f, 0f, -2f * f * n / (f - n), 0f);
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = Vector3.Transform(world - Node.Position, Quaternion.Inverse(Node.Rotation));
        float halfHeight = Orthographic ? OrthographicSize : v.Z * MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (halfHeight == 0f) halfHeight = 1e-6f;
        float pixelsPerUnit = PixelHeight / 2f / halfHeight;
        return new Vector3(PixelWidth / 2f + v.X * pixelsPerUnit, PixelHeight / 2f + v.Y * pixelsPerUnit, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float z = screen.Z;
        float halfHeight = Orthographic ? OrthographicSize : z * MathF.Tan(FieldOfView * MathF.PI / 360f);
        float unitsPerPixel = 2f * halfHeight / PixelHeight;
        var local = new Vector3((screen.X - PixelWidth / 2f) * unitsPerPixel, (screen.Y - PixelHeight / 2f) * unitsPerPixel, z);
        return Node.Position + Vector3.Transform(local, Node.Rotation);
    }

    /// <summary>The ray from the camera through a screen point: origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, Node.Rotation);
        if (Orthographic)
        {
            Vector3 origin = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
            return (origin, forward);
        }
        Vector3 onFar = ScreenToWorldPoint(new Vector3(screen, 1f));
        Vector3 from = Node.Position;
        return (from, Vector3.Normalize(onFar - from));
    }

    /// <summary>Draws what the camera sees now, into its target or onto the screen, whether it is enabled or not.</summary>
    public void Render()
    {
        if (EngineLoop.Current?.Backend is { } backend) SceneRenderer.Render(this, backend);
    }

    protected override void OnEnable()
    {
        int at = EnabledCameras.Count;
        while (at > 0 && EnabledCameras[at - 1].Depth > Depth) at--;
        EnabledCameras.Insert(at, this);
    }

    protected override void OnDisable() => EnabledCameras.Remove(this);

    /// <summary>Every enabled camera once, lowest depth first (equal depths in the order they were enabled).</summary>
    internal static void RenderEnabled(IRenderBackend backend)
    {
        if (EnabledCameras.Count == 0) return;
        SortByDepth();
        for (int i = 0; i < EnabledCameras.Count; i++)
        {
            Camera c = EnabledCameras[i];
            if (c.IsAlive && c.IsActiveAndEnabled) SceneRenderer.Render(c, backend);
        }
    }


    private static void SortByDepth()
    {
        // Insertion sort: stable, no allocation, and the list is almost always in order already.
        for (int i = 1; i < EnabledCameras.Count; i++)
        {
            Camera c = EnabledCameras[i];
            int j = i - 1;
            while (j >= 0 && EnabledCameras[j].Depth > c.Depth)
            {
                EnabledCameras[j + 1] = EnabledCameras[j];
                j--;
            }
            EnabledCameras[j + 1] = c;
        }
    }
}
