using System.Numerics;
using Quenmoor.ContentFormat;
using Quenmoor.Engine.Animations;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Assets;

/// <summary>
/// One mesh of a model, placed below the model's root; a skinned part names its skin and, per vertex, the bones
/// that move it.
/// </summary>
public sealed record ModelPart(string Name, Mesh Mesh, Matrix4x4 Transform, bool Skinned)
{
    /// <summary>The model node it hangs on, or -1.</summary>
    public int Node { get; init; } = -1;

    public int Skin { get; init; } = -1;

    public SkinWeights[]? Weights { get; init; }
}

/// <summary>
/// Meshes, the node tree, skins, animation clips and embedded textures read from a glTF 2.0 binary file
/// (".glb"), turned into the engine's left-handed space (x mirrored, winding kept facing out).
/// </summary>
public sealed class Model
{
    private readonly IReadOnlyList<GlbNode> _nodes;
    private readonly IReadOnlyList<GlbSkin> _skins;
    private AnimatorController? _controller;

    public Model(string name, IReadOnlyList<ModelPart> parts)
        : this(name, parts, [], [], [])
    {
    }

    private Model(string name, IReadOnlyList<ModelPart> parts, IReadOnlyList<GlbNode> nodes, IReadOnlyList<GlbSkin> skins, IReadOnlyList<AnimationClip> clips)
    {
        Name = name;
        Parts = parts;
        _nodes = nodes;
        _skins = skins;
        Clips = clips;
    }

    public string Name { get; }

    public IReadOnlyList<ModelPart> Parts { get; }

    /// <summary>The model's animations, one clip each, named like them and looping.</summary>
    public IReadOnlyList<AnimationClip> Clips { get; }

    public int ClipCount => Clips.Count;

    /// <summary>Whether instances get the model's node tree (bones, animated nodes) rather than one flat child per part.</summary>
    public bool HasNodeTree => _skins.Count > 0 || Clips.Count > 0;

    /// <summary>One layer with a state per clip, named like the clip, shared by every instance; null without clips.</summary>
    public AnimatorController? Controller => Clips.Count == 0 ? null : _controller ??= AnimatorController.FromClips(Path.GetFileNameWithoutExtension(Name), Clips);

