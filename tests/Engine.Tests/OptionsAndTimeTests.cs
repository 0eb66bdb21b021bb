/*
 * Steps the engine by hand and checks frame time, fixed steps, main-thread work, injected input,
 * screen settings and simple drawing. Frames(count, delta) drives everything, so expected times
 * are plain sums of the deltas. FixedCounter counts fixed steps and keeps the delta it saw in
 * them. DrawingTests reads the rectangles the backend recorded for the last frame.
 */
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Tests;

public class OptionsAndTimeTests : EngineFixture
{
    [Fact]
    public void Time_advances_by_the_stepped_delta_and_scale()
    {
        Frames(3, 0.1f);
        Assert.Equal(3, EngineTime.FrameCount);
        Assert.Equal(0.3, EngineTime.Time, 5);
        EngineTime.TimeScale = 0.5f;
        Frames(2, 0.1f);
        // 3 x 0.1 at full speed plus 2 x 0.1 at half speed gives 0.4; unscaled time runs on to
        // 0.5.
        Assert.Equal(0.4, EngineTime.Time, 5);
        Assert.Equal(0.5, EngineTime.UnscaledTime, 5);
        Assert.Equal(0.05f, EngineTime.DeltaTime, 5);
        Assert.Equal(0.1f, EngineTime.UnscaledDeltaTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineTime.TimeScale = -1f);
    }

    [Fact]
    public void Fixed_steps_accumulate_at_the_fixed_rate()
    {
        var counter = new SceneObject("f").AddComponent<FixedCounter>();
        Frames(10, 0.05f);
        // Ten frames of 0.05 s make 0.5 s, which holds 25 steps of 0.02 s.
        Assert.Equal(25, counter.Steps);
        Assert.Equal(0.02f, counter.SeenDelta, 5);
        Frames(1, 10f);
        // Without a limit the ten-second frame would run 500 steps; the test asks for an upper
        // bound, not an exact count.
        Assert.True(counter.Steps <= 25 + 17, $"a stall ran {counter.Steps - 25} fixed steps");
    }

    [Theory]
    [InlineData(0.01f, 0.3f, 1f / 3f)]
    [InlineData(0.02f, 2f, 5f)]
    public void A_long_frame_runs_at_most_eight_fixed_steps_and_drops_what_is_left(float fixedStep, float frame, float maximumDelta)
    {
        EngineTime.FixedDeltaTime = fixedStep;
        EngineTime.MaximumDeltaTime = maximumDelta;
        var counter = new SceneObject("f").AddComponent<FixedCounter>();
        Frames(1, frame);
        // The rows would need 30 steps (0.3 / 0.01) and 100 steps (2 / 0.02), and both are cut to
        // eight.
        Assert.Equal(8, counter.Steps);
        // A frame of zero length adds no time, so any further step here would come from a
        // remainder carried over.
        Frames(1, 0f);
        Assert.Equal(8, counter.Steps);
    }

    [Fact]
    public void The_frame_loop_thread_is_the_main_thread_even_when_a_worker_touched_it_first()
    {
        // The worker claims the role first, so the test thread has to win it back through Start.
        var worker = new Thread(MainThread.Claim);
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        Assert.False(MainThread.IsMainThread);
        GameHost.Current.Start(new Quenmoor.Engine.Rendering.HeadlessBackend());
        Assert.True(MainThread.IsMainThread);
        // Starts as null, so the last assertion also fails if the probe did not write its answer.
        bool? onWorker = null;
        var probe = new Thread(() => onWorker = MainThread.IsMainThread);
        probe.Start();
        Assert.True(probe.Join(TimeSpan.FromSeconds(5)));
        Assert.False(onWorker);
    }

    [Fact]
    public void Main_thread_work_runs_on_the_next_frame_and_errors_are_logged()
    {
        int ran = 0;
        var posted = new Thread(() =>
        {
            // The failing action is queued first, to show that its exception does not keep the
            // next one from running.
            MainThread.Post(() => throw new InvalidOperationException("queued failure"));
            MainThread.Post(() => ran++);
        });
        posted.Start();
        Assert.True(posted.Join(TimeSpan.FromSeconds(5)));
        Assert.Equal(0, ran);
        Frames(1);
        Assert.Equal(1, ran);
        Assert.Contains(Logged, e => e.Message.Contains("queued failure"));
    }

    [Fact]
    public void Input_injected_into_the_headless_backend_shows_for_one_frame()
    {
        Backend.PressPointer(new System.Numerics.Vector2(10, 20));
        Backend.TapKey(Key.Escape);
        Frames(1);
        Assert.True(Input.PointerDown);
        Assert.True(Input.PointerHeld);
        Assert.Equal(new System.Numerics.Vector2(10, 20), Input.PointerPosition);
        // A tap is press and release together, so the key is already reported as up in its first
        // frame.
        Assert.True(Input.GetKeyUp(Key.Escape));
        Backend.ReleasePointer(new System.Numerics.Vector2(11, 21));
        Frames(1);
        Assert.False(Input.PointerDown);
        Assert.True(Input.PointerUp);
        // The release of the key lasts one frame, as do the pointer's down and up.
        Assert.False(Input.GetKeyUp(Key.Escape));
        Frames(1);
        Assert.False(Input.PointerUp);
    }

    [Fact]
    public void Screen_settings_reach_the_backend()
    {
        AppSettings.TargetFrameRate = 60;
        Display.SetResolution(1920, 1080, false);
        Frames(1);
        Assert.Equal(60, Backend.TargetFrameRate);
        Assert.Equal((1920, 1080), (Display.Width, Display.Height));
    }

    public sealed class FixedCounter : ScriptComponent
    {
        public int Steps;
        public float SeenDelta;

        protected override void FixedUpdate()
        {
            Steps++;
            // Inside a fixed step DeltaTime gives the fixed step, 0.02, not the frame's 0.05.
            SeenDelta = EngineTime.DeltaTime;
        }
    }
}

public class DrawingTests : EngineFixture
{
    [Fact]
    public void Enabled_drawables_draw_each_frame_at_their_world_placement()
    {
        var parent = new SceneObject("parent");
        parent.Node.LocalPosition = new System.Numerics.Vector3(10f, 20f, 0f);
        var rect = new SceneObject("rect", parent.Node).AddComponent<Quenmoor.Engine.Rendering.ColorRect>();
        rect.Node.LocalPosition = new System.Numerics.Vector3(5f, 5f, 0f);
        rect.Size = new System.Numerics.Vector2(30f, 40f);
        Frames(1);
        // The parent's (10, 20) plus the child's (5, 5) gives the corner (15, 25); the size is
        // taken as set.
        Assert.Equal([(new Quenmoor.Engine.Rendering.Rect(15f, 25f, 30f, 40f), Quenmoor.Engine.Rendering.Color.White)], Backend.LastFills);
        rect.Enabled = false;
        Frames(1);
        Assert.Empty(Backend.LastFills);
        // The frame that drew nothing still counts as drawn.
        Assert.Equal(2, Backend.FramesDrawn);
    }
}
