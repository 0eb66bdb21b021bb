/*
 * Adds the node tree, skins, animations and embedded pictures to the parts of a glTF model and
 * checks the numbers by which they refer to each other. ReadAll fixes the order: parts first, then
 * nodes, whose count bounds the joints and animated nodes read next, and last the images, against
 * which the parts' picture numbers are checked. The lists keep the numbering of the file, so a
 * number in one is an index into another. Bone matrices, node placements and keys are mirrored in
 * x like the vertices, so that they still fit together.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
namespace Quenmoor.ContentFormat;

/// <summary>A node of the model's tree with its local placement in the engine's space; <see cref="Parent"/> is -1 at the top.</summary>
public sealed record GlbNode(string Name, int Parent, Vector3 Translation, Quaternion Rotation, Vector3 Scale);

/// <summary>The bones of a skinned mesh (node numbers) and, per bone, the matrix from the mesh's space into the bone's in the bind pose.</summary>
public sealed record GlbSkin(string Name, int[] Joints, Matrix4x4[] InverseBindMatrices);

public enum GlbInterpolation
{
    Linear,
    Step,
    CubicSpline,
}

/// <summary>
/// The three placements a node can have; glTF's fourth path, weights, is dropped while reading and
/// has no member here.
/// </summary>
public enum GlbChannelPath
{
    Translation,
    Rotation,
    Scale,
}

/// <summary>
/// Keys of one placement of one node, in the engine's space: a value per key (x, y, z or a rotation's x, y, z, w),
/// or for a cubic spline three per key (in-tangent, value, out-tangent).
/// </summary>
public sealed record GlbChannel(int Node, GlbChannelPath Path, GlbInterpolation Interpolation, float[] Times, Vector4[] Values);

/// <summary>
/// Channels may be empty when each one in the file was left out; the animation is still kept so
/// that the numbers match the file's.
/// </summary>
public sealed record GlbAnimation(string Name, IReadOnlyList<GlbChannel> Channels);

/// <summary>A PNG or JPEG picture stored in the file's binary chunk.</summary>
public sealed record GlbImage(string Name, byte[] Bytes);

/// <summary>
/// The lists refer to each other by index: a part's Node, Skin and Image, a node's Parent, a skin's
/// Joints and a channel's Node. Removing or reordering entries means renumbering these.
/// </summary>
public sealed record GlbModel(IReadOnlyList<GlbPart> Parts, IReadOnlyList<GlbNode> Nodes, IReadOnlyList<GlbSkin> Skins, IReadOnlyList<GlbAnimation> Animations, IReadOnlyList<GlbImage> Images);

public static partial class GlbReader
{
    private sealed partial class Reader
    {
        private static readonly Matrix4x4 _mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

        public GlbModel ReadAll()
        {
            IReadOnlyList<GlbPart> parts = Read();
            GlbNode[] nodes = Nodes();
            GlbSkin[] skins = Skins(nodes.Length);
            GlbAnimation[] animations = Animations(nodes.Length);
            GlbImage[] images = Images();
            // Parts are read before the images, so their picture numbers can be compared only now;
            // -1 passes and means no picture.
            foreach (GlbPart p in parts)
            {
                if (p.Image >= images.Length) throw Bad(name, $"mesh \"{p.MeshName}\" shows image {p.Image}, which does not exist");
            }
            return new GlbModel(parts, nodes, skins, animations, images);
        }

        private GlbNode[] Nodes()
        {
            if (!root.TryGetProperty("nodes", out JsonElement nodes)) return [];
            int count = nodes.GetArrayLength();
            // The file lists children by parent, so the links are turned round here; -1 remains
            // for a node that no other lists.
            var parents = new int[count];
            Array.Fill(parents, -1);
            for (int i = 0; i < count; i++)
            {
                if (!nodes[i].TryGetProperty("children", out JsonElement children)) continue;
                foreach (JsonElement c in children.EnumerateArray())
                {
                    int child = c.GetInt32();
                    if ((uint)child >= (uint)count) throw Bad(name, $"node {i} names child {child}, which does not exist");
                    // A node listed twice, even by the same parent, is refused, since GlbNode
                    // holds a single Parent.
                    if (parents[child] >= 0 || child == i) throw Bad(name, $"node {child} has more than one parent");
                    parents[child] = i;
                }
            }
            var result = new GlbNode[count];
            for (int i = 0; i < count; i++)
            {
                // A chain of parents longer than the tree can hold is a loop.
                int depth = 0;
                // Having one parent each does not rule out a loop, and Visit notices only the
                // loops it walks into. With nodes 0 and 1 as each other's child, the walk from 0
                // goes to 1, 0 and 1 again, and the third step exceeds the count of 2.
                for (int p = parents[i]; p >= 0; p = parents[p])
                {
                    if (++depth > count) throw Bad(name, $"node {i} is its own ancestor");
                }
                // Nodes given as a matrix and nodes given as translation, rotation and scale both
                // arrive here as a mirrored matrix, so the values taken out need no further flip.
                Matrix4x4.Decompose(LocalMatrix(nodes[i]), out Vector3 scale, out Quaternion rotation, out Vector3 translation);
                result[i] = new GlbNode(NodeName(nodes[i], i), parents[i], translation, rotation, scale);
            }
            return result;
        }

        /// <summary>
        /// AddParts needs this before Skins has run, so the skin number is checked here as well as
        /// the joints counted.
        /// </summary>
        private int SkinJointCount(int skin)
        {
            if (!root.TryGetProperty("skins", out JsonElement skins) || (uint)skin >= (uint)skins.GetArrayLength()) throw Bad(name, $"names skin {skin}, which does not exist");
            return skins[skin].GetProperty("joints").GetArrayLength();
        }

        private GlbSkin[] Skins(int nodeCount)
        {
            if (!root.TryGetProperty("skins", out JsonElement skins)) return [];
            var result = new GlbSkin[skins.GetArrayLength()];
            for (int s = 0; s < result.Length; s++)
            {
                JsonElement skin = skins[s];
                int[] joints = skin.GetProperty("joints").EnumerateArray().Select(j => j.GetInt32()).ToArray();
                if (joints.Length == 0) throw Bad(name, $"skin {s} has no joints");
                foreach (int j in joints)
                {
                    // Joints are node numbers, while JOINTS_0 holds positions in this list, so
                    // this range differs from the one AddParts checks.
                    if ((uint)j >= (uint)nodeCount) throw Bad(name, $"skin {s} names joint node {j}, which does not exist");
                }
                var inverse = new Matrix4x4[joints.Length];
                if (skin.TryGetProperty("inverseBindMatrices", out JsonElement ibm))
                {
                    ReadOnlySpan<byte> data = Data(ibm.GetInt32(), "MAT4", [5126], out int count, out int stride, out _);
                    var v = new float[16];
                    // More matrices than joints are accepted and the extra ones left unread;
                    // matrix i belongs to joint i.
                    if (count < joints.Length) throw Bad(name, $"skin {s} has {count} inverse bind matrices for {joints.Length} joints");
                    for (int i = 0; i < joints.Length; i++)
                    {
                        ReadOnlySpan<byte> e = data[(i * stride)..];
                        for (int k = 0; k < 16; k++) v[k] = BinaryPrimitives.ReadSingleLittleEndian(e[(k * 4)..]);
                        // Column-major column vectors read in order are row-major row vectors; then into the engine's space.
                        var raw = new Matrix4x4(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15]);
                        inverse[i] = _mirror * raw * _mirror;
                    }
                }
                else
                {
                    // Without matrices glTF takes the identity for each bone; mirrored on both
                    // sides it is still the identity, so no flip is needed.
                    Array.Fill(inverse, Matrix4x4.Identity);
                }
                string skinName = skin.TryGetProperty("name", out JsonElement n) && n.GetString() is { Length: > 0 } sn ? sn : $"skin{s}";
                result[s] = new GlbSkin(skinName, joints, inverse);
            }
            return result;
        }

        /// <summary>JOINTS_0 and WEIGHTS_0 of a primitive, or null when it has neither.</summary>
        private (int[] Joints, float[] Weights)? VertexSkin(string meshName, JsonElement attributes, int vertices)
        {
            bool hasJoints = attributes.TryGetProperty("JOINTS_0", out JsonElement je);
            bool hasWeights = attributes.TryGetProperty("WEIGHTS_0", out JsonElement we);
            if (!hasJoints && !hasWeights) return null;
            // Bone numbers mean nothing without weights, nor weights without bones, so half a pair
            // is refused even when no node gives the mesh a skin.
            if (!hasJoints || !hasWeights) throw Bad(name, $"mesh \"{meshName}\" has {(hasJoints ? "JOINTS_0 without WEIGHTS_0" : "WEIGHTS_0 without JOINTS_0")}");
            ReadOnlySpan<byte> jd = Data(je.GetInt32(), "VEC4", [5121, 5123], out int jc, out int js, out int jt);
            ReadOnlySpan<byte> wd = Data(we.GetInt32(), "VEC4", [5126, 5121, 5123], out int wc, out int ws, out int wt);
            if (jc != vertices || wc != vertices) throw Bad(name, $"mesh \"{meshName}\" has {jc} joint and {wc} weight sets for {vertices} positions");
            // Flat arrays with four entries per vertex: vertex 2 has entries 8 to 11.
            var joints = new int[vertices * 4];
            var weights = new float[vertices * 4];
            for (int i = 0; i < vertices; i++)
            {
                ReadOnlySpan<byte> j = jd[(i * js)..], w = wd[(i * ws)..];
                float sum = 0f;
                for (int k = 0; k < 4; k++)
                {
                    joints[i * 4 + k] = jt == 5121 ? j[k] : BinaryPrimitives.ReadUInt16LittleEndian(j[(k * 2)..]);
                    // Integer weights are fractions of the type's largest value: byte 51 becomes
                    // 51 / 255 = 0.2.
                    float weight = wt switch
                    {
                        5126 => BinaryPrimitives.ReadSingleLittleEndian(w[(k * 4)..]),
                        5121 => w[k] / 255f,
                        _ => BinaryPrimitives.ReadUInt16LittleEndian(w[(k * 2)..]) / 65535f,
                    };
                    if (!float.IsFinite(weight) || weight < 0f) throw Bad(name, $"mesh \"{meshName}\" vertex {i} has weight {weight}");
                    weights[i * 4 + k] = weight;
                    sum += weight;
                }
                // Checked before the division below, which would turn four zeros into NaN.
                if (sum <= 0f) throw Bad(name, $"mesh \"{meshName}\" vertex {i} has no weight on any bone");
                // Makes the four weights add up to 1, so that blending the bones does not scale
                // the vertex: 2, 1, 1 and 0 become 0.5, 0.25, 0.25 and 0.
                for (int k = 0; k < 4; k++) weights[i * 4 + k] /= sum;
            }
            return (joints, weights);
        }

        private GlbAnimation[] Animations(int nodeCount)
        {
            if (!root.TryGetProperty("animations", out JsonElement animations)) return [];
            var result = new GlbAnimation[animations.GetArrayLength()];
            for (int a = 0; a < result.Length; a++)
            {
                JsonElement animation = animations[a];
                string animationName = animation.TryGetProperty("name", out JsonElement n) && n.GetString() is { Length: > 0 } an ? an : $"animation{a}";
                JsonElement samplers = animation.GetProperty("samplers");
                var channels = new List<GlbChannel>();
                foreach (JsonElement c in animation.GetProperty("channels").EnumerateArray())
                {
                    JsonElement target = c.GetProperty("target");
                    string path = target.GetProperty("path").GetString() ?? string.Empty;
                    // Morph target weights move no node; they are not played.
                    if (path == "weights") continue;
                    GlbChannelPath kind = path switch
                    {
                        "translation" => GlbChannelPath.Translation,
                        "rotation" => GlbChannelPath.Rotation,
                        "scale" => GlbChannelPath.Scale,
                        _ => throw Bad(name, $"animation \"{animationName}\" moves \"{path}\", which is not a node placement"),
                    };
                    // A channel without a target node is skipped, but only after its path was
                    // checked, so an unknown path is still an error.
                    if (!target.TryGetProperty("node", out JsonElement ne)) continue;
                    int node = ne.GetInt32();
                    if ((uint)node >= (uint)nodeCount) throw Bad(name, $"animation \"{animationName}\" moves node {node}, which does not exist");
                    int samplerIndex = c.GetProperty("sampler").GetInt32();
                    if ((uint)samplerIndex >= (uint)samplers.GetArrayLength()) throw Bad(name, $"animation \"{animationName}\" names sampler {samplerIndex}, which does not exist");
                    // Two channels may name the same sampler; each call to Channel reads it anew,
                    // because the mirroring depends on the path.
                    channels.Add(Channel(animationName, samplers[samplerIndex], node, kind));
                }
                result[a] = new GlbAnimation(animationName, channels);
            }
            return result;
        }

        private GlbChannel Channel(string animationName, JsonElement sampler, int node, GlbChannelPath path)
        {
            // An absent interpolation means LINEAR in glTF; another spelling is refused, as the
            // comparison is exact.
            string interpolation = sampler.TryGetProperty("interpolation", out JsonElement ie) ? ie.GetString() ?? "LINEAR" : "LINEAR";
            GlbInterpolation mode = interpolation switch
            {
                "LINEAR" => GlbInterpolation.Linear,
                "STEP" => GlbInterpolation.Step,
                "CUBICSPLINE" => GlbInterpolation.CubicSpline,
                _ => throw Bad(name, $"animation \"{animationName}\" has interpolation \"{interpolation}\""),
            };
            ReadOnlySpan<byte> input = Data(sampler.GetProperty("input").GetInt32(), "SCALAR", [5126], out int keys, out int inStride, out _);
            var times = new float[keys];
            for (int i = 0; i < keys; i++)
            {
                times[i] = BinaryPrimitives.ReadSingleLittleEndian(input[(i * inStride)..]);
                // Equal neighbours pass and only a step back fails: 0, 0.5, 0.5 is accepted, 0,
                // 0.5, 0.4 is not.
                if (!float.IsFinite(times[i]) || times[i] < 0f || (i > 0 && times[i] < times[i - 1]))
                    throw Bad(name, $"animation \"{animationName}\" has key time {times[i]} out of order");
            }
            // A channel that reaches the caller has at least one key, so its first and last times
            // exist.
            if (keys == 0) throw Bad(name, $"animation \"{animationName}\" has a channel without keys");
            bool rotation = path == GlbChannelPath.Rotation;
            int perKey = mode == GlbInterpolation.CubicSpline ? 3 : 1;
            // Only a rotation has four components and a choice of types, which Component turns
            // into floats; translations and scales must be floats already, because the loop reads
            // them with F.
            ReadOnlySpan<byte> output = Data(sampler.GetProperty("output").GetInt32(), rotation ? "VEC4" : "VEC3", rotation ? [5126, 5122, 5120, 5123, 5121] : [5126], out int values, out int outStride, out int ct);
            // A cubic spline stores in-tangent, value and out-tangent per key, so 4 keys need 12
            // values; the other modes need 4.
            if (values != keys * perKey) throw Bad(name, $"animation \"{animationName}\" has {values} values for {keys} keys");
            var result = new Vector4[values];
            // Tangents go through the same sign changes as values: the mirroring is linear, so a
            // slope flips with the quantity it belongs to. Scale stays as it is.
            for (int i = 0; i < values; i++)
            {
                ReadOnlySpan<byte> e = output[(i * outStride)..];
                Vector4 v = rotation
                    ? new Vector4(Component(e, 0, ct), Component(e, 1, ct), Component(e, 2, ct), Component(e, 3, ct))
                    : new Vector4(F(e), F(e[4..]), F(e[8..]), 0f);
                if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z) || !float.IsFinite(v.W)) throw Bad(name, $"animation \"{animationName}\" has a value that is not a number");
                // Into the engine's mirrored space: positions flip x, rotations turn the other way about y and z.
                result[i] = rotation ? new Vector4(v.X, -v.Y, -v.Z, v.W) : path == GlbChannelPath.Translation ? v with { X = -v.X } : v;
            }
            return new GlbChannel(node, path, mode, times, result);
        }

        /// <summary>One component of a rotation key: a float or a normalised integer.</summary>
        private static float Component(ReadOnlySpan<byte> e, int k, int componentType) => componentType switch
        {
            5126 => F(e[(k * 4)..]),
            5122 => MathF.Max(BinaryPrimitives.ReadInt16LittleEndian(e[(k * 2)..]) / 32767f, -1f),
            5123 => BinaryPrimitives.ReadUInt16LittleEndian(e[(k * 2)..]) / 65535f,
            5120 => MathF.Max((sbyte)e[k] / 127f, -1f),
            _ => e[k] / 255f,
        };

        /// <summary>
        /// Follows material, base colour texture and image source, and gives -1 where a link is
        /// absent. A texture number out of range is an error, while the image number is returned
        /// unchecked for ReadAll to compare.
        /// </summary>
        private int ImageOf(JsonElement primitive)
        {
            if (!primitive.TryGetProperty("material", out JsonElement me) || !root.TryGetProperty("materials", out JsonElement materials)) return -1;
            int index = me.GetInt32();
            // BaseColor runs earlier for the same primitive and has already refused such a number.
            if ((uint)index >= (uint)materials.GetArrayLength()) return -1;
            if (!materials[index].TryGetProperty("pbrMetallicRoughness", out JsonElement pbr) || !pbr.TryGetProperty("baseColorTexture", out JsonElement bct)) return -1;
            int texture = bct.GetProperty("index").GetInt32();
            if (!root.TryGetProperty("textures", out JsonElement textures) || (uint)texture >= (uint)textures.GetArrayLength()) throw Bad(name, $"material {index} names texture {texture}, which does not exist");
            return textures[texture].TryGetProperty("source", out JsonElement source) ? source.GetInt32() : -1;
        }

        /// <summary>
        /// Reads each picture listed, shown by a part or not, so an unused one that is stored
        /// outside the file still fails the model.
        /// </summary>
        private GlbImage[] Images()
        {
            if (!root.TryGetProperty("images", out JsonElement images)) return [];
            var result = new GlbImage[images.GetArrayLength()];
            for (int i = 0; i < result.Length; i++)
            {
                JsonElement image = images[i];
                string imageName = image.TryGetProperty("name", out JsonElement n) && n.GetString() is { Length: > 0 } s ? s : $"image{i}";
                if (!image.TryGetProperty("bufferView", out JsonElement bv)) throw Bad(name, $"image \"{imageName}\" is not in the file's binary chunk");
                byte[] bytes = View(bv.GetInt32()).ToArray();
                // The kind is judged by the leading bytes alone; a declared media type is not
                // read, and the picture itself is not decoded.
                bool png = bytes.Length >= 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G';
                bool jpeg = bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;
                if (!png && !jpeg) throw Bad(name, $"image \"{imageName}\" is neither a PNG nor a JPEG picture");
                result[i] = new GlbImage(imageName, bytes);
            }
            return result;
        }

        /// <summary>
        /// Gives a whole buffer view, without the element type and stride that Data works out for
        /// an accessor, because a picture is a plain run of bytes.
        /// </summary>
        private ReadOnlySpan<byte> View(int viewIndex)
        {
            JsonElement views = root.GetProperty("bufferViews");
            if ((uint)viewIndex >= (uint)views.GetArrayLength()) throw Bad(name, $"names buffer view {viewIndex}, which does not exist");
            JsonElement view = views[viewIndex];
            if (view.TryGetProperty("buffer", out JsonElement be) && be.GetInt32() != 0) throw Bad(name, "uses a buffer outside the file");
            long offset = view.TryGetProperty("byteOffset", out JsonElement vo) ? vo.GetInt64() : 0;
            long length = view.GetProperty("byteLength").GetInt64();
            if (offset < 0 || length < 0 || offset + length > bin.Length) throw Bad(name, $"buffer view {viewIndex} reaches past the binary chunk");
            return bin.AsSpan((int)offset, (int)length);
        }
    }
}
