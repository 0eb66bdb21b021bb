/*
 * Checks skinning from file to draw call against numbers worked out by hand. Most tests take a
 * posed bar from Instance, step frames with a camera in the scene, and compare the corners the
 * backend recorded, through DrawnBar and Near. Others look at bone placements, skin matrices and
 * bounds, play a clip through the older Animation component, or follow an embedded picture to its
 * texture. The last theory writes damaged files and expects Model.Parse to refuse them.
 */
using System.Numerics;
using Quenmoor.Engine.Animations;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.ModelGen;

namespace Quenmoor.Engine.Tests.Animations;

public sealed class SkinnedModelTests : EngineFixture
{
    /// <summary>An instance whose clips hold their last key (a model's clips loop, and a loop's end is its start).</summary>
    private static SceneObject Instance(string interpolation = "LINEAR", Vector3 at = default)
    {
        Model model = Model.Parse("two-bone.glb", TwoBoneModel.Glb(interpolation));
        // The model is parsed anew for each call, so turning looping off here does not reach clips
        // that another test parsed for itself.
        foreach (AnimationClip clip in model.Clips) clip.Loop = false;
        SceneObject root = model.Instantiate();
        root.Node.Position = at;
        var eye = new SceneObject("Eye");
        eye.Node.Position = new Vector3(0f, 1f, -10f);
        eye.AddComponent<Camera>();
        return root;
    }

    /// <summary>
    /// Reads the last drawn frame, so a frame must be stepped first; it fails when the bar is
    /// missing or drawn twice.
    /// </summary>
    private DrawCall DrawnBar() => Assert.Single(Backend.LastDrawCalls, c => c.Kind == DrawKind.Mesh && c.Geometry == "Bar");

    private static void Near(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
    }

    // Engine space mirrors x: the corners are (0.5, 0), (-0.5, 0), (0.5, 1), (-0.5, 1), (0.5, 2), (-0.5, 2), and Tip turns
    // the other way, by -angle about +Z, around (0, 1). Turned by -90: (x, y - 1) -> (y - 1, -x) + (0, 1); by -45 with
    // c = s = 0.70711: (x, y - 1) -> (c x + s (y - 1), -s x + c (y - 1)) + (0, 1); the middle corners are halfway between
    // where Root (not moved) and Tip would put them.
    [Theory]
    [InlineData("LINEAR", 1f, new[] { 0.5f, 0f, -0.5f, 0f, 0.25f, 0.75f, -0.25f, 1.25f, 1f, 0.5f, 1f, 1.5f })]
    [InlineData("LINEAR", 0.5f, new[] { 0.5f, 0f, -0.5f, 0f, 0.426777f, 0.823223f, -0.426777f, 1.176777f, 1.060660f, 1.353553f, 0.353553f, 2.060660f })]
    [InlineData("STEP", 0.5f, new[] { 0.5f, 0f, -0.5f, 0f, 0.5f, 1f, -0.5f, 1f, 0.5f, 2f, -0.5f, 2f })]
    [InlineData("STEP", 1f, new[] { 0.5f, 0f, -0.5f, 0f, 0.25f, 0.75f, -0.25f, 1.25f, 1f, 0.5f, 1f, 1.5f })]
    public void The_recorder_draws_the_bar_bent_by_its_bones_as_worked_out_by_hand(string interpolation, float seconds, float[] xy)
    {
        SceneObject root = Instance(interpolation);
        Animator animator = root.GetComponent<Animator>()!;
        // Play takes its start as a fraction of the clip; Bend lasts one second, so seconds and
        // fraction are the same number. With STEP a key holds until the next one, which is why 0.5
        // still shows the straight bar and 1 the bent one.
        Assert.True(animator.Play("Bend", 0, seconds / 1f));
        Frames(1, 0f);

        Vector3[] corners = DrawnBar().Corners!;
        Assert.Equal(6, corners.Length);
        // The expected values lie flat as x, y pairs: corner 4 is xy[8], xy[9], which is (1, 0.5)
        // for the full bend.
        for (int i = 0; i < 6; i++) Near(new Vector3(xy[i * 2], xy[i * 2 + 1], 0f), corners[i], $"corner {i}");
    }

