using System.Numerics;
using Quenmoor.ContentFormat;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Assets;

/// <summary>One mesh of a model, placed below the model's root.</summary>
public sealed record ModelPart(string Name, Mesh Mesh, Matrix4x4 Transform, bool Skinned);

/// <summary>
/// Meshes read from a glTF 2.0 binary file (".glb"), turned into the engine's left-handed space
/// (x mirrored, winding kept facing out).
/// </summary>
public sealed class Model
{
    public Model(string name, IReadOnlyList<ModelPart> parts)
    {
        Name = name;
        Parts = parts;
    }

    public string Name { get; }

    public IReadOnlyList<ModelPart> Parts { get; }

    /// <summary>The part's mesh whose name is <paramref name="meshName"/>, or the first mesh when none is named.</summary>
    public Mesh? FindMesh(string? meshName = null)
    {
        foreach (ModelPart p in Parts)
        {
            if (string.IsNullOrEmpty(meshName) || p.Mesh.Name == meshName || p.Name == meshName) return p.Mesh;
        }
        return null;
    }

    public static Model Parse(string name, ReadOnlySpan<byte> glb)
    {
        var meshes = new Dictionary<int, Mesh>();
        var parts = new List<ModelPart>();
        foreach (GlbPart p in GlbReader.Read(name, glb))
        {
            if (!meshes.TryGetValue(p.Mesh, out Mesh? mesh))
            {
                Vector4 c = p.BaseColor;
                meshes[p.Mesh] = mesh = new Mesh(p.MeshName, p.Positions, p.Normals, p.Uvs, p.Indices) { BaseColor = new Color(c.X, c.Y, c.Z, c.W) };
            }
            parts.Add(new ModelPart(p.Name, mesh, p.Transform, p.Skinned));
        }
        return new Model(name, parts);
    }

    /// <summary>A scene object named like the model with one child per part: a mesh filter and renderer, or a skinned renderer.</summary>
    public SceneObject Instantiate(Node? parent = null)
    {
        var root = new SceneObject(Path.GetFileNameWithoutExtension(Name), parent);
        foreach (ModelPart part in Parts)
        {
            var o = new SceneObject(part.Name, root.Node) { Layer = root.Layer };
            Matrix4x4.Decompose(part.Transform, out Vector3 scale, out Quaternion rotation, out Vector3 position);
            o.Node.LocalPosition = position;
            o.Node.LocalRotation = rotation;
            o.Node.LocalScale = scale;
            if (part.Skinned)
            {
                o.AddComponent<SkinnedMeshRenderer>().SharedMesh = part.Mesh;
            }
            else
            {
                o.AddComponent<MeshFilter>().Mesh = part.Mesh;
                o.AddComponent<MeshRenderer>();
            }
        }
        return root;
    }
}
