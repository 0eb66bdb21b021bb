/*
 * Builds an animated, skinned figure in code and returns it as the bytes of one binary glTF file.
 * Glb has the nested Builder collect six tubes into a single mesh, then adds the bone nodes, the
 * skin, two animations and a stored PNG, and passes the whole scene to GlbWriter. Bone numbers tie
 * these together: corners and the skin use them directly, while nodes and animation tracks use the
 * bone number plus one. Positions, bone offsets and animation keys repeat the same measures, so a
 * change to one has to be carried into the others.
 */
using System.Numerics;

namespace Quenmoor.ModelGen;

/// <summary>
/// The sample's walker: a skinned figure of six round parts (torso, head, two legs, two arms, about 2,100 corners)
/// on five bones, painted by a picture inside the file, with a looping "Walk" (one second: legs and arms swing,
/// the hips bob) and "Idle" (two seconds: a slow breath). It stands on y = 0 facing +Z, 1.85 units tall.
/// </summary>
public static class Character
{
    /// <summary>
    /// A tube has (20 + 1) * (16 + 1) + 2 = 359 corners, so six make 2,154. Corner numbers are cast
    /// to ushort, so the whole mesh must stay within 65,536 corners.
    /// </summary>
    private const int Sides = 16, Rings = 20;
    /// <summary>
    /// These index _bones and the skin's joint list, so they must follow the order of both. LegL is
    /// joint 1 but node 2, because node 0 holds the mesh.
    /// </summary>
    private const int Hips = 0, LegL = 1, LegR = 2, ArmL = 3, ArmR = 4;

    private static readonly (string Name, int Parent, Vector3 Offset)[] _bones =
    [
        ("Hips", -1, new(0f, 0.95f, 0f)),
        ("LegL", Hips, new(0.11f, 0f, 0f)),
        ("LegR", Hips, new(-0.11f, 0f, 0f)),
        ("ArmL", Hips, new(0.28f, 0.55f, 0f)),
        ("ArmR", Hips, new(-0.28f, 0.55f, 0f)),
    ];

    private static readonly (byte, byte, byte) _skin = (250, 205, 160);
    private static readonly (byte, byte, byte) _eyes = (40, 30, 30);
    private static readonly (byte, byte, byte) _shirt = (200, 50, 60);
    private static readonly (byte, byte, byte) _trousers = (40, 70, 150);

    public static byte[] Glb()
    {
        var builder = new Builder();
        // Texture bands from the top: face 0-0.25, shirt 0.25-0.6, trousers 0.6-1.
        builder.Tube(new(0f, 1.55f, 0f), 0.6f, 0.2f, Hips, 0.25f, 0.6f);
        builder.Tube(new(0f, 1.85f, 0f), 0.3f, 0.14f, Hips, 0f, 0.25f);
        // Each limb's tube starts at its bone's bind position, so a rotation turns it about that
        // end: 0.95 for the legs, 0.95 + 0.55 = 1.5 for the arms. A leg 0.95 long therefore ends
        // at y = 0.
        builder.Tube(new(0.11f, 0.95f, 0f), 0.95f, 0.08f, LegL, 0.6f, 1f);
        builder.Tube(new(-0.11f, 0.95f, 0f), 0.95f, 0.08f, LegR, 0.6f, 1f);
        builder.Tube(new(0.28f, 1.5f, 0f), 0.55f, 0.055f, ArmL, 0.25f, 0.6f);
        builder.Tube(new(-0.28f, 1.5f, 0f), 0.55f, 0.055f, ArmR, 0.25f, 0.6f);
        GlbMesh body = builder.Mesh("Body");

        var nodes = new List<GlbTreeNode> { new("Character", -1, Vector3.Zero, Quaternion.Identity, 0, 0) };
        foreach ((string name, int parent, Vector3 offset) in _bones) nodes.Add(new GlbTreeNode(name, parent < 0 ? -1 : parent + 1, offset, Quaternion.Identity));
        var inverse = new Matrix4x4[_bones.Length];
        // The inverse bind matrix takes a corner from model space into its bone's space. A negated
        // translation is enough because the bones have no rotation or scale at rest; ArmL gets
        // (-0.28, -1.5, 0).
        for (int b = 0; b < _bones.Length; b++) inverse[b] = Matrix4x4.CreateTranslation(-BindPosition(b));
        var skin = new GlbSkinSpec(Enumerable.Range(1, _bones.Length).ToArray(), inverse);
        return GlbWriter.Write(new GlbScene([body], nodes, [skin], [Walk(), Idle()], [PngWriter.WriteStored(Picture())]));
    }

