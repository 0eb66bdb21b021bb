/*
 * Checks that binary glTF models load into engine meshes, that damaged ones are refused, and that
 * colliders are hit on their true surface. Model bytes are generated in memory by GemGlb, then
 * parsed directly, damaged first, or packed into a bundle beside a template that refers to them.
 * The collider tests place shapes with Shape and cast rays along +Z from z = -10, so a hit
 * distance is 10 plus the z of the surface.
 */
using System.Numerics;
using System.Text;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Content;
using Quenmoor.Engine.Physics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.ModelGen;

namespace Quenmoor.Engine.Tests.Rendering;

public sealed class ModelAndColliderTests : EngineFixture
{
    private static byte[] GemGlb() => GlbWriter.Write([Shapes.Gem("Gem", 6, 0.5f, 1f, [1f, 0f, 0f, 1f])]);

    [Fact]
    public void A_glb_model_reads_its_mesh_bounds_and_base_colour_in_the_engines_space()
    {
        Model model = Model.Parse("gem.glb", GemGlb());

        ModelPart part = Assert.Single(model.Parts);
        Mesh mesh = part.Mesh;
        Assert.Equal("Gem", mesh.Name);
        // 72 indices are 24 triangles, four for each of the gem's 6 sides.
        Assert.Equal(6 * 4 * 3, mesh.Indices.Length);
        Assert.Equal(0f, mesh.Bounds.Min.Y, 4);
        Assert.Equal(1f, mesh.Bounds.Max.Y, 4);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), mesh.BaseColor);
        // Mirrored into a left-handed space with the winding turned, a facet still faces away from the middle.
        int i0 = mesh.Indices[3], i1 = mesh.Indices[4], i2 = mesh.Indices[5];
        Vector3 a = mesh.Positions[i0], b = mesh.Positions[i1], c = mesh.Positions[i2];
        Vector3 faceNormal = Vector3.Cross(b - a, c - a);
        // Points from the gem's middle, half way up its height of 1, to the centre of the facet.
        // Normal and winding are then tested apart, since mirroring one axis flips the winding
        // unless the index order is changed too.
        Vector3 outward = (a + b + c) / 3f - new Vector3(0f, 0.5f, 0f);
        Assert.True(Vector3.Dot(mesh.Normals[i0], outward) > 0f, "the normal points inwards");
        Assert.True(Vector3.Dot(faceNormal, mesh.Normals[i0]) > 0f, "the winding disagrees with the normal");
    }

    [Theory]
    [InlineData("not a model")]
    [InlineData("truncated")]
    [InlineData("index past the data")]
    public void A_damaged_glb_is_refused_with_the_models_name(string damage)
    {
        byte[] glb = GemGlb();
        byte[] bad = damage switch
        {
            "not a model" => Encoding.UTF8.GetBytes("hello"),
            "truncated" => glb[..(glb.Length / 2)],
            _ => Corrupt(glb),
        };

        // ThrowsAny also accepts types derived from FormatException; the message has to name the
        // file so a user can tell which model is broken.
        var e = Assert.ThrowsAny<FormatException>(() => Model.Parse("broken.glb", bad));
        Assert.Contains("\"broken.glb\"", e.Message);
    }

    /// <summary>Makes the first accessor claim more elements than its buffer view holds.</summary>
    private static byte[] Corrupt(byte[] glb)
    {
        // A GLB has a 12-byte header, then the JSON chunk's length at 12, its type at 16 and its
        // text at 20.
        int jsonLength = BitConverter.ToInt32(glb, 12);
        string json = Encoding.UTF8.GetString(glb, 20, jsonLength);
        // The 8 skips the length of "count": itself, leaving the index at the first digit.
        int at = json.IndexOf("\"count\":", StringComparison.Ordinal) + 8;
        int end = json.IndexOf(',', at);
        // Swaps the digits for as many nines, for instance 72 for 99, so the text keeps its length
        // and the chunk sizes stay true.
        string patched = json[..at] + new string('9', end - at) + json[end..];
        byte[] result = (byte[])glb.Clone();
        // A changed length would break the chunk layout, and the parser would then refuse the file
        // for a different reason than the one under test.
        if (Encoding.UTF8.GetByteCount(patched) != jsonLength) throw new InvalidOperationException("patch changed the JSON length");
        Encoding.UTF8.GetBytes(patched, 0, patched.Length, result, 20);
        return result;
    }

    [Fact]
    public void A_template_in_a_bundle_names_a_model_of_the_same_bundle()
    {
        var writer = new BundleWriter();
        writer.Add("models/gem.glb", AssetKind.Model, GemGlb());
        // The Mesh field holds a path, which must resolve to the model added to this same bundle.
        writer.Add("ui/item.json", AssetKind.Template, Encoding.UTF8.GetBytes("""
            {"template": {"name": "Item", "components": [
              {"type": "MeshFilter", "fields": {"Mesh": "models/gem.glb"}},
              {"type": "MeshRenderer"}]}}
            """));
        ContentBundle bundle = ContentBundle.LoadFromMemory(writer.ToArray(), "items")!;
        Template template = bundle.LoadAsset<Template>("ui/item.json")!;

        SceneObject item = template.Instantiate();
        Assert.Equal("Gem", item.GetComponent<MeshFilter>()!.Mesh!.Name);
        // The gem's height of 1 seen through the renderer shows that both components work on the
        // loaded mesh.
        Assert.Equal(1f, item.GetComponent<MeshRenderer>()!.Bounds.Size.Y, 4);
    }

    /// <summary>
    /// Scale is nullable because Vector3.One is not a constant and cannot be a default value; null
    /// stands for no scaling.
    /// </summary>
    private static T Shape<T>(Vector3 position, Vector3 euler, Vector3? scale = null) where T : Collider, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.Node.Position = position;
        o.Node.LocalEulerAngles = euler;
        o.Node.LocalScale = scale ?? Vector3.One;
        return o.AddComponent<T>();
    }

    [Fact]
    public void A_turned_box_is_hit_where_it_lies_not_where_its_unturned_box_would()
    {
        BoxCollider plank = Shape<BoxCollider>(Vector3.Zero, new Vector3(0f, 0f, 90f));
        plank.Size = new Vector3(10f, 1f, 1f);

        // Unturned it would span x -5..5; turned it spans y -5..5.
        Assert.False(PhysicsWorld.Raycast(new Vector3(4f, 0f, -10f), Vector3.UnitZ, out _));
        Assert.True(PhysicsWorld.Raycast(new Vector3(0f, 4f, -10f), Vector3.UnitZ, out RaycastHitInfo hit));
        // The turned plank is still 1 deep, so its front face lies at z = -0.5.
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.Same(plank, hit.Collider);
    }

    /// <summary>
    /// On a sphere of radius 1, a ray 0.9 off centre meets it at 10 - √(1 - 0.81) = 9.5641. The
    /// capsule's straight part reaches y = 1, so 0.9 hits at 9, while 1.4 is 0.4 into the cap: 10 -
    /// √(1 - 0.16) = 9.0835.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0f, 9f)]
    [InlineData("sphere", 0.9f, 9f + 0.5641f)]
    [InlineData("capsule", 0.9f, 9f)]
    [InlineData("capsule", 1.4f, 9.0835f)]
    [InlineData("mesh", 0.2f, 10f)]
    public void Round_and_mesh_colliders_are_hit_at_their_surface(string kind, float offsetY, float expected)
    {
        switch (kind)
        {
            case "sphere":
                Shape<SphereCollider>(Vector3.Zero, Vector3.Zero).Radius = 1f;
                break;
            case "capsule":
                CapsuleCollider capsule = Shape<CapsuleCollider>(Vector3.Zero, Vector3.Zero);
                (capsule.Radius, capsule.Height) = (1f, 4f);
                break;
            default:
                // A quad facing up turned to face the ray: it lies in the plane z = 0.
                Shape<MeshCollider>(Vector3.Zero, new Vector3(-90f, 0f, 0f)).SharedMesh = Mesh.Quad();
                break;
        }

        Assert.True(PhysicsWorld.Raycast(new Vector3(0f, offsetY, -10f), Vector3.UnitZ, out RaycastHitInfo hit));
        Assert.Equal(expected, hit.Distance, 3);
        // Height 3 clears every shape: the tallest, the capsule, ends at y = 2.
        Assert.False(PhysicsWorld.Raycast(new Vector3(0f, 3f, -10f), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Disabled_colliders_and_the_ignore_raycast_layer_are_not_hit()
    {
        SphereCollider off = Shape<SphereCollider>(Vector3.Zero, Vector3.Zero);
        off.Enabled = false;
        SphereCollider ignored = Shape<SphereCollider>(new Vector3(0f, 0f, 5f), Vector3.Zero);
        ignored.SceneObject.Layer = 2;

        Assert.False(PhysicsWorld.Raycast(new Vector3(0f, 0f, -10f), Vector3.UnitZ, out _));
        // Enabling it again and hitting it proves the ray was well aimed and the earlier miss came
        // from the flag and the layer.
        off.Enabled = true;
        Assert.True(PhysicsWorld.Raycast(new Vector3(0f, 0f, -10f), Vector3.UnitZ, out RaycastHitInfo hit));
        Assert.Same(off, hit.Collider);
    }
}
