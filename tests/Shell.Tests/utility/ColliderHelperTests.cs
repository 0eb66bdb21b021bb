/*
 * Checks the collider and sprite helpers in Util against small scene trees and images built in
 * memory. The collider tests build a hierarchy, partly through Cube, run one helper and then read
 * back the box, transforms, layers, enabled flags and log entries. Expected boxes are worked out
 * from the quads' positions and scales. The sprite tests pass encoded bytes straight to
 * Util.GetSprite and need no scene.
 */
using System.Numerics;
using Framework.Utility;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Physics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Shell.Tests.Utility;
using Quenmoor.Shell.Tests.UI;

namespace Quenmoor.Shell.Tests.Utility;

public sealed class ColliderHelperTests : ModelViewFixture
{
    /// <summary>
    /// The quad has no thickness, so scaling y adds no height: the boxes measured around these
    /// objects have y size 0 unless the helper adds some. Position and scale are local, so with a
    /// parent they are read in the parent's space.
    /// </summary>
    private static SceneObject Cube(string name, Node? parent, Vector3 position, Vector3 scale)
    {
        var o = new SceneObject(name, parent);
        o.Node.LocalPosition = position;
        o.Node.LocalScale = scale;
        // A flat unit quad raised into a unit cube's box by the scale's y.
        o.AddComponent<MeshFilter>().Mesh = Mesh.Quad(name);
        o.AddComponent<MeshRenderer>();
        return o;
    }

    /// <summary>
    /// The box is measured in the root's own unscaled, unturned space. Left covers x -2.5 to -1.5
    /// and right covers 1.5 to 2.5, giving width 5 around centre 0; right's z scale of 2 gives
    /// depth 2. The root's position, turn and scale of 3 must not leak into those numbers and must
    /// be unchanged afterwards.
    /// </summary>
    [Fact]
    public void AddCollider_replaces_the_colliders_of_the_hierarchy_by_one_box_around_its_renderers()
    {
        var root = new SceneObject("root");
        root.Node.Position = new Vector3(100f, 0f, 0f);
        root.Node.LocalEulerAngles = new Vector3(0f, 45f, 0f);
        root.Node.LocalScale = new Vector3(3f, 3f, 3f);
        Cube("left", root.Node, new Vector3(-2f, 0f, 0f), Vector3.One).AddComponent<SphereCollider>();
        Cube("right", root.Node, new Vector3(2f, 0f, 0f), new Vector3(1f, 1f, 2f));
        root.AddComponent<CapsuleCollider>();

        Util.AddCollider(root.Node);

        BoxCollider box = Assert.Single(root.GetComponentsInChildren<Collider>().OfType<BoxCollider>());
        // Counting colliders of any kind proves that the sphere on the child and the capsule on
        // the root are gone, which the BoxCollider filter above would hide.
        Assert.Single(root.GetComponentsInChildren<Collider>());
        Assert.Same(root, box.SceneObject);
        Assert.Equal(new Vector3(0f, 0f, 0f), box.Center);
        Assert.Equal(new Vector3(5f, 0f, 2f), box.Size);
        Assert.Equal(new Vector3(100f, 0f, 0f), root.Node.Position);
        Assert.Equal(new Vector3(3f, 3f, 3f), root.Node.LocalScale);
        Assert.Equal(45f, root.Node.LocalEulerAngles.Y, 3);
    }

