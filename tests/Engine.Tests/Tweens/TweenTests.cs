/*
 * Checks tweens, sequences and the smoothing and random helpers by comparing values after known
 * amounts of time. The tween tests start an animation on a shared node, advance the engine with
 * Frames(count, seconds per frame), and read the node back. Steps of 0.25 s are exact in binary,
 * so elapsed times add up without drift. Linear easing is set wherever a halfway value is checked,
 * which makes the expected number a plain fraction of the distance. The smoothing tests call the
 * math helpers directly and need no engine frames.
 */
using System.Numerics;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.Tweens;
using Quenmoor.Engine.UI;

namespace Quenmoor.Engine.Tests.Tweens;

public class TweenTests : EngineFixture
{
    private readonly Node _node;

    public TweenTests() => _node = new SceneObject("Moved").Node;

    /// <summary>
    /// The InOutCubic rows sit on either side of the midpoint: 4 * 0.25^3 = 0.0625 on the way in,
    /// and 1 - 4 * 0.25^3 = 0.9375 on the way out. The rows at 0 and 1 pin the end points.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 1f, 1f)]
    [InlineData(Ease.OutCubic, 0f, 0f)]
    public void Easings_map_progress_onto_their_curves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 0.0001f);

    [Fact]
    public void A_tween_starts_from_the_value_it_finds_when_it_first_plays()
    {
        // Y is 10 before the tween plays, so a quarter of the way to 20 is 12.5; X and Z must come
        // through untouched.
        _node.LocalPosition = new Vector3(1, 10, 3);
        Tweening.MoveLocalY(_node, 20, 1f).SetEase(Ease.Linear);
        Frames(1, 0.25f);
        Assert.Equal(new Vector3(1, 12.5f, 3), _node.LocalPosition);
        // Five frames make 1.25 s for a 1 s tween, so it must stop exactly on its end value and
        // leave the playing list.
        Frames(4, 0.25f);
        Assert.Equal(20f, _node.LocalPosition.Y);
        Assert.Equal(0, Tweening.PlayingCount);
    }

    [Fact]
    public void A_sequence_appends_joins_waits_and_calls_back_at_its_end()
    {
        Image image = new SceneObject("Img").AddComponent<Image>();
        image.Color = new Quenmoor.Engine.Rendering.Color(1, 0.5f, 0.25f, 0f);
        var done = new List<float>();
        Sequence seq = Tweening.NewSequence();
        seq.Append(Tweening.MoveLocalY(_node, 100, 1f).SetEase(Ease.Linear));
        // Join starts together with the move appended before it, so the 0.5 s fade adds nothing to
        // the length: 1 s move + 1 s wait + 1 s move = 3 s.
        seq.Join(Tweening.Fade(image, 1f, 0.5f).SetEase(Ease.Linear));
        seq.AppendInterval(1f);
        seq.AppendCallback(() => done.Add(-1));
        // This move takes its start when its turn comes, at Y = 100, and not the 0 the node has
        // while the sequence is being built.
        seq.Append(Tweening.MoveLocalY(_node, 0, 1f).SetEase(Ease.Linear));
        seq.OnComplete(() => done.Add(_node.LocalPosition.Y));
        Assert.Equal(3f, seq.Duration);

        // At 0.25 s the move is a quarter done (25) and the shorter fade half done (0.5); the fade
        // must leave red, green and blue alone.
        Frames(1, 0.25f);
        Assert.Equal(25f, _node.LocalPosition.Y, 0.001f);
        Assert.Equal(0.5f, image.Color.A, 0.001f);
        Assert.Equal(new Quenmoor.Engine.Rendering.Color(1, 0.5f, 0.25f, 0.5f), image.Color);
        // Now at 1.5 s, inside the wait: both first tweens rest on their end values and the
        // callback at 2 s has not run.
        Frames(5, 0.25f);
        Assert.Equal(100f, _node.LocalPosition.Y, 0.001f);
        Assert.Equal(1f, image.Color.A);
        Assert.Empty(done);
        // Reaches 2 s exactly, the end of the wait, where the callback fires once.
        Frames(2, 0.25f);
        Assert.Equal([-1f], done);
        Frames(1, 0.25f);
        Assert.Equal(75f, _node.LocalPosition.Y, 0.001f);
        // Reaches 3 s; the completion callback records Y = 0, which shows the last move was
        // applied before it ran.
        Frames(3, 0.25f);
        Assert.Equal([-1f, 0f], done);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void A_large_step_plays_every_part_of_a_sequence_in_order()
    {
        Sequence seq = Tweening.NewSequence();
        seq.Append(Tweening.MoveLocalY(_node, 100, 0.4f));
        seq.AppendInterval(1f);
        seq.Append(Tweening.MoveLocalY(_node, 250, 0.4f));
        // The cap on a frame's delta must exceed 5 s, or the single step below could be cut short
        // of the sequence's 1.8 s.
        EngineTime.MaximumDeltaTime = 10f;
        Frames(1, 5f);
        Assert.Equal(250f, _node.LocalPosition.Y);
    }

    [Fact]
    public void Killing_without_completing_stops_where_it_is_and_skips_the_callback()
    {
        bool completed = false;
        Tweener t = Tweening.MoveLocalX(_node, 10, 1f).SetEase(Ease.Linear);
        t.OnComplete(() => completed = true);
        Frames(2, 0.25f);
        t.Kill();
        // Four more frames would have carried a live tween to 10; X must stay at the 5 reached
        // after 0.5 s.
        Frames(4, 0.25f);
        Assert.Equal(5f, _node.LocalPosition.X, 0.001f);
        Assert.False(completed);
        Assert.False(t.IsActive);

        Tweener u = Tweening.MoveLocalX(_node, 20, 1f);
        u.OnComplete(() => completed = true);
        // No frame has run since this tween was made, yet completing it must still apply the end
        // value and call back.
        u.Kill(complete: true);
        Assert.Equal(20f, _node.LocalPosition.X);
        Assert.True(completed);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 1.5f, 5f)]
    [InlineData(LoopType.Yoyo, 2, 1.5f, 5f)]
    [InlineData(LoopType.Yoyo, 2, 1.25f, 7.5f)]
    [InlineData(LoopType.Yoyo, 2, 3f, 0f)]
    [InlineData(LoopType.Restart, 2, 3f, 10f)]
    [InlineData(LoopType.Yoyo, 3, 3f, 10f)]
    public void Loops_restart_or_play_back(LoopType type, int loops, float seconds, float expected)
    {
        // One loop lasts 1 s. At 1.25 s a yoyo is 0.25 s into its way back, giving 7.5. At 3 s the
        // loops are used up: two yoyo loops end at the start value 0, three end at 10, and a
        // restart ends at 10.
        Tweening.To(v => _node.LocalPosition = new Vector3(v, 0, 0), 0f, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        Frames((int)(seconds / 0.25f), 0.25f);
        Assert.Equal(expected, _node.LocalPosition.X, 0.001f);
    }

    [Fact]
    public void Tweens_that_ignore_the_time_scale_keep_playing_when_time_stops()
    {
        Node other = new SceneObject("Other").Node;
        // SetUpdate(true) lets this tween advance on unscaled time, while the other one waits on
        // the stopped clock.
        Tweening.MoveLocalX(_node, 10, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Tweening.MoveLocalX(other, 10, 1f).SetEase(Ease.Linear);
        EngineTime.TimeScale = 0f;
        Frames(2, 0.25f);
        Assert.Equal(5f, _node.LocalPosition.X, 0.001f);
        Assert.Equal(0f, other.LocalPosition.X);
    }

    [Fact]
    public void A_scale_tween_and_the_default_ease_apply_and_destroyed_targets_end_quietly()
    {
        Tweening.DefaultEase = Ease.Linear;
        // From the scale 1 to 3, half of the second gives 2 on X and Y; this relies on the linear
        // default set just before.
        Tweening.ScaleTo(_node, new Vector3(3, 3, 1), 1f);
        Frames(2, 0.25f);
        Assert.Equal(new Vector3(2, 2, 1), _node.LocalScale);
        SceneObject.Destroy(_node.SceneObject);
        // Runs past the tween's end with its target gone: it must leave the playing list without
        // logging an error.
        Frames(4, 0.25f);
        Assert.Equal(0, Tweening.PlayingCount);
        Assert.DoesNotContain(Logged, e => e.Level == Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void A_tween_cannot_be_placed_in_two_sequences()
    {
        Tweener t = Tweening.MoveLocalX(_node, 1, 1f);
        Tweening.NewSequence().Append(t);
        Assert.Throws<InvalidOperationException>(() => Tweening.NewSequence().Append(t));
    }
}

public class SmoothingTests
{
    [Fact]
    public void Damped_smoothing_arrives_without_overshooting()
    {
        float value = 1000f, velocity = 0f;
        var seen = new List<float>();
        // 120 steps of 1/60 s cover 2 s. Index 17 is the value after 18 steps, or 0.3 s, which is
        // one smoothing time: 100 + 900 * 0.406 is about 465.
        for (int i = 0; i < 120; i++)
        {
            value = MathUtil.SmoothDamp(value, 100f, ref velocity, 0.3f, float.PositiveInfinity, 1f / 60f);
            seen.Add(value);
        }
        Assert.All(seen, v => Assert.True(v >= 100f));
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second <= p.First));
        Assert.Equal(100f, seen[^1], 0.5f);
        // Critically damped: (1 + 2) e^-2 of the distance, about 40 %, is left after one smoothing time.
        Assert.InRange(seen[17], 430f, 500f);
    }

    [Fact]
    public void A_speed_limit_caps_the_step()
    {
        // A far target is pulled in to maxSpeed * smoothTime away: the step is the one towards 1, not 1000.
        float velocity = 0f, nearVelocity = 0f;
        float next = MathUtil.SmoothDamp(0f, 1000f, ref velocity, 0.1f, 10f, 0.1f);
        float near = MathUtil.SmoothDamp(0f, 1f, ref nearVelocity, 0.1f, 0.1f);
        Assert.InRange(next, 0.1f, 1f);
        Assert.Equal(near, next, 4);
        Assert.Equal(nearVelocity, velocity, 4);
    }

    /// <summary>
    /// The tolerance must grow with the values: near 1000 neighbouring floats are about 0.00006
    /// apart, so 1000.0001 is only two steps away, while 0.001 is a real difference beside 1 or 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1000f, 1000.0001f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-3f, false)]
    public void Approximate_equality_scales_with_the_values(float a, float b, bool equal) =>
        Assert.Equal(equal, MathUtil.Approximately(a, b));

    [Fact]
    public void Points_in_the_unit_circle_fill_the_disc()
    {
        // A fixed seed makes the sample repeatable, so the statistical bounds below give the same
        // result on each run.
        EngineRandom.InitState(42);
        var points = Enumerable.Range(0, 4000).Select(_ => EngineRandom.InsideUnitCircle()).ToList();
        Assert.All(points, p => Assert.True(p.Length() <= 1f));
        // Uniform over the area: a quarter of the points lie within half the radius.
        double inner = points.Count(p => p.Length() < 0.5f) / (double)points.Count;
        // Picking the radius uniformly would put about half the points in here instead of a
        // quarter, crowding the centre.
        Assert.InRange(inner, 0.22, 0.28);
        Assert.InRange(points.Average(p => p.X), -0.05, 0.05);
        // One quadrant should hold about 1000 of the 4000 points, which catches a sign or axis
        // that is favoured.
        Assert.InRange(points.Count(p => p.X < 0 && p.Y > 0), 900, 1100);
    }
}