    [Fact]
    public void Bone_placements_and_skin_matrices_are_the_hand_made_ones_and_the_bounds_follow_the_pose()
    {
        SceneObject root = Instance(at: new Vector3(10f, 0f, 0f));
        Animator animator = root.GetComponent<Animator>()!;
        SkinnedMeshRenderer skin = root.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // Read before any frame is stepped, so the bounds have to be right for the rest pose as
        // well: x 10 plus or minus 0.5, y from 0 to 2.
        Bounds rest = skin.Bounds;
        Near(new Vector3(9.5f, 0f, 0f), rest.Min, "rest min");
        Near(new Vector3(10.5f, 2f, 0f), rest.Max, "rest max");

        animator.Play("Bend", 0, 1f);
        Frames(1, 0f);

        // Tip: turned by -90 degrees about +Z, then one unit up, then the root's 10 along x.
        Matrix4x4 tip = Matrix4x4.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f) * Matrix4x4.CreateTranslation(10f, 1f, 0f);
        Node tipNode = root.Node.Find("Root/Tip")!;
        Assert.True(MatrixNear(tip, Renderer.WorldMatrix(tipNode)), $"Tip placed at {Renderer.WorldMatrix(tipNode)}");
        // Skin matrix of Tip: its inverse bind (one down), its placement, back out of the renderer's (10 along x).
        Matrix4x4 expected = Matrix4x4.CreateTranslation(0f, -1f, 0f) * tip * Matrix4x4.CreateTranslation(-10f, 0f, 0f);
        Assert.True(MatrixNear(expected, skin.SkinMatrices[1]), $"skin matrix {skin.SkinMatrices[1]}");
        // Root's inverse bind is the identity, and its 10 along x is undone by the renderer's own
        // placement, leaving nothing.
        Assert.True(MatrixNear(Matrix4x4.Identity, skin.SkinMatrices[0]), "Root did not move");
        // Bent: x from -0.5 (bottom) to 1 (top), y from 0 to 1.5.
        Near(new Vector3(9.5f, 0f, 0f), skin.Bounds.Min, "bent min");
        // The instance's 10 along x plus the bent bar's reach of 1 gives 11; the height falls from
        // 2 to 1.5 as the top folds over.
        Near(new Vector3(11f, 1.5f, 0f), skin.Bounds.Max, "bent max");
    }

    /// <summary>
    /// Compares element by element with a tolerance of 1e-4, because the quarter turn leaves small
    /// rounding errors where zeros are expected.
    /// </summary>
    private static bool MatrixNear(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f) return false;
            }
        }
        return true;
    }

    [Fact]
    public void The_legacy_animation_plays_the_models_clip_the_same_way()
    {
        var model = Model.Parse("two-bone.glb", TwoBoneModel.Glb());
        SceneObject root = Instance();
        // Both components would pose the same nodes; with the Animator off, Root's movement comes
        // from the Animation alone.
        root.GetComponent<Animator>()!.Enabled = false;
        Animation animation = root.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        animation.AddClip(model.GetClip("Lift")!, "Lift");
        animation.Play("Lift");
        // Five frames of 0.1 s reach 0.5 s, the middle of Lift.
        Frames(5, 0.1f);

        // Root rose by half a unit: every corner moves with it, the bar unbent.
        Vector3[] corners = DrawnBar().Corners!;
        // Corners are kept in glTF's space, so x is negated to get engine space before the half
        // unit of height is added.
        for (int i = 0; i < 6; i++) Near(new Vector3(-TwoBoneModel.Corners[i].X, TwoBoneModel.Corners[i].Y + 0.5f, 0f), corners[i], $"corner {i}");
    }

    [Fact]
    public void A_model_with_a_picture_in_its_file_draws_with_it()
    {
        byte[] png = TestPng.Solid(4, 4, 255, 0, 0, 255);
        Model model = Model.Parse("two-bone.glb", TwoBoneModel.Glb(image: png));
        Mesh bar = model.FindMesh("Bar")!;
        var picture = Assert.IsType<Texture>(bar.Texture);
        Assert.Equal((4, 4), (picture.Width, picture.Height));
        // The first four bytes are the top left pixel as red, green, blue, alpha, so a decoder
        // that swaps channels fails here.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, picture.Pixels[..4]);
        model.Instantiate();
        var eye = new SceneObject("Eye");
        eye.Node.Position = new Vector3(0f, 1f, -10f);
        eye.AddComponent<Camera>();
        Frames(1);
        Assert.NotEqual(0, DrawnBar().Texture);
    }

    /// <summary>
    /// The damage strings are compared literally in the body. A row whose text matches none of them
    /// builds an undamaged file, and the expected exception does not come.
    /// </summary>
    [Theory]
    [InlineData("bone past the skin", "names bone 7 but skin 0 has 2 joints")]
    [InlineData("keys out of order", "key time 0.5 out of order")]
    [InlineData("no weight", "vertex 0 has no weight on any bone")]
    [InlineData("not a picture", "image \"image0\" is neither a PNG nor a JPEG picture")]
    public void A_broken_skin_animation_or_picture_is_refused_naming_the_model_and_the_fault(string damage, string message)
    {
        Vector3[] c = TwoBoneModel.Corners;
        // Six corners with four bone slots each make 24 entries; zeros tie every slot to the
        // skin's first joint.
        ushort[] joints = new ushort[24];
        // Full weight in the first slot of each corner, at indices 0, 4, 8 and so on, and none in
        // the other three.
        float[] weights = Enumerable.Range(0, 24).Select(i => i % 4 == 0 ? 1f : 0f).ToArray();
        // Entry 4 is the first slot of corner 1, the one that carries weight; the skin has just
        // joints 0 and 1.
        if (damage == "bone past the skin") joints[4] = 7;
        if (damage == "no weight") weights[0] = 0f;
        var bar = new GlbMesh("Bar", c, c.Select(_ => Vector3.UnitZ).ToArray(), new Vector2[6], [0, 1, 3], [1f, 1f, 1f, 1f]) { Joints = joints, Weights = weights };
        GlbTreeNode[] nodes = [new("Character", -1, Vector3.Zero, Quaternion.Identity, 0, 0), new("Root", -1, Vector3.Zero, Quaternion.Identity), new("Tip", 1, Vector3.UnitY, Quaternion.Identity)];
        float[] times = damage == "keys out of order" ? [1f, 0.5f] : [0f, 1f];
        var clip = new GlbAnimationSpec("Lift", [new GlbTrack(1, "translation", times, [0f, 0f, 0f, 0f, 1f, 0f])]);
        byte[][] images = damage == "not a picture" ? ["hello"u8.ToArray()] : [];
        // Written outside the assertion: the writer has to let the damage through, so that the
        // refusal comes from Parse.
        byte[] glb = GlbWriter.Write(new GlbScene([bar], nodes, [new GlbSkinSpec([1, 2], [Matrix4x4.Identity, Matrix4x4.Identity])], [clip], images));

        var e = Assert.ThrowsAny<FormatException>(() => Model.Parse("broken.glb", glb));
        Assert.Contains("\"broken.glb\"", e.Message);
        Assert.Contains(message, e.Message);
    }
}
