using System.Numerics;
using System.Text.Json.Serialization;

namespace Quenmoor.Engine.Scene;

/// <summary>
/// A view into the scene: looks along its node's +Z with +Y up. Screen points are pixels, y up, origin at the
/// lower-left of the screen, z the distance in front of the camera.
/// </summary>
public sealed class Camera : ScriptComponent
{
    public const string MainCameraTag = "MainCamera";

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

    [JsonIgnore]
    public float PixelWidth => Display.Width;

    [JsonIgnore]
    public float PixelHeight => Display.Height;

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
}