    /// <summary>
    /// Adds the offsets up the parent chain to get a model-space position; LegL gives (0.11, 0.95,
    /// 0).
    /// </summary>
    private static Vector3 BindPosition(int bone) => _bones[bone].Parent < 0 ? _bones[bone].Offset : BindPosition(_bones[bone].Parent) + _bones[bone].Offset;

    private static GlbAnimationSpec Walk()
    {
        // Key times are in seconds, and the first and last key of each track are equal so that the
        // loop closes without a jump. Each arm swings against the leg on its own side.
        float[] times = [0f, 0.25f, 0.5f, 0.75f, 1f];
        return new GlbAnimationSpec("Walk",
        [
            new(Hips + 1, "translation", times, Heights(0.95f, 0.99f, 0.95f, 0.99f, 0.95f)),
            new(LegL + 1, "rotation", times, Swing(Vector3.UnitX, 0f, 30f, 0f, -30f, 0f)),
            new(LegR + 1, "rotation", times, Swing(Vector3.UnitX, 0f, -30f, 0f, 30f, 0f)),
            new(ArmL + 1, "rotation", times, Swing(Vector3.UnitX, 0f, -25f, 0f, 25f, 0f)),
            new(ArmR + 1, "rotation", times, Swing(Vector3.UnitX, 0f, 25f, 0f, -25f, 0f)),
        ]);
    }

    private static GlbAnimationSpec Idle()
    {
        // The legs get keys at zero degrees, so this animation states their rest pose itself. The
        // arms turn about Z with opposite signs, which moves both away from the body.
        float[] times = [0f, 1f, 2f];
        return new GlbAnimationSpec("Idle",
        [
            new(Hips + 1, "translation", times, Heights(0.95f, 0.93f, 0.95f)),
            new(LegL + 1, "rotation", times, Swing(Vector3.UnitX, 0f, 0f, 0f)),
            new(LegR + 1, "rotation", times, Swing(Vector3.UnitX, 0f, 0f, 0f)),
            new(ArmL + 1, "rotation", times, Swing(Vector3.UnitZ, 0f, 4f, 0f)),
            new(ArmR + 1, "rotation", times, Swing(Vector3.UnitZ, 0f, -4f, 0f)),
        ]);
    }

    /// <summary>
    /// A translation key replaces the node's own translation, so the heights are full values around
    /// the Hips offset of 0.95, not differences from it.
    /// </summary>
    private static float[] Heights(params float[] ys) => ys.SelectMany(y => new[] { 0f, y, 0f }).ToArray();

    /// <summary>
    /// Gives four numbers per key in glTF's order x, y, z, w. 30 degrees about X becomes about
    /// (0.259, 0, 0, 0.966), the sine and cosine of half the angle.
    /// </summary>
    private static float[] Swing(Vector3 axis, params float[] degrees) => degrees.SelectMany(d =>
    {
        Quaternion q = Quaternion.CreateFromAxisAngle(axis, d * MathF.PI / 180f);
        return new[] { q.X, q.Y, q.Z, q.W };
    }).ToArray();

