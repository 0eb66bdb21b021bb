using System.Numerics;
using Framework.Utility;
using Quenmoor.Engine.Animations;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Physics;
using Quenmoor.Engine.Scene;
using Quenmoor.ModelGen;
using Quenmoor.Shell.Tests.UI;

namespace Quenmoor.Shell.Tests.Utility;

/// <summary>The sample's walker, driven from Lua: the animator, IsCurrAnim and colliders around its pose.</summary>
public sealed class AnimatedModelTests : UISceneFixture
{
    private readonly Model _walker = Model.Parse("walker.glb", Character.Glb());

    private void Step(int frames, float dt)
    {
        for (int i = 0; i < frames; i++) Loop.Step(dt);
    }

    [Fact]
    public void IsCurrAnim_answers_for_the_first_layers_current_state_which_a_cross_fade_changes_only_when_it_ends()
    {
        SceneObject walker = _walker.Instantiate();
        Lua.Set("animator", walker.GetComponent<Animator>());
        Lua.DoString("U = Framework.Utility.Util assert(U.IsCurrAnim(animator, 'Walk')) assert(animator:CrossFade('Idle', 0.3))");
        Step(2, 0.1f);

        Assert.True(Lua.DoString<bool>("return U.IsCurrAnim(animator, 'Walk') and not U.IsCurrAnim(animator, 'Idle') and animator:IsInTransition(0)"));
        Step(2, 0.1f);
        Assert.True(Lua.DoString<bool>("return U.IsCurrAnim(animator, 'Idle') and not U.IsCurrAnim(animator, 'Walk') and not animator:IsInTransition(0)"));
        Assert.True(Lua.DoString<bool>("return U.IsCurrAnim(nil, 'Idle') == false and U.IsCurrAnim(animator, 'idle') == false"));
        Assert.Equal("Idle", Lua.DoString<string>("return animator:GetCurrentAnimatorStateInfo(0).Name"));
    }

    [Fact]
    public void A_model_shows_a_JPEG_picture_from_its_own_file_too()
    {
        var square = new GlbMesh("Square", [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 1f, 0f)], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            [new(0f, 0f), new(1f, 0f), new(0f, 1f)], [0, 1, 2], [1f, 1f, 1f, 1f]) { Image = 0 };
        byte[] glb = GlbWriter.Write(new GlbScene([square], [new GlbTreeNode("Square", -1, Vector3.Zero, Quaternion.Identity, 0)], [], [], [TestJpeg.Solid(8, 8, 20, 200, 40)]));

        var picture = Assert.IsType<Quenmoor.Engine.Rendering.Texture>(Model.Parse("square.glb", glb).FindMesh()!.Texture);
        Assert.Equal((8, 8), (picture.Width, picture.Height));
        // A JPEG keeps colours only near: green well above red and blue.
        Assert.True(picture.Pixels[1] > 150 && picture.Pixels[0] < 80 && picture.Pixels[2] < 90, $"{picture.Pixels[0]},{picture.Pixels[1]},{picture.Pixels[2]}");
    }

    [Fact]
    public void AddCollider_boxes_the_walker_as_it_stands_in_its_pose()
    {
        SceneObject walker = _walker.Instantiate();
        Animator animator = walker.GetComponent<Animator>()!;
        foreach (AnimationClip clip in _walker.Clips) clip.Loop = false;
        // A quarter into the walk the left leg swings 30 degrees forward and the right one back.
        animator.Play("Walk", 0, 0.25f);
        Step(1, 0f);
        Util.AddCollider(walker.Node);
        BoxCollider striding = walker.GetComponent<BoxCollider>()!;

        animator.Play("Idle", 0, 0f);
        Step(1, 0f);
        Util.AddCollider(walker.Node);
        BoxCollider standing = walker.GetComponent<BoxCollider>()!;

        // Standing, the legs hang straight: front to back the box is the torso's 0.4. Striding, a leg 0.95 long
        // turned 30 degrees reaches 0.95 sin 30 = 0.475 out, plus its 0.08 round end seen at that angle.
        Assert.Equal(0.4f, standing.Size.Z, 2);
        Assert.True(striding.Size.Z > 0.95f, $"striding depth {striding.Size.Z}");
        // Standing 1.85 tall on the ground; striding, the hips ride 0.04 higher and the legs reach less far down.
        Assert.Equal(1.85f, standing.Size.Y, 2);
        Assert.True(striding.Size.Y < 1.85f, $"striding height {striding.Size.Y}");
    }
}
