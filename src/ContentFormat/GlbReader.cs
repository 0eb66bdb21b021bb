/*
 * Turns the bytes of a glTF binary file into parts ready to place in a left-handed space.
 * ReadModel finds the JSON and binary chunks and gives copies of them to a Reader, which walks the
 * node tree, multiplies placements on the way down and adds one part per triangle primitive.
 * Meshes are read once and kept by number, so parts placed twice share an id and the same arrays.
 * Positions, normals, placements and winding are mirrored together, so change none of them alone.
 * A Reader gathers parts and ids in its fields, so it serves one model.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
namespace Quenmoor.ContentFormat;

/// <summary>
/// One triangle list of a glTF model in a left-handed space (x mirrored, winding turned to keep faces outward):
/// <see cref="Mesh"/> numbers the distinct primitive so parts placed twice share it.
/// </summary>
/// <see cref="Node"/> is the node it hangs on; a skinned part also names its <see cref="Skin"/> and the four bones
/// and weights of each vertex, and is placed at the model's root (its node's own placement does not move it).
/// <see cref="Image"/> is the embedded picture its material's base colour texture shows, or -1.
/// </summary>
public sealed record GlbPart(string Name, int Mesh, string MeshName, Vector3[] Positions, Vector3[]? Normals, Vector2[]? Uvs, int[] Indices, Vector4 BaseColor, Matrix4x4 Transform, bool Skinned)
{
    public int Node { get; init; } = -1;

    /// <summary>
    /// An index into the model's skins, or -1 when the node names none. Skinned can be true even
    /// then, because it is also set for a mesh with a JOINTS_0 attribute; Joints and Weights are
    /// null in that case.
    /// </summary>
    public int Skin { get; init; } = -1;

    /// <summary>Four bone numbers (into the skin's joints) per vertex.</summary>
    public int[]? Joints { get; init; }

    /// <summary>Four weights per vertex, matching <see cref="Joints"/>.</summary>
    public float[]? Weights { get; init; }

    /// <summary>
    /// Index into the model's images. It is copied from the texture while the parts are read, and
    /// ReadAll refuses one past the end once the images are known.
    /// </summary>
    public int Image { get; init; } = -1;
}

/// <summary>Reads the triangle meshes, node placements and base colours of a glTF 2.0 binary file; every offset is checked.</summary>
public static partial class GlbReader
{
    private const uint Magic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;
    /// <summary>
    /// Highest vertex count of one primitive; Data allows an accessor 16 times as many elements, so
    /// an index list may be longer than the vertices it names.
    /// </summary>
    private const int MaxVertices = 65536;

    /// <summary>The model's parts, or a <see cref="FormatException"/> naming the model and what is wrong.</summary>
    public static IReadOnlyList<GlbPart> Read(string name, ReadOnlySpan<byte> glb) => ReadModel(name, glb).Parts;

    /// <summary>The whole model: parts, node tree, skins, animations and embedded pictures, every one checked.</summary>
    public static GlbModel ReadModel(string name, ReadOnlySpan<byte> glb)
    {
        // The shortest file let through holds the 12-byte header and one 8-byte chunk header, 20
        // bytes, so the fixed reads below stay inside the span.
        if (glb.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(glb) != Magic) throw Bad(name, "is not a glTF binary file");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(glb[4..]);
        if (version != 2) throw Bad(name, $"is glTF version {version}; only 2 is read");
        ReadOnlySpan<byte> json = default, bin = default;
        int at = 12;
        while (at + 8 <= glb.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(glb[at..]);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(glb[(at + 4)..]);
            // Checked before the cast and slice below: the length is unsigned and taken from the
            // file, and once it fits the remaining bytes it also fits an int.
            if (length > glb.Length - at - 8) throw Bad(name, "has a chunk longer than the file");
            ReadOnlySpan<byte> data = glb.Slice(at + 8, (int)length);
            // The first JSON chunk and the first binary chunk that have bytes win; later ones and
            // unknown kinds are stepped over.
            if (type == JsonChunk && json.IsEmpty) json = data;
            else if (type == BinChunk && bin.IsEmpty) bin = data;
            // Chunks are padded to 4 bytes, so a length of 5 moves on by 8 + 8 = 16. Without the
            // rounding the next header would be read from the padding.
            at += 8 + (int)((length + 3) & ~3u);
        }
        if (json.IsEmpty) throw Bad(name, "has no JSON chunk");
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json.ToArray());
            // The chunks are copied to arrays because a class cannot keep a span in a field. The
            // results hold arrays and strings of their own, so they outlive the document disposed
            // here.
            return new Reader(name, doc.RootElement, bin.ToArray()).ReadAll();
        }
        catch (JsonException e)
        {
            throw Bad(name, "has JSON that does not parse: " + e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException or OverflowException or ArgumentException or FormatException and not GlbFormatException)
        {
            // Wrong JSON kinds, missing properties, short arrays and overflows surface as the
            // exception types listed above and are given the model's name here. Errors made by Bad
            // already carry it and pass through unchanged.
            throw Bad(name, "is malformed: " + e.Message);
        }
    }

    private static GlbFormatException Bad(string name, string why) => new($"model \"{name}\" {why}");

    private sealed class GlbFormatException(string message) : FormatException(message);

    private sealed partial class Reader(string name, JsonElement root, byte[] bin)
    {
        /// <summary>
        /// Primitives already read, by mesh number. Later placements reuse them, arrays included,
        /// so changing a vertex in one part would change it in its twins.
        /// </summary>
        private readonly Dictionary<int, Primitive[]> _meshes = new();
        private readonly List<GlbPart> _parts = new();
        private int _nextPrimitive;

        private sealed record Primitive(int Id, string Name, Vector3[] Positions, Vector3[]? Normals, Vector2[]? Uvs, int[] Indices, Vector4 BaseColor, int Image, int[]? Joints, float[]? Weights);

        /// <summary>
        /// Fills _parts from the node tree when there is one and otherwise from the bare mesh list.
        /// ReadAll calls it first; a second call would append the parts again.
        /// </summary>
        public IReadOnlyList<GlbPart> Read()
        {
            if (root.TryGetProperty("nodes", out JsonElement nodes))
            {
                int scene = root.TryGetProperty("scene", out JsonElement s) ? s.GetInt32() : 0;
                if (root.TryGetProperty("scenes", out JsonElement scenes) && scene < scenes.GetArrayLength() && scenes[scene].TryGetProperty("nodes", out JsonElement top))
                {
                    foreach (JsonElement n in top.EnumerateArray()) Visit(nodes, n.GetInt32(), Matrix4x4.Identity, 0);
                }
                else
                {
                    for (int i = 0; i < nodes.GetArrayLength(); i++) Visit(nodes, i, Matrix4x4.Identity, 0);
                }
            }
            else if (root.TryGetProperty("meshes", out JsonElement meshes))
            {
                for (int i = 0; i < meshes.GetArrayLength(); i++) AddParts($"mesh{i}", i, Matrix4x4.Identity, -1, -1);
            }
            if (_parts.Count == 0) throw Bad(name, "has no triangle mesh");
            return _parts;
        }

        private void Visit(JsonElement nodes, int index, Matrix4x4 parent, int depth)
        {
            // This runs before Nodes looks for loops, so the limit is what stops a node that is
            // its own descendant. The top node has depth 0, so 65 levels are accepted.
            if (depth > 64) throw Bad(name, "has nodes nested too deep");
            // As unsigned, a negative number becomes a huge one, so one comparison refuses both
            // ends of the range; many index checks below do the same.
            if ((uint)index >= (uint)nodes.GetArrayLength()) throw Bad(name, $"names node {index}, which does not exist");
            JsonElement node = nodes[index];
            // Row vectors are multiplied from the left, so a vertex takes the node's own placement
            // first and the parent's after it. Swapping the factors would misplace children of a
            // turned or scaled parent.
            Matrix4x4 world = LocalMatrix(node) * parent;
            if (node.TryGetProperty("mesh", out JsonElement mesh))
                AddParts(NodeName(node, index), mesh.GetInt32(), world, node.TryGetProperty("skin", out JsonElement skin) ? skin.GetInt32() : -1, index);
            if (node.TryGetProperty("children", out JsonElement children))
            {
                foreach (JsonElement c in children.EnumerateArray()) Visit(nodes, c.GetInt32(), world, depth + 1);
            }
        }

        private static string NodeName(JsonElement node, int index) =>
            node.TryGetProperty("name", out JsonElement n) && n.GetString() is { Length: > 0 } s ? s : $"node{index}";

        /// <summary>
        /// A matrix wins over separate translation, rotation and scale. Both ways end in the
        /// mirrored space, and Nodes depends on that too.
        /// </summary>
        private static Matrix4x4 LocalMatrix(JsonElement node)
        {
            if (node.TryGetProperty("matrix", out JsonElement m))
            {
                float[] v = m.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                if (v.Length != 16) throw new FormatException("a node matrix needs 16 numbers");
                // Column-major column vectors are row-major row vectors; then mirror x into the engine's space.
                var raw = new Matrix4x4(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15]);
                Matrix4x4 mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
                return mirror * raw * mirror;
            }
            Vector3 t = node.TryGetProperty("translation", out JsonElement te) ? Vec3(te) : Vector3.Zero;
            Quaternion r = node.TryGetProperty("rotation", out JsonElement re) ? Quat(re) : Quaternion.Identity;
            Vector3 s = node.TryGetProperty("scale", out JsonElement se) ? Vec3(se) : Vector3.One;
            // The same change without matrices: a translation of (2, 0, 0) becomes (-2, 0, 0), and
            // a quarter turn about y turns the other way while one about x is kept. Scale needs no
            // change.
            t.X = -t.X;
            r = new Quaternion(r.X, -r.Y, -r.Z, r.W);
            // Scale comes first, then rotation, then translation, as glTF orders them; normalising
            // first keeps a rounded quaternion from adding a scale of its own.
            return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(r)) * Matrix4x4.CreateTranslation(t);
        }

        private void AddParts(string partName, int meshIndex, Matrix4x4 world, int skin, int node)
        {
            Primitive[] meshes = MeshesOf(meshIndex, out bool hasJoints);
            int joints = skin < 0 ? 0 : SkinJointCount(skin);
            for (int i = 0; i < meshes.Length; i++)
            {
                Primitive p = meshes[i];
                string part = meshes.Length == 1 ? partName : $"{partName}.{i}";
                if (skin >= 0 && p.Joints is null) throw Bad(name, $"node \"{partName}\" has a skin but mesh \"{p.Name}\" has no JOINTS_0 and WEIGHTS_0");
                if (skin >= 0)
                {
                    // The bones are checked here and not when the mesh is read, because one mesh
                    // can be placed with several skins of different sizes.
                    foreach (int j in p.Joints!)
                    {
                        if ((uint)j >= (uint)joints) throw Bad(name, $"mesh \"{p.Name}\" names bone {j} but skin {skin} has {joints} joints");
                    }
                }
                // A skinned mesh follows its bones, which are placed from the model's root; its own node does not move it.
                _parts.Add(new GlbPart(part, p.Id, p.Name, p.Positions, p.Normals, p.Uvs, p.Indices, p.BaseColor, skin >= 0 ? Matrix4x4.Identity : world, skin >= 0 || hasJoints)
                {
                    Node = node,
                    Skin = skin,
                    Joints = skin >= 0 ? p.Joints : null,
                    Weights = skin >= 0 ? p.Weights : null,
                    Image = p.Image,
                });
            }
        }

        private Primitive[] MeshesOf(int index, out bool hasJoints)
        {
            JsonElement meshes = root.GetProperty("meshes");
            if ((uint)index >= (uint)meshes.GetArrayLength()) throw Bad(name, $"names mesh {index}, which does not exist");
            JsonElement mesh = meshes[index];
            hasJoints = false;
            // Worked out before the cache is asked, because the out value is needed for a mesh
            // already read too. It covers the whole mesh, so one primitive with JOINTS_0 marks its
            // siblings, even if it is not drawn.
            foreach (JsonElement p in mesh.GetProperty("primitives").EnumerateArray())
            {
                if (p.GetProperty("attributes").TryGetProperty("JOINTS_0", out _)) hasJoints = true;
            }
            if (_meshes.TryGetValue(index, out Primitive[]? done)) return done;
            string meshName = mesh.TryGetProperty("name", out JsonElement n) ? n.GetString() ?? $"mesh{index}" : $"mesh{index}";
            var list = new List<Primitive>();
            int k = 0;
            foreach (JsonElement p in mesh.GetProperty("primitives").EnumerateArray())
            {
                int mode = p.TryGetProperty("mode", out JsonElement me) ? me.GetInt32() : 4;
                // 4 is glTF's triangle list and the default; strips, fans, lines and points are
                // left out without an error.
                if (mode != 4) continue;
                list.Add(ReadPrimitive(k == 0 ? meshName : $"{meshName}.{k}", p));
                k++;
            }
            return _meshes[index] = list.ToArray();
        }

        private Primitive ReadPrimitive(string meshName, JsonElement p)
        {
            JsonElement attributes = p.GetProperty("attributes");
            Vector3[] positions = Vec3s(attributes.GetProperty("POSITION").GetInt32());
            if (positions.Length > MaxVertices) throw Bad(name, $"mesh \"{meshName}\" has {positions.Length} vertices; at most {MaxVertices} are drawn");
            Vector3[]? normals = attributes.TryGetProperty("NORMAL", out JsonElement ne) ? Vec3s(ne.GetInt32()) : null;
            Vector2[]? uvs = attributes.TryGetProperty("TEXCOORD_0", out JsonElement ue) ? Vec2s(ue.GetInt32()) : null;
            // Changing the array in place works because Vec3s made a new one, so another primitive
            // using the same accessor does not get mirrored twice.
            for (int i = 0; i < positions.Length; i++) positions[i].X = -positions[i].X;
            if (normals is not null)
            {
                for (int i = 0; i < normals.Length; i++) normals[i].X = -normals[i].X;
            }
            // Without an index list the vertices are taken in order, and one or two left over are
            // dropped: 8 positions give indices 0 to 5.
            int[] indices = p.TryGetProperty("indices", out JsonElement ie) ? Indices(ie.GetInt32()) : Enumerable.Range(0, positions.Length - positions.Length % 3).ToArray();
            // Mirroring turns the winding round; swap two corners of each triangle to keep faces outward.
            for (int i = 0; i + 2 < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
            if (normals is not null && normals.Length != positions.Length) throw Bad(name, $"mesh \"{meshName}\" has {normals.Length} normals for {positions.Length} positions");
            if (uvs is not null && uvs.Length != positions.Length) throw Bad(name, $"mesh \"{meshName}\" has {uvs.Length} texture coordinates for {positions.Length} positions");
            if (indices.Length % 3 != 0) throw Bad(name, $"mesh \"{meshName}\" has {indices.Length} indices, not a whole number of triangles");
            foreach (int i in indices)
            {
                if ((uint)i >= (uint)positions.Length) throw Bad(name, $"mesh \"{meshName}\" has index {i} past its {positions.Length} positions");
            }
            (int[] Joints, float[] Weights)? skin = VertexSkin(meshName, attributes, positions.Length);
            return new Primitive(_nextPrimitive++, meshName, positions, normals, uvs, indices, BaseColor(p), ImageOf(p), skin?.Joints, skin?.Weights);
        }

        /// <summary>
        /// A missing material, a missing factor or one with fewer than four numbers gives opaque
        /// white, while a material number out of range is refused.
        /// </summary>
        private Vector4 BaseColor(JsonElement p)
        {
            if (!p.TryGetProperty("material", out JsonElement me) || !root.TryGetProperty("materials", out JsonElement materials)) return Vector4.One;
            int index = me.GetInt32();
            if ((uint)index >= (uint)materials.GetArrayLength()) throw Bad(name, $"names material {index}, which does not exist");
            if (materials[index].TryGetProperty("pbrMetallicRoughness", out JsonElement pbr) && pbr.TryGetProperty("baseColorFactor", out JsonElement f))
            {
                float[] c = f.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                if (c.Length >= 4) return new Vector4(c[0], c[1], c[2], c[3]);
            }
            return Vector4.One;
        }

        private Vector3[] Vec3s(int accessor)
        {
            ReadOnlySpan<byte> data = Data(accessor, "VEC3", 5126, out int count, out int stride);
            var result = new Vector3[count];
            for (int i = 0; i < count; i++)
            {
                ReadOnlySpan<byte> e = data[(i * stride)..];
                result[i] = new Vector3(F(e), F(e[4..]), F(e[8..]));
            }
            return result;
        }

        private Vector2[] Vec2s(int accessor)
        {
            ReadOnlySpan<byte> data = Data(accessor, "VEC2", 5126, out int count, out int stride);
            var result = new Vector2[count];
            for (int i = 0; i < count; i++)
            {
                ReadOnlySpan<byte> e = data[(i * stride)..];
                result[i] = new Vector2(F(e), F(e[4..]));
            }
            return result;
        }

        /// <summary>
        /// The accessor's own component type is passed on as the one expected, so the limit to
        /// unsigned index types comes from the check in Data.
        /// </summary>
        private int[] Indices(int accessor)
        {
            JsonElement a = Accessor(accessor);
            int componentType = a.GetProperty("componentType").GetInt32();
            ReadOnlySpan<byte> data = Data(accessor, "SCALAR", componentType, out int count, out int stride);
            var result = new int[count];
            for (int i = 0; i < count; i++)
            {
                ReadOnlySpan<byte> e = data[(i * stride)..];
                result[i] = componentType switch
                {
                    5121 => e[0],
                    5123 => BinaryPrimitives.ReadUInt16LittleEndian(e),
                    _ => checked((int)BinaryPrimitives.ReadUInt32LittleEndian(e)),
                };
            }
            return result;
        }

        private JsonElement Accessor(int index)
        {
            JsonElement accessors = root.GetProperty("accessors");
            if ((uint)index >= (uint)accessors.GetArrayLength()) throw Bad(name, $"names accessor {index}, which does not exist");
            return accessors[index];
        }

        /// <summary>The bytes of an accessor, checked against its buffer view and the binary chunk.</summary>
        private ReadOnlySpan<byte> Data(int accessor, string type, int componentType, out int count, out int stride)
        {
            if (type == "SCALAR" && componentType is not (5121 or 5123 or 5125)) throw Bad(name, $"accessor {accessor} has component type {componentType}");
            return Data(accessor, type, [componentType], out count, out stride, out _);
        }

        /// <summary>
        /// Finds an accessor's bytes without copying them. The caller steps by stride, which can
        /// exceed the element size when attributes are interleaved, and ct tells it which of the
        /// allowed types was found.
        /// </summary>
        private ReadOnlySpan<byte> Data(int accessor, string type, int[] componentTypes, out int count, out int stride, out int ct)
        {
            JsonElement a = Accessor(accessor);
            if (a.GetProperty("type").GetString() != type) throw Bad(name, $"accessor {accessor} is not {type}");
            ct = a.GetProperty("componentType").GetInt32();
            if (Array.IndexOf(componentTypes, ct) < 0) throw Bad(name, $"accessor {accessor} has component type {ct}");
            int size = ct switch { 5121 => 1, 5123 => 2, _ => 4 } * (type switch { "MAT4" => 16, "VEC4" => 4, "VEC3" => 3, "VEC2" => 2, _ => 1 });
            count = a.GetProperty("count").GetInt32();
            // At most 1,048,576 elements, checked before a caller allocates an array of that size.
            if (count < 0 || count > 16 * MaxVertices) throw Bad(name, $"accessor {accessor} has {count} elements");
            if (!a.TryGetProperty("bufferView", out JsonElement bve)) throw Bad(name, $"accessor {accessor} has no buffer view");
            JsonElement views = root.GetProperty("bufferViews");
            int viewIndex = bve.GetInt32();
            if ((uint)viewIndex >= (uint)views.GetArrayLength()) throw Bad(name, $"names buffer view {viewIndex}, which does not exist");
            JsonElement view = views[viewIndex];
            if (view.TryGetProperty("buffer", out JsonElement be) && be.GetInt32() != 0) throw Bad(name, "uses a buffer outside the file");
            long viewOffset = view.TryGetProperty("byteOffset", out JsonElement vo) ? vo.GetInt64() : 0;
            long viewLength = view.GetProperty("byteLength").GetInt64();
            long offset = a.TryGetProperty("byteOffset", out JsonElement ao) ? ao.GetInt64() : 0;
            stride = view.TryGetProperty("byteStride", out JsonElement se) ? se.GetInt32() : size;
            if (stride < size || viewOffset < 0 || viewLength < 0 || offset < 0) throw Bad(name, $"accessor {accessor} has a bad layout");
            // The last element needs no padding after it. Three VEC3 of floats with stride 16 and
            // offset 8 need 8 + 32 + 12 = 52 bytes of the view; a full stride for the last would
            // refuse files that end tightly.
            long needed = count == 0 ? 0 : offset + (long)stride * (count - 1) + size;
            if (needed > viewLength || viewOffset + viewLength > bin.Length) throw Bad(name, $"accessor {accessor} reaches past its data");
            // An empty accessor has needed 0, so the difference would be negative with an offset;
            // Max turns it into an empty span.
            return bin.AsSpan((int)(viewOffset + offset), (int)Math.Max(0, needed - offset));
        }

        private static float F(ReadOnlySpan<byte> b) => BinaryPrimitives.ReadSingleLittleEndian(b);

        private static Vector3 Vec3(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());

        private static Quaternion Quat(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle());
    }
}
