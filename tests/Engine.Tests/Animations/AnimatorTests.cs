/*
 * Tests the Animator on a two-bone model by advancing engine time with Frames and reading the
 * bones' resulting pose. The clip "Bend" turns Root/Tip and "Lift" raises Root, so one angle and
 * one height show how far each clip has played and how strongly it is blended in. The expected
 * numbers follow from frame count times frame length, scaled by speed, fade or layer weight.
 */
using System.Numerics;
using Quenmoor.Engine.Animations;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Tests.Animations;

public sealed class AnimatorTests : EngineFixture
{
    private readonly Model _model = Model.Parse("two-bone.glb", TwoBoneModel.Glb());

    private (SceneObject Root, Animator Animator) Instance()
    {
        SceneObject root = _model.Instantiate();
        return (root, root.GetComponent<Animator>()!);
    }

    private static float RootHeight(SceneObject root) => root.Node.Find("Root")!.LocalPosition.Y;

    /// <summary>
    /// Takes the rotation angle from the quaternion's W. The absolute value is used because q and
    /// -q are the same rotation, and the clamp keeps a rounding error above 1 from making Acos
    /// return NaN. The result carries no direction and lies between 0 and 180.
    /// </summary>
    private static float TipAngleDegrees(SceneObject root)
    {
        Quaternion q = root.Node.Find("Root/Tip")!.LocalRotation;
        return 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;
    }

    [Fact]
    public void A_models_animator_starts_in_its_first_clip_and_plays_it_by_the_engines_time_and_its_speed()
    {
        (SceneObject root, Animator animator) = Instance();
        Assert.Equal("Bend", animator.CurrentStateName);
        Assert.Equal(1, animator.LayerCount);
        animator.Speed = 0.5f;
        // Five frames of 0.1 s at half speed play 0.25 s, a quarter of the one-second clip, and a
        // quarter of its 90 degrees is 22.5.
        Frames(5, 0.1f);

        AnimatorStateInfo info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(0.25f, info.NormalizedTime, 4);
        Assert.True(info.Loop && info.IsName("Bend"));
        Assert.Equal(22.5f, TipAngleDegrees(root), 2);
        // A looping state goes round: whole loops count in the normalised time.
        Frames(20, 0.1f);
        // Twenty more frames add exactly one loop, so the time reads 1.25 while the pose is the
        // same as at 0.25.
        Assert.Equal(1.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(22.5f, TipAngleDegrees(root), 2);
    }

    [Fact]
    public void A_cross_fade_keeps_the_state_it_leaves_current_until_it_is_over_and_blends_the_two_meanwhile()
    {
        (SceneObject root, Animator animator) = Instance();
        // A frame of zero length runs the engine once without advancing the clip.
        Frames(1, 0f);
        Assert.True(animator.CrossFade("Lift", 0.4f));
        Frames(2, 0.1f);

        Assert.Equal("Bend", animator.CurrentStateName);
        Assert.Equal("Lift", animator.GetNextStateName(0));
        Assert.True(animator.IsInTransition(0));
        // Lift 0.2 s in puts Root at 0.2; half faded in, 0.1.
        Assert.Equal(0.1f, RootHeight(root), 4);
        // Brings the fade to its full 0.4 s. Lift has run since the fade began, so Root stands at
        // 0.4 and does not restart from 0.
        Frames(2, 0.1f);
        Assert.Equal("Lift", animator.CurrentStateName);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(0.4f, RootHeight(root), 4);
        Assert.True(animator.CrossFade("Lift", 0.4f), "fading to the state already playing changes nothing");
        Assert.False(animator.IsInTransition(0));
    }

    [Fact]
    public void A_second_layer_lies_over_the_first_by_its_weight()
    {
        var controller = new AnimatorController { Name = "layers" };
        controller.AddState("Bend", _model.GetClip("Bend")!);
        controller.AddLayer("Upper").DefaultWeight = 0.5f;
        // The last argument is the layer's index; "Upper" is layer 1, after the base layer.
        controller.AddState("Lift", _model.GetClip("Lift")!, 1);
        (SceneObject root, Animator animator) = Instance();
        animator.Controller = controller;
        Frames(6, 0.1f);

        Assert.Equal(("Bend", "Lift"), (animator.GetCurrentStateName(0), animator.GetCurrentStateName(1)));
        // Lift alone would have Root at 0.6 after 0.6 s; weight 0.5 over a base layer that leaves
        // it at 0 gives 0.3.
        Assert.Equal(0.3f, RootHeight(root), 4);
        // Bend's full 0.6 of 90 degrees: the upper layer does not weaken a bone that its clip
        // leaves alone.
        Assert.Equal(54f, TipAngleDegrees(root), 2);
        animator.SetLayerWeight(1, 0f);
        // The new weight shows in the pose only after a frame; zero length keeps both clips where
        // they are.
        Frames(1, 0f);
        Assert.Equal(0f, RootHeight(root), 4);
        Assert.Equal(1, animator.GetLayerIndex("Upper"));
    }

    [Fact]
    public void An_override_controller_plays_the_bases_states_with_its_own_clips()
    {
        var lift = new AnimationClip { Name = "Jump", Loop = false };
        lift.SetPositionKey("Root", 0f, Vector3.Zero);
        lift.SetPositionKey("Root", 1f, new Vector3(0f, 4f, 0f));
        var overrides = new AnimatorOverrideController(_model.Controller!);
        overrides.SetClip("Bend", lift);
        (SceneObject root, Animator animator) = Instance();
        animator.Controller = overrides;
        Frames(3, 0.25f);

        // The state keeps the base controller's name although the clip it now plays is called
        // "Jump".
        Assert.Equal("Bend", animator.CurrentStateName);
        // Three frames of 0.25 s reach 0.75 of the way from height 0 to 4. Tip stays at 0 degrees
        // because the replacement clip has no keys for it.
        Assert.Equal(3f, RootHeight(root), 4);
        Assert.Equal(0f, TipAngleDegrees(root), 2);
        Assert.Same(lift, overrides.GetClip("Bend"));
        Assert.Contains(lift, overrides.AnimationClips);
    }

    [Fact]
    public void Playing_a_state_the_controller_lacks_warns_naming_the_state_and_the_object()
    {
        (SceneObject _, Animator animator) = Instance();
        Assert.False(animator.Play("Dance"));
        Assert.Contains(Logged, e => e.Message.Contains("\"Dance\"") && e.Message.Contains("\"two-bone\""));
        // An animator without a controller also answers false, with its own log message.
        Assert.False(new SceneObject("Bare").AddComponent<Animator>().CrossFade("Walk", 0.2f));
        Assert.Contains(Logged, e => e.Message.Contains("\"Bare\" has no controller"));
    }
}