    public AnimationClip? GetClip(string name)
    {
        foreach (AnimationClip c in Clips)
        {
            if (c.Name == name) return c;
        }
        return null;
    }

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
        GlbModel read = GlbReader.ReadModel(name, glb);
        var textures = new Texture?[read.Images.Count];
        var meshes = new Dictionary<int, Mesh>();
        var parts = new List<ModelPart>();
        foreach (GlbPart p in read.Parts)
        {
            if (!meshes.TryGetValue(p.Mesh, out Mesh? mesh))
            {
                Vector4 c = p.BaseColor;
                Texture? texture = p.Image < 0 ? null : textures[p.Image] ??= Texture.FromImage($"{name}:{read.Images[p.Image].Name}", read.Images[p.Image].Bytes);
                meshes[p.Mesh] = mesh = new Mesh(p.MeshName, p.Positions, p.Normals, p.Uvs, p.Indices) { BaseColor = new Color(c.X, c.Y, c.Z, c.W), Texture = texture };
            }
            parts.Add(new ModelPart(p.Name, mesh, p.Transform, p.Skinned) { Node = p.Node, Skin = p.Skin, Weights = WeightsOf(p) });
        }
        return new Model(name, parts, read.Nodes, read.Skins, ClipsOf(read));
    }

    private static SkinWeights[]? WeightsOf(GlbPart p)
    {
        if (p.Joints is not { } j || p.Weights is not { } w) return null;
        var result = new SkinWeights[p.Positions.Length];
        for (int i = 0; i < result.Length; i++)
        {
            int k = i * 4;
            result[i] = new SkinWeights(j[k], w[k], j[k + 1], w[k + 1], j[k + 2], w[k + 2], j[k + 3], w[k + 3]);
        }
        return result;
    }

    private static AnimationClip[] ClipsOf(GlbModel read)
    {
        var clips = new AnimationClip[read.Animations.Count];
        for (int a = 0; a < clips.Length; a++)
        {
            GlbAnimation animation = read.Animations[a];
            var clip = new AnimationClip { Name = animation.Name, Loop = true };
            foreach (GlbChannel c in animation.Channels)
            {
                string path = PathOf(read.Nodes, c.Node);
                var mode = c.Interpolation switch
                {
                    GlbInterpolation.Step => CurveInterpolation.Step,
                    GlbInterpolation.CubicSpline => CurveInterpolation.CubicSpline,
                    _ => CurveInterpolation.Linear,
                };
                switch (c.Path)
                {
                    case GlbChannelPath.Translation:
                        clip.SetPositionCurve(path, mode, c.Times, c.Values.Select(v => new Vector3(v.X, v.Y, v.Z)).ToArray());
                        break;
                    case GlbChannelPath.Scale:
                        clip.SetScaleCurve(path, mode, c.Times, c.Values.Select(v => new Vector3(v.X, v.Y, v.Z)).ToArray());
                        break;
                    default:
                        // Spline tangents are not rotations; only values are normalised.
                        clip.SetRotationCurve(path, mode, c.Times, c.Values.Select((v, i) => mode == CurveInterpolation.CubicSpline && i % 3 != 1
                            ? new Quaternion(v.X, v.Y, v.Z, v.W)
                            : Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W))).ToArray());
                        break;
                }
            }
            clips[a] = clip;
        }
        return clips;
    }

    /// <summary>Names from the top of the model's tree down to the node: where an instance has it below its root.</summary>
    private static string PathOf(IReadOnlyList<GlbNode> nodes, int node)
    {
        var names = new List<string>();
        for (int n = node; n >= 0; n = nodes[n].Parent) names.Add(nodes[n].Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>
    /// A scene object named like the model. A model without bones or clips gets one child per part (a mesh filter
    /// and renderer, or a skinned renderer); one with them gets its node tree, the meshes on their nodes, each
    /// skinned mesh on a child of the root following its bones, and an <see cref="Animator"/> playing its clips.
    /// </summary>
    public SceneObject Instantiate(Node? parent = null)
    {
        var root = new SceneObject(Path.GetFileNameWithoutExtension(Name), parent);
        Populate(root);
        return root;
    }

    /// <summary>Builds the model's parts (and node tree) below <paramref name="root"/>, as <see cref="Instantiate"/> does below a new object.</summary>
    public void Populate(SceneObject root)
    {
        if (HasNodeTree)
        {
            InstantiateTree(root);
            return;
        }
        foreach (ModelPart part in Parts)
        {
            var o = new SceneObject(part.Name, root.Node) { Layer = root.Layer };
            Place(o, part.Transform);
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
    }

    private void InstantiateTree(SceneObject root)
    {
        var objects = new SceneObject?[_nodes.Count];
        SceneObject Make(int i)
        {
            if (objects[i] is { } done) return done;
            GlbNode n = _nodes[i];
            Node parentNode = n.Parent < 0 ? root.Node : Make(n.Parent).Node;
            var o = new SceneObject(n.Name, parentNode) { Layer = root.Layer };
            o.Node.LocalPosition = n.Translation;
            o.Node.LocalRotation = n.Rotation;
            o.Node.LocalScale = n.Scale;
            return objects[i] = o;
        }
        for (int i = 0; i < _nodes.Count; i++) Make(i);
        foreach (ModelPart part in Parts)
        {
            if (part.Skin >= 0 && part.Weights is not null)
            {
                GlbSkin skin = _skins[part.Skin];
                var o = new SceneObject(part.Name, root.Node) { Layer = root.Layer };
                SkinnedMeshRenderer r = o.AddComponent<SkinnedMeshRenderer>();
                r.SharedMesh = part.Mesh;
                r.Weights = part.Weights;
                r.Bones = skin.Joints.Select(j => objects[j]!.Node).ToArray();
                r.BindPoses = skin.InverseBindMatrices;
                continue;
            }
            SceneObject holder = part.Node >= 0 && objects[part.Node] is { } on && on.GetComponent<Renderer>() is null
                ? on
                : new SceneObject(part.Name, part.Node >= 0 ? objects[part.Node]!.Node : root.Node) { Layer = root.Layer };
            if (part.Skinned)
            {
                holder.AddComponent<SkinnedMeshRenderer>().SharedMesh = part.Mesh;
            }
            else
            {
                holder.AddComponent<MeshFilter>().Mesh = part.Mesh;
                holder.AddComponent<MeshRenderer>();
            }
        }
        if (Controller is { } controller)
        {
            Animator animator = root.GetComponent<Animator>() ?? root.AddComponent<Animator>();
            animator.Controller ??= controller;
        }
    }

    private static void Place(SceneObject o, Matrix4x4 transform)
    {
        Matrix4x4.Decompose(transform, out Vector3 scale, out Quaternion rotation, out Vector3 position);
        o.Node.LocalPosition = position;
        o.Node.LocalRotation = rotation;
        o.Node.LocalScale = scale;
    }
}
