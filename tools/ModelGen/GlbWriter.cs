/*
 * Packs meshes, nodes, skins, animations and pictures into one GLB: a JSON description followed by
 * a single binary chunk. The scene overload of Write does the work, and the mesh-list overload
 * wraps its meshes in a flat scene first. Add, AddJoints and AddIndices append raw numbers to the
 * shared binary stream, record a buffer view and an accessor, and return the accessor's number for
 * the JSON to refer to. References are positions in lists, so the lists may only grow at their
 * end, and the JSON is serialized after the last binary data has been added.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Quenmoor.ModelGen;

/// <summary>
/// One triangle mesh for a glTF file: right-handed, +Y up, texture v from the top. A skinned mesh has four bone
/// numbers and weights per vertex; <see cref="Image"/> numbers the picture its material shows (-1 for none).
/// </summary>
public sealed record GlbMesh(string Name, Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, ushort[] Indices, float[] BaseColor)
{
    /// <summary>
    /// Numbers count within the skin's Joints array, not among the scene's nodes. They are written
    /// only when Weights is set as well.
    /// </summary>
    public ushort[]? Joints { get; init; }

    public float[]? Weights { get; init; }

    public int Image { get; init; } = -1;
}

/// <summary>A node of the written tree (glTF space); <see cref="Parent"/> -1 at the top, <see cref="Mesh"/> and <see cref="Skin"/> -1 for none.</summary>
public sealed record GlbTreeNode(string Name, int Parent, Vector3 Translation, Quaternion Rotation, int Mesh = -1, int Skin = -1)
{
    public Vector3 Scale { get; init; } = Vector3.One;
}

/// <summary>Bones (node numbers) and their inverse bind matrices in glTF's space, as row-vector matrices.</summary>
public sealed record GlbSkinSpec(int[] Joints, Matrix4x4[] InverseBindMatrices);

/// <summary>Keys of one placement ("translation", "rotation" or "scale") of a node: three or four numbers per key.</summary>
public sealed record GlbTrack(int Node, string Path, float[] Times, float[] Values, string Interpolation = "LINEAR");

/// <summary>
/// Each track becomes one sampler and one channel, so a node that both moves and turns needs two
/// tracks.
/// </summary>
public sealed record GlbAnimationSpec(string Name, GlbTrack[] Tracks);

/// <summary>A whole model: meshes placed by a node tree, skins, animations and embedded pictures (PNG or JPEG bytes).</summary>
public sealed record GlbScene(IReadOnlyList<GlbMesh> Meshes, IReadOnlyList<GlbTreeNode> Nodes, IReadOnlyList<GlbSkinSpec> Skins, IReadOnlyList<GlbAnimationSpec> Animations, IReadOnlyList<byte[]> Images);

/// <summary>Writes meshes as a glTF 2.0 binary file: one node per mesh, or a whole scene with bones and animations.</summary>
public static class GlbWriter
{
    /// <summary>
    /// Every mesh gets an unmoved top-level node of the same number, so node i shows mesh i.
    /// </summary>
    public static byte[] Write(IReadOnlyList<GlbMesh> meshes) =>
        Write(new GlbScene(meshes, meshes.Select((m, i) => new GlbTreeNode(m.Name, -1, Vector3.Zero, Quaternion.Identity, i)).ToArray(), [], [], []));

    public static byte[] Write(GlbScene scene)
    {
        IReadOnlyList<GlbMesh> meshes = scene.Meshes;
        var bin = new MemoryStream();
        var views = new List<object>();
        var accessors = new List<object>();
        var gltfMeshes = new List<object>();
        var materials = new List<object>();
        var nodes = new List<Dictionary<string, object>>();
        foreach (GlbMesh m in meshes)
        {
            // glTF requires the smallest and largest corner on a POSITION accessor, hence the
            // bounds here.
            int position = Add(bin, views, accessors, m.Positions.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(), m.Positions.Length, "VEC3", MinMax(m.Positions));
            int normal = Add(bin, views, accessors, m.Normals.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(), m.Normals.Length, "VEC3", null);
            int uv = Add(bin, views, accessors, m.Uvs.SelectMany(v => new[] { v.X, v.Y }).ToArray(), m.Uvs.Length, "VEC2", null);
            int indices = AddIndices(bin, views, accessors, m.Indices);
            var attributes = new Dictionary<string, int> { ["POSITION"] = position, ["NORMAL"] = normal, ["TEXCOORD_0"] = uv };
            // Both attributes are needed for skinning, so a mesh with just one of them is written
            // as a rigid one.
            if (m.Joints is { } joints && m.Weights is { } weights)
            {
                attributes["JOINTS_0"] = AddJoints(bin, views, accessors, joints);
                attributes["WEIGHTS_0"] = Add(bin, views, accessors, weights, weights.Length / 4, "VEC4", null);
            }
            // glTF takes a missing metallicFactor as 1, fully metal, so 0 is written out to get a
            // matte, non-metal surface.
            var pbr = new Dictionary<string, object> { ["baseColorFactor"] = m.BaseColor, ["metallicFactor"] = 0f, ["roughnessFactor"] = 1f };
            // The field expects a texture number. The picture's number serves because the textures
            // list below has one entry per picture in the same order.
            if (m.Image >= 0) pbr["baseColorTexture"] = new { index = m.Image };
            materials.Add(new { name = m.Name, pbrMetallicRoughness = pbr });
            // One material is added per mesh just before this, so the last material is this mesh's
            // own.
            gltfMeshes.Add(new
            {
                name = m.Name,
                primitives = new[] { new { attributes, indices, material = materials.Count - 1 } },
            });
        }
        foreach (GlbTreeNode n in scene.Nodes)
        {
            var node = new Dictionary<string, object> { ["name"] = n.Name };
            // glTF stores children while GlbTreeNode stores the parent, so the links are turned
            // round here. nodes.Count is the number of the node being built, because it is added
            // only at the end of the loop.
            int[] children = scene.Nodes.Select((c, i) => (c, i)).Where(x => x.c.Parent == nodes.Count).Select(x => x.i).ToArray();
            if (children.Length > 0) node["children"] = children;
            // Values equal to glTF's defaults are left out, here and in the next two lines.
            if (n.Translation != Vector3.Zero) node["translation"] = new[] { n.Translation.X, n.Translation.Y, n.Translation.Z };
            if (n.Rotation != Quaternion.Identity) node["rotation"] = new[] { n.Rotation.X, n.Rotation.Y, n.Rotation.Z, n.Rotation.W };
            if (n.Scale != Vector3.One) node["scale"] = new[] { n.Scale.X, n.Scale.Y, n.Scale.Z };
            if (n.Mesh >= 0) node["mesh"] = n.Mesh;
            if (n.Skin >= 0) node["skin"] = n.Skin;
            nodes.Add(node);
        }
        var skins = new List<object>();
        foreach (GlbSkinSpec skin in scene.Skins)
        {
            // Row-vector matrices laid out row by row are glTF's column-major column-vector matrices.
            float[] values = skin.InverseBindMatrices.SelectMany(m => new[] { m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44 }).ToArray();
            // One matrix is 16 numbers, and the count is in matrices. A row-vector translation
            // sits in M41 to M43, so it lands in elements 12 to 14, where glTF expects it.
            skins.Add(new { joints = skin.Joints, inverseBindMatrices = Add(bin, views, accessors, values, skin.InverseBindMatrices.Length, "MAT4", null) });
        }
        var animations = new List<object>();
        foreach (GlbAnimationSpec a in scene.Animations)
        {
            var samplers = new List<object>();
            var channels = new List<object>();
            foreach (GlbTrack t in a.Tracks)
            {
                int input = Add(bin, views, accessors, t.Times, t.Times.Length, "SCALAR", null);
                // A rotation key is a quaternion of four numbers; translation and scale have
                // three. The hips' 15 walking values thus make 15 / 3 = 5 keys, matching the five
                // times.
                int width = t.Path == "rotation" ? 4 : 3;
                int output = Add(bin, views, accessors, t.Values, t.Values.Length / width, width == 4 ? "VEC4" : "VEC3", null);
                samplers.Add(new { input, output, interpolation = t.Interpolation });
                // The sampler was added just above, so its number is the last one. The node number
                // refers to scene.Nodes.
                channels.Add(new { sampler = samplers.Count - 1, target = new { node = t.Node, path = t.Path } });
            }
            animations.Add(new { name = a.Name, samplers, channels });
        }
        var images = new List<object>();
        foreach (byte[] image in scene.Images)
        {
            // Pictures get a buffer view but no accessor, since glTF images refer to the view
            // directly.
            Align(bin);
            long offset = bin.Length;
            bin.Write(image);
            views.Add(new { buffer = 0, byteOffset = offset, byteLength = image.Length });
            // A JPEG starts with the byte 0xFF and a PNG with 0x89, so the first byte tells the
            // two allowed kinds apart; an empty picture is labelled PNG.
            images.Add(new { bufferView = views.Count - 1, mimeType = image.Length > 0 && image[0] == 0xFF ? "image/jpeg" : "image/png" });
        }
        var doc = new Dictionary<string, object>
        {
            ["asset"] = new { version = "2.0", generator = "quenmoor-modelgen" },
            ["scene"] = 0,
            ["scenes"] = new[] { new { nodes = scene.Nodes.Select((n, i) => (n, i)).Where(x => x.n.Parent < 0).Select(x => x.i).ToArray() } },
            ["nodes"] = nodes,
            ["meshes"] = gltfMeshes,
            ["materials"] = materials,
            ["accessors"] = accessors,
            ["bufferViews"] = views,
        };
        // glTF does not allow these arrays to be empty, so each is added only when it has entries.
        if (skins.Count > 0) doc["skins"] = skins;
        if (animations.Count > 0) doc["animations"] = animations;
        if (images.Count > 0)
        {
            doc["images"] = images;
            // Texture i shows picture i, which the materials above rely on.
            doc["textures"] = images.Select((_, i) => new { source = i }).ToArray();
        }
        // This is the length before padding; the binary chunk may be up to three bytes longer,
        // which GLB permits.
        doc["buffers"] = new[] { new { byteLength = bin.Length } };
        // GLB chunks must be a multiple of four bytes long. JSON is filled with spaces, which a
        // parser skips, and binary data with zeros.
        byte[] json = Pad(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(doc)), (byte)' ');
        byte[] data = Pad(bin.ToArray(), 0);
        var glb = new MemoryStream();
        var w = new BinaryWriter(glb);
        w.Write(0x46546C67u);
        w.Write(2u);
        // The total counts the 12-byte file header and an 8-byte header for each of the two
        // chunks, with the padded lengths. BinaryWriter writes little-endian, as GLB demands.
        w.Write((uint)(12 + 8 + json.Length + 8 + data.Length));
        w.Write((uint)json.Length);
        w.Write(0x4E4F534Au);
        w.Write(json);
        w.Write((uint)data.Length);
        w.Write(0x004E4942u);
        w.Write(data);
        return glb.ToArray();
    }

    /// <summary>
    /// The count is in elements, not floats: 359 corners as VEC3 come with 1,077 values. Returns
    /// the new accessor's number.
    /// </summary>
    private static int Add(MemoryStream bin, List<object> views, List<object> accessors, float[] values, int count, string type, (float[] Min, float[] Max)? bounds)
    {
        // Aligning has to come before the offset is read, or the view would start in the filler
        // bytes.
        Align(bin);
        long offset = bin.Length;
        foreach (float f in values) bin.Write(BitConverter.GetBytes(f));
        views.Add(new { buffer = 0, byteOffset = offset, byteLength = values.Length * 4 });
        // Without bounds the min and max fields are absent rather than null. The cast lets two
        // different anonymous types share one expression.
        accessors.Add(bounds is { } b
            ? new { bufferView = views.Count - 1, componentType = 5126, count, type, min = b.Min, max = b.Max }
            : (object)new { bufferView = views.Count - 1, componentType = 5126, count, type });
        return accessors.Count - 1;
    }

    /// <summary>
    /// Component type 5123 is glTF's unsigned short. Four joint numbers belong to each vertex, so
    /// the count is a quarter of the array and has to equal the vertex count.
    /// </summary>
    private static int AddJoints(MemoryStream bin, List<object> views, List<object> accessors, ushort[] joints)
    {
        Align(bin);
        long offset = bin.Length;
        foreach (ushort j in joints) bin.Write(BitConverter.GetBytes(j));
        views.Add(new { buffer = 0, byteOffset = offset, byteLength = joints.Length * 2 });
        accessors.Add(new { bufferView = views.Count - 1, componentType = 5123, count = joints.Length / 4, type = "VEC4" });
        return accessors.Count - 1;
    }

    /// <summary>
    /// Three indices take 6 bytes and leave the stream off a four-byte boundary; the next block's
    /// Align call adds the missing two.
    /// </summary>
    private static int AddIndices(MemoryStream bin, List<object> views, List<object> accessors, ushort[] indices)
    {
        Align(bin);
        long offset = bin.Length;
        foreach (ushort i in indices) bin.Write(BitConverter.GetBytes(i));
        views.Add(new { buffer = 0, byteOffset = offset, byteLength = indices.Length * 2 });
        accessors.Add(new { bufferView = views.Count - 1, componentType = 5123, count = indices.Length, type = "SCALAR" });
        return accessors.Count - 1;
    }

    private static (float[], float[]) MinMax(Vector3[] p)
    {
        // The seeds are the extremes of float, so the first corner replaces both.
        Vector3 min = p.Aggregate(new Vector3(float.MaxValue), Vector3.Min), max = p.Aggregate(new Vector3(float.MinValue), Vector3.Max);
        return ([min.X, min.Y, min.Z], [max.X, max.Y, max.Z]);
    }

    private static void Align(MemoryStream s)
    {
        while (s.Length % 4 != 0) s.WriteByte(0);
    }

    private static byte[] Pad(byte[] b, byte with)
    {
        // Rounds up to a multiple of four: 5 becomes 8, and 8 stays 8, in which case the same
        // array is returned uncopied.
        int padded = (b.Length + 3) & ~3;
        if (padded == b.Length) return b;
        byte[] r = new byte[padded];
        b.CopyTo(r, 0);
        for (int i = b.Length; i < padded; i++) r[i] = with;
        return r;
    }
}
