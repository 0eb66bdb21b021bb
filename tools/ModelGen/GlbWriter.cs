/*
 * Packs meshes into one GLB byte array: a header, a JSON chunk describing the scene and a binary
 * chunk holding the numbers. Write sends each mesh's arrays through Add and AddIndices, which
 * append to a shared binary stream and record a buffer view and an accessor for each array. The
 * accessor indices they return tie the JSON to the data, so entries must only ever be appended to
 * those lists. The JSON is serialized last, once every offset and the total length are known.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Quenmoor.ModelGen;

/// <summary>One triangle mesh for a glTF file: right-handed, +Y up, texture v from the top.</summary>
public sealed record GlbMesh(string Name, Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, ushort[] Indices, float[] BaseColor);

/// <summary>Writes meshes as a glTF 2.0 binary file, one node per mesh.</summary>
public static class GlbWriter
{
    public static byte[] Write(IReadOnlyList<GlbMesh> meshes)
    {
        var bin = new MemoryStream();
        var views = new List<object>();
        var accessors = new List<object>();
        var gltfMeshes = new List<object>();
        var materials = new List<object>();
        var nodes = new List<object>();
        foreach (GlbMesh m in meshes)
        {
            // Only positions pass bounds, since glTF requires min and max on the POSITION
            // accessor.
            int position = Add(bin, views, accessors, m.Positions.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(), m.Positions.Length, "VEC3", MinMax(m.Positions));
            int normal = Add(bin, views, accessors, m.Normals.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(), m.Normals.Length, "VEC3", null);
            int uv = Add(bin, views, accessors, m.Uvs.SelectMany(v => new[] { v.X, v.Y }).ToArray(), m.Uvs.Length, "VEC2", null);
            int indices = AddIndices(bin, views, accessors, m.Indices);
            // Each mesh adds one material, one mesh and one node, so all three share the same
            // index.
            materials.Add(new { name = m.Name, pbrMetallicRoughness = new { baseColorFactor = m.BaseColor, metallicFactor = 0f, roughnessFactor = 1f } });
            gltfMeshes.Add(new
            {
                name = m.Name,
                primitives = new[] { new { attributes = new Dictionary<string, int> { ["POSITION"] = position, ["NORMAL"] = normal, ["TEXCOORD_0"] = uv }, indices, material = materials.Count - 1 } },
            });
            nodes.Add(new { name = m.Name, mesh = gltfMeshes.Count - 1 });
        }
        var doc = new
        {
            asset = new { version = "2.0", generator = "quenmoor-modelgen" },
            scene = 0,
            scenes = new[] { new { nodes = Enumerable.Range(0, nodes.Count).ToArray() } },
            nodes,
            meshes = gltfMeshes,
            materials,
            accessors,
            bufferViews = views,
            buffers = new[] { new { byteLength = bin.Length } },
        };
        // GLB chunks must be multiples of four bytes long; JSON is padded with spaces so it still
        // parses, binary data with zeros.
        byte[] json = Pad(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(doc)), (byte)' ');
        byte[] data = Pad(bin.ToArray(), 0);
        var glb = new MemoryStream();
        var w = new BinaryWriter(glb);
        w.Write(0x46546C67u);
        w.Write(2u);
        // Counts the 12-byte file header and an 8-byte header per chunk, using padded lengths: 800
        // bytes of JSON and 400 of data give 1228.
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
    /// Appends one float array and returns its accessor index. The count is in vectors, not floats:
    /// 24 positions pass 72 values, count 24 and a view of 288 bytes.
    /// </summary>
    private static int Add(MemoryStream bin, List<object> views, List<object> accessors, float[] values, int count, string type, (float[] Min, float[] Max)? bounds)
    {
        Align(bin);
        long offset = bin.Length;
        foreach (float f in values) bin.Write(BitConverter.GetBytes(f));
        views.Add(new { buffer = 0, byteOffset = offset, byteLength = values.Length * 4 });
        // The two anonymous types differ, so the cast to object gives the conditional a common
        // type. Without bounds, min and max are left out rather than written as null.
        accessors.Add(bounds is { } b
            ? new { bufferView = views.Count - 1, componentType = 5126, count, type, min = b.Min, max = b.Max }
            : (object)new { bufferView = views.Count - 1, componentType = 5126, count, type });
        return accessors.Count - 1;
    }

    /// <summary>
    /// Three indices take 6 bytes; the next array's Align then adds 2 zeros, which belong to no
    /// view.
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
        // Each seed lies at the opposite extreme, so the first vertex replaces it; an empty array
        // would return the seeds themselves.
        Vector3 min = p.Aggregate(new Vector3(float.MaxValue), Vector3.Min), max = p.Aggregate(new Vector3(float.MinValue), Vector3.Max);
        return ([min.X, min.Y, min.Z], [max.X, max.Y, max.Z]);
    }

    /// <summary>
    /// Called before an offset is taken, so every view starts on a multiple of four.
    /// </summary>
    private static void Align(MemoryStream s)
    {
        while (s.Length % 4 != 0) s.WriteByte(0);
    }

    private static byte[] Pad(byte[] b, byte with)
    {
        // Rounds up to a multiple of four: 13 becomes 16, while 12 stays 12 and returns the same
        // array uncopied.
        int padded = (b.Length + 3) & ~3;
        if (padded == b.Length) return b;
        byte[] r = new byte[padded];
        b.CopyTo(r, 0);
        for (int i = b.Length; i < padded; i++) r[i] = with;
        return r;
    }
}
