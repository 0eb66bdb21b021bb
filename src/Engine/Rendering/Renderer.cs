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

    internal static List<Renderer> EnabledList => GameHost.Current.Drawing.Renderers;

    /// <summary>Scale, rotation and position of a node as one matrix (row vectors).</summary>
    public static Matrix4x4 WorldMatrix(Node node) =>
        Matrix4x4.CreateScale(node.LossyScale) * Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Position);

    protected override void OnEnable() => EnabledList.Add(this);

    protected override void OnDisable() => EnabledList.Remove(this);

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

/// <summary>
/// Draws its own mesh deformed by its bones: each vertex follows up to four bones by its weights, from where
/// the bone sat in the bind pose (<see cref="BindPoses"/>) to where it is now. Without bones or weights it draws
/// the mesh as it is. The deformed copy is worked out when it is drawn or its bounds are asked for, and only
/// again once a bone has moved relative to the renderer.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer, ICopiedWithReferences
{
    private Mesh? _deformed, _deformedFrom;
    private Matrix4x4[] _skin = [], _skinDone = [];
    private long _placedAt = -1;

    public Mesh? SharedMesh { get; set; }

    /// <summary>Per vertex of <see cref="SharedMesh"/>, the bones that move it (numbers into <see cref="Bones"/>).</summary>
    [JsonIgnore]
    public SkinWeights[]? Weights { get; set; }

    /// <summary>The nodes the mesh follows.</summary>
    [JsonIgnore]
    public Node[]? Bones { get; set; }

    /// <summary>Per bone, the matrix from the mesh's space into the bone's space in the bind pose (row vectors).</summary>
    [JsonIgnore]
    public Matrix4x4[]? BindPoses { get; set; }

    public override Mesh? DrawnMesh => Deform() ?? SharedMesh;

    /// <summary>A copy follows the copied bones (the originals when they lie outside the copied hierarchy).</summary>
    void ICopiedWithReferences.CopyInto(Component copy, IReadOnlyDictionary<object, object> map)
    {
        var to = (SkinnedMeshRenderer)copy;
        to.Weights = Weights;
        to.BindPoses = BindPoses;
        to.Bones = Bones?.Select(b => map.TryGetValue(b, out object? mapped) ? (Node)mapped : b).ToArray();
    }

    /// <summary>Per bone, mesh space in the bind pose to the renderer's space now: bind pose, the bone's world placement, back from the renderer's.</summary>
    [JsonIgnore]
    public Matrix4x4[] SkinMatrices
    {
        get
        {
            Deform();
            return (Matrix4x4[])_skin.Clone();
        }
    }

    private Mesh? Deform()
    {
        Mesh? shared = SharedMesh;
        Node[]? bones = Bones;
        SkinWeights[]? weights = Weights;
        Matrix4x4[]? binds = BindPoses;
        if (shared is null || bones is null || weights is null || binds is null || bones.Length == 0 || binds.Length < bones.Length || weights.Length != shared.Positions.Length) return null;
        bool fresh = false;
        if (_deformedFrom != shared || _deformed is null)
        {
            _deformed = shared.CopyForDeforming();
            _deformedFrom = shared;
            fresh = true;
        }
        long placed = Node.PlacementVersion;
        if (!fresh && placed == _placedAt) return _deformed;
        _placedAt = placed;
        if (_skin.Length != bones.Length)
        {
            _skin = new Matrix4x4[bones.Length];
            _skinDone = new Matrix4x4[bones.Length];
            fresh = true;
        }
        Matrix4x4.Invert(WorldMatrix(Node), out Matrix4x4 toRenderer);
        bool same = !fresh;
        for (int b = 0; b < bones.Length; b++)
        {
            Node bone = bones[b];
            Matrix4x4 m = binds[b] * WorldMatrix(bone) * toRenderer;
            _skin[b] = m;
            if (same && m != _skinDone[b]) same = false;
        }
        // Something else moved this frame; this skin's bones did not.
        if (same) return _deformed;
        Array.Copy(_skin, _skinDone, _skin.Length);
        Skin(shared, weights, _skin, _deformed);
        return _deformed;
    }

    /// <summary>Linear blend skinning: each vertex by the weighted sum of its bones' matrices.</summary>
    private static void Skin(Mesh from, SkinWeights[] weights, Matrix4x4[] skin, Mesh to)
    {
        Vector3[] positions = from.Positions, normals = from.Normals, outPositions = to.Positions, outNormals = to.Normals;
        int bones = skin.Length;
        for (int i = 0; i < positions.Length; i++)
        {
            SkinWeights w = weights[i];
            Matrix4x4 m = Bone(skin, bones, w.BoneIndex0) * w.Weight0;
            if (w.Weight1 != 0f) m += Bone(skin, bones, w.BoneIndex1) * w.Weight1;
            if (w.Weight2 != 0f) m += Bone(skin, bones, w.BoneIndex2) * w.Weight2;
            if (w.Weight3 != 0f) m += Bone(skin, bones, w.BoneIndex3) * w.Weight3;
            outPositions[i] = Vector3.Transform(positions[i], m);
            Vector3 n = Vector3.TransformNormal(normals[i], m);
            float length = n.Length();
            outNormals[i] = length > 1e-12f ? n / length : normals[i];
        }
        to.VerticesChanged();
    }

    private static Matrix4x4 Bone(Matrix4x4[] skin, int count, int index) => (uint)index < (uint)count ? skin[index] : Matrix4x4.Identity;
}

public enum LightType
{
    Directional,
}

/// <summary>The scene's light: cameras shade meshes by the first enabled one, shining along its node's +Z.</summary>
public sealed class Light : ScriptComponent
{
    private static List<Light> EnabledLights => GameHost.Current.Drawing.Lights;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface.</summary>
    public static Color Ambient
    {
        get => GameHost.Current.Drawing.Ambient;
        set => GameHost.Current.Drawing.Ambient = value;
    }

    [JsonIgnore]
    public Vector3 Direction => Vector3.Transform(Vector3.UnitZ, Node.Rotation);

    internal static Light? First => EnabledLights.Count > 0 ? EnabledLights[0] : null;

    protected override void OnEnable() => EnabledLights.Add(this);

    protected override void OnDisable() => EnabledLights.Remove(this);

}
