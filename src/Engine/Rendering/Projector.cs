using System.Numerics;
using System.Text.Json.Serialization;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Rendering;

/// <summary>
/// Lays a texture flat onto the ground below it: a rectangle of 2 × <see cref="OrthographicSize"/> ×
/// <see cref="AspectRatio"/> by 2 × <see cref="OrthographicSize"/> on the level <see cref="GroundDistance"/> below
/// the node, centred under it and turned with it about the vertical. Drawn by the cameras that see its layer.
/// </summary>
public sealed class Projector : ScriptComponent
{
    private static Mesh? _quad;

    public TextureBase? Texture { get; set; }

    public Color Color { get; set; } = new(0f, 0f, 0f, 0.5f);

    public float OrthographicSize { get; set; } = 1f;

    public float AspectRatio { get; set; } = 1f;

    /// <summary>How far below the node the ground lies, in world units; beyond <see cref="FarClipPlane"/> nothing is projected.</summary>
    public float GroundDistance { get; set; } = 1f;

    public float FarClipPlane { get; set; } = 100f;

    internal static List<Projector> EnabledList => GameHost.Current.Drawing.Projectors;

    internal static Mesh Quad => _quad ??= Mesh.Quad("Projector");

    /// <summary>Where the projected rectangle lies, or null when the ground is out of its reach.</summary>
    [JsonIgnore]
    public Matrix4x4? GroundMatrix
    {
        get
        {
            Vector3 p = Node.Position;
            if (GroundDistance < 0f || GroundDistance > FarClipPlane) return null;
            float ground = p.Y - GroundDistance;
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, Node.Rotation);
            float yaw = MathF.Atan2(forward.X, forward.Z);
            if (MathF.Abs(forward.X) < 1e-6f && MathF.Abs(forward.Z) < 1e-6f)
            {
                Vector3 up = Vector3.Transform(Vector3.UnitY, Node.Rotation);
                yaw = MathF.Atan2(up.X, up.Z);
            }
            float h = OrthographicSize * 2f;
            // Lifted a hair over the ground so it is not lost in the ground's depth.
            return Matrix4x4.CreateScale(h * AspectRatio, 1f, h) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(p.X, ground + 0.01f, p.Z);
        }
    }

    protected override void OnEnable() => EnabledList.Add(this);

    protected override void OnDisable() => EnabledList.Remove(this);

}
