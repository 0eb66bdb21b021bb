using System.Numerics;
using System.Text.Json.Serialization;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Rendering;

/// <summary>
/// A drawable part of a scene object: a mesh with a material (its "_MainTex" texture and "_Color" colour),
/// drawn by every camera whose culling mask holds the object's layer.
/// </summary>
public abstract class Renderer : ScriptComponent
{
    private static readonly List<Renderer> _enabled = new();

    public Material? Material { get; set; }

    /// <summary>The mesh it draws, or null.</summary>
    [JsonIgnore]
    public abstract Mesh? DrawnMesh { get; }

    /// <summary>The axis-aligned box around the mesh in world space (a point at the node when there is no mesh).</summary>
    [JsonIgnore]
    public Bounds Bounds
    {
        get
        {
            Mesh? mesh = DrawnMesh;
            return mesh is null ? new Bounds(Node.Position, Vector3.Zero) : mesh.Bounds.Transform(WorldMatrix(Node));
        }
    }

    internal static List<Renderer> EnabledList => _enabled;

    /// <summary>Scale, rotation and position of a node as one matrix (row vectors).</summary>
    public static Matrix4x4 WorldMatrix(Node node) =>
        Matrix4x4.CreateScale(node.LossyScale) * Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Position);

    protected override void OnEnable() => _enabled.Add(this);

    protected override void OnDisable() => _enabled.Remove(this);

    internal static void ResetAll() => _enabled.Clear();
}

/// <summary>The mesh of an object, drawn by its <see cref="MeshRenderer"/>.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    public override Mesh? DrawnMesh => (_filter is { IsAlive: true } ? _filter : _filter = GetComponent<MeshFilter>())?.Mesh;
}

/// <summary>Draws its own mesh in its bind pose (the shell plays no skeletal animation).</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>Per vertex of <see cref="SharedMesh"/>, the bones that move it; drawn in its bind pose meanwhile.</summary>
    public SkinWeights[]? Weights { get; set; }

    public override Mesh? DrawnMesh => SharedMesh;
}

public enum LightType
{
    Directional,
}

/// <summary>The scene's light: cameras shade meshes by the first enabled one, shining along its node's +Z.</summary>
public sealed class Light : ScriptComponent
{
    private static readonly List<Light> _enabled = new();

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface.</summary>
    public static Color Ambient { get; set; } = new(0.4f, 0.4f, 0.45f);

    [JsonIgnore]
    public Vector3 Direction => Vector3.Transform(Vector3.UnitZ, Node.Rotation);

    internal static Light? First => _enabled.Count > 0 ? _enabled[0] : null;

    protected override void OnEnable() => _enabled.Add(this);

    protected override void OnDisable() => _enabled.Remove(this);

    internal static void ResetAll() => _enabled.Clear();
}