    /// <summary>
    /// The helper puts a new parent with the same name and scale above the object and returns
    /// parent first, object second. With no renderer there is nothing to measure, so size and
    /// center fall back to one on all axes, with one info entry per axis naming the template's
    /// path.
    /// </summary>
    [Fact]
    public void CreateColliderToObject_without_renderers_logs_each_axis_and_makes_a_unit_box_at_one()
    {
        var obj = new SceneObject("Chest");
        obj.Node.LocalScale = new Vector3(2f, 2f, 2f);
        var child = new SceneObject("lid", obj.Node);
        BoxCollider own = child.AddComponent<BoxCollider>();
        var template = new Template("Prefabs/Chest", new Template.ObjectEntry());

        List<SceneObject> made = obj.CreateColliderToObject(template);

        SceneObject parent = made[0];
        Assert.Equal(new[] { parent, obj }, made);
        Assert.Equal("Chest", parent.Name);
        Assert.Same(parent.Node, obj.Node.Parent);
        Assert.Contains(parent, World.Roots);
        Assert.Equal(new Vector3(2f, 2f, 2f), parent.Node.LocalScale);
        BoxCollider box = parent.GetComponent<BoxCollider>()!;
        Assert.True(box.Enabled);
        Assert.Equal((Vector3.One, Vector3.One), (box.Size, box.Center));
        // The child's old collider is kept but disabled, leaving the parent's box as the active
        // one. Object and child move to layer 2 while the new parent stays on layer 0.
        Assert.False(own.Enabled);
        Assert.Equal((2, 2), (obj.Layer, child.Layer));
        Assert.Equal(0, parent.Layer);
        string[] infos = Logged.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToArray();
        Assert.Equal(new[] { "X Something wrong with Prefabs/Chest", "Y Something wrong with Prefabs/Chest", "Z Something wrong with Prefabs/Chest" }, infos);
    }

    /// <summary>
    /// A y size of 0 is replaced by 0.01 and the center is lifted to 0.1, without the fallback's
    /// log entries. X and z stay 1 by 1 in local units, so the parent's scale of 4 and 3 makes the
    /// box 4 by 3 in the world.
    /// </summary>
    [Fact]
    public void CreateColliderToObject_on_a_flat_mesh_gives_the_box_a_hair_of_height()
    {
        SceneObject floor = Cube("Floor", null, new Vector3(0f, 0f, 0f), new Vector3(4f, 1f, 3f));

        List<SceneObject> made = floor.CreateColliderToObject(floor);

        BoxCollider box = made[0].GetComponent<BoxCollider>()!;
        Assert.Equal(0.01f, box.Size.Y, 6);
        Assert.Equal(0.1f, box.Center.Y, 6);
        // Measured at unit scale, then carried by the new parent's scale.
        Assert.Equal((1f, 1f), (box.Size.X, box.Size.Z));
        Assert.Equal((0f, 0f), (box.Center.X, box.Center.Z));
        Assert.Equal(new Vector3(4f, 1f, 3f), made[0].Node.LocalScale);
        Assert.DoesNotContain(Logged, e => e.Message.Contains("Something wrong"));
    }

    /// <summary>
    /// One collider sits on the root and three on children, so the switch has to cover the object
    /// itself as well as its descendants, in both directions.
    /// </summary>
    [Fact]
    public void SetableAllExternalColliders_switches_every_kind_in_the_active_hierarchy()
    {
        var root = new SceneObject("root");
        Collider[] all =
        [
            root.AddComponent<BoxCollider>(),
            new SceneObject("a", root.Node).AddComponent<MeshCollider>(),
            new SceneObject("b", root.Node).AddComponent<SphereCollider>(),
            new SceneObject("c", root.Node).AddComponent<CapsuleCollider>(),
        ];

        root.SetableAllExternalColliders(false);
        Assert.All(all, c => Assert.False(c.Enabled));
        root.SetableAllExternalColliders(true);
        Assert.All(all, c => Assert.True(c.Enabled));
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void GetSprite_decodes_png_and_jpeg_into_a_whole_image_sprite(string format)
    {
        byte[] bytes = format == "png" ? Quenmoor.Engine.Tests.TestPng.Solid(12, 9, 200, 30, 30, 255) : TestJpeg.Solid(12, 9, 200, 30, 30);

        Sprite sprite = Util.GetSprite(bytes);

        Assert.Equal((12, 9), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal((0, 0, 12, 9), (sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height));
        byte[] p = sprite.Texture.Pixels;
        // JPEG is lossy, so the first pixel's red, green and blue may drift by 10 from 200, 30 and
        // 30. PNG shares the same ranges.
        Assert.InRange(p[0], 190, 210);
        Assert.InRange(p[1], 20, 40);
        Assert.InRange(p[2], 20, 40);
    }

    [Fact]
    public void GetSprite_refuses_bytes_that_are_no_image()
    {
        var e = Assert.Throws<FormatException>(() => Util.GetSprite([1, 2, 3, 4]));
        Assert.Contains("neither a PNG nor a JPEG", e.Message);
    }
}
