/*
 * Runs animation clips on real scene nodes, stepping the engine by fixed frame times and comparing
 * the resulting transforms. Most tests share one clip that slides along X, so expected positions
 * follow directly from the elapsed time. The last test samples a clip by itself, without a node.
 */
using System.Numerics;
using Quenmoor.Engine.Animations;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Tests.Animations;

public sealed class AnimationTests : EngineFixture
{
    /// <summary>
    /// X runs from 0 to 10 within one second, so X is ten times the clip time. The single scale key
    /// lies in the middle of the clip.
    /// </summary>
    private static AnimationClip Slide(bool loop)
    {
        var clip = new AnimationClip { Name = "slide", Loop = loop };
        clip.SetPositionKey(0f, Vector3.Zero);
        clip.SetPositionKey(1f, new Vector3(10f, 0f, 0f));
        clip.SetScaleKey(0.5f, new Vector3(2f, 2f, 2f));
        return clip;
    }

    [Theory]
    [InlineData(false, 0.25f, 2.5f, true)]
    [InlineData(false, 1.5f, 10f, false)]
    [InlineData(true, 1.25f, 2.5f, true)]
    public void A_playing_clip_moves_its_node_by_the_engines_time(bool loop, float seconds, float expectedX, bool stillPlaying)
    {
        var go = new SceneObject("Mover");
        Animation animation = go.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        animation.AddClip(Slide(loop), "slide");
        Assert.True(animation.Play("slide"));

        // Rounding matters because the float division may land just below a whole number, and a
        // bare cast would then lose a frame.
        int frames = (int)MathF.Round(seconds / 0.05f);
        Frames(frames, 0.05f);

        // Looping wraps 1.25 s to 0.25 s, hence 2.5; without a loop, 1.5 s holds the last key at
        // 10 and the clip stops.
        Assert.Equal(expectedX, go.Node.LocalPosition.X, 3);
        // A lone key applies at times before and after it as well.
        Assert.Equal(new Vector3(2f, 2f, 2f), go.Node.LocalScale);
        Assert.Equal(stillPlaying, animation.IsPlayingClip("slide"));
    }

    [Fact]
    public void A_states_speed_and_weight_scale_how_far_and_how_strongly_it_moves_the_node()
    {
        var go = new SceneObject("Mover");
        go.Node.LocalPosition = new Vector3(2f, 0f, 0f);
        Animation animation = go.AddComponent<Animation>();
        animation.AddClip(Slide(false), "slide");
        // A frame of zero length lets automatic play start without moving the clip's time.
        Frames(1, 0f);
        AnimationState state = animation.GetState("slide")!;
        Assert.True(state.Enabled);
        state.Speed = 0.5f;
        state.Weight = 0.5f;
        Frames(5, 0.1f);
        // Five frames of 0.1 s at half speed make 0.25 s, which is also the normalized time
        // because the clip lasts one second.
        Assert.Equal(0.25f, state.Time, 4);
        Assert.Equal(0.25f, state.NormalizedTime, 4);
        // Half way from where the node stood when play began (2) to the clip's 2.5.
        Assert.Equal(2.25f, go.Node.LocalPosition.X, 3);
        Assert.False(animation.Play("missing"));
        animation.Stop();
        Assert.False(animation.IsPlaying);
    }

    [Fact]
    public void A_clips_length_is_its_last_key_and_rotations_turn_the_short_way()
    {
        var clip = new AnimationClip { Name = "turn" };
        clip.SetRotationKey(0f, Quaternion.Identity);
        clip.SetRotationKey(2f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        Assert.Equal(2f, clip.Length);
        Quaternion half = clip.SampleRotation(1f)!.Value;
        // A quaternion's W is the cosine of half its angle, so this recovers 45 degrees, half of
        // the 90 degree turn.
        Assert.Equal(MathF.PI / 4f, 2f * MathF.Acos(half.W), 3);
        // A channel without keys samples to null, not to zero.
        Assert.Null(clip.SamplePosition(1f));
        Assert.Contains("clip \"turn\"", Assert.Throws<ArgumentOutOfRangeException>(() => clip.SetPositionKey(-1f, Vector3.Zero)).Message);
    }
}