    /// <summary>64 x 64: a face with two eyes looking along +Z, a shirt and trousers.</summary>
    private static Picture Picture()
    {
        var p = new Picture(64, 64);
        // Rows divided by 64 give texture v, so the face's 16 rows cover v 0 to 0.25, the band the
        // head's tube uses. The eyes lie evenly about column 16, which is u = 0.25.
        p.Fill(0, 0, 64, 16, _skin);
        // The tube's texture u runs round from +X through +Z, so the front (+Z) is at u = 0.25.
        p.Fill(12, 6, 2, 3, _eyes);
        p.Fill(18, 6, 2, 3, _eyes);
        p.Fill(0, 16, 64, 23, _shirt);
        p.Fill(0, 39, 64, 25, _trousers);
        return p;
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = [], _normals = [];
        private readonly List<Vector2> _uvs = [];
        private readonly List<ushort> _indices = [], _joints = [];
        private readonly List<float> _weights = [];

        /// <summary>A closed round tube hanging down from <paramref name="top"/>, every corner on one bone; texture v from <paramref name="v0"/> at the top to <paramref name="v1"/>.</summary>
        public void Tube(Vector3 top, float length, float radius, int bone, float v0, float v1)
        {
            // All tubes share the same lists, so this tube's corner numbers start after those
            // already added.
            int first = _positions.Count;
            for (int r = 0; r <= Rings; r++)
            {
                float y = top.Y - length * r / Rings;
                // The last column repeats the first one's place with u = 1 instead of 0; sharing
                // those corners would squeeze the whole picture backwards into the last strip.
                for (int s = 0; s <= Sides; s++)
                {
                    float a = 2f * MathF.PI * s / Sides;
                    var outward = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                    Add(new Vector3(top.X, y, top.Z) + outward * radius, outward, new Vector2((float)s / Sides, v0 + (v1 - v0) * r / Rings), bone);
                }
            }
            int columns = Sides + 1;
            for (int r = 0; r < Rings; r++)
            {
                for (int s = 0; s < Sides; s++)
                {
                    // Corners a and b are neighbours on one ring, and c and d lie below them on
                    // the next.
                    int a = first + r * columns + s, b = a + 1, c = a + columns, d = c + 1;
                    Triangle(a, b, d);
                    Triangle(a, d, c);
                }
            }
            int capTop = _positions.Count;
            Add(top, Vector3.UnitY, new Vector2(0.5f, v0), bone);
            int capBottom = _positions.Count;
            Add(top - new Vector3(0f, length, 0f), -Vector3.UnitY, new Vector2(0.5f, v1), bone);
            for (int s = 0; s < Sides; s++)
            {
                Triangle(capTop, first + s, first + s + 1);
                Triangle(capBottom, first + Rings * columns + s + 1, first + Rings * columns + s);
            }
        }

        public GlbMesh Mesh(string name) => new(name, _positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray(), [1f, 1f, 1f, 1f])
        {
            Joints = _joints.ToArray(),
            Weights = _weights.ToArray(),
            Image = 0,
        };

        private void Add(Vector3 position, Vector3 normal, Vector2 uv, int bone)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
            _joints.AddRange([(ushort)bone, 0, 0, 0]);
            _weights.AddRange([1f, 0f, 0f, 0f]);
        }

        /// <summary>Counter-clockwise seen from outside: turned round when it would face the part's inside.</summary>
        private void Triangle(int a, int b, int c)
        {
            // The corner normals tell which side is outside. For the top cap, centre to +X to +Z
            // gives a face pointing down against normals that add up to upward, so b and c are
            // swapped.
            Vector3 pa = _positions[a], pb = _positions[b], pc = _positions[c];
            Vector3 face = Vector3.Cross(pb - pa, pc - pa);
            Vector3 outward = _normals[a] + _normals[b] + _normals[c];
            if (Vector3.Dot(face, outward) < 0f) (b, c) = (c, b);
            _indices.AddRange([(ushort)a, (ushort)b, (ushort)c]);
        }
    }
}
