/*
 * Checks the frame counter by feeding chosen frame times through Step and comparing its label and
 * fps value with frames counted by hand. The constructor attaches the component before the first
 * Step, so that frame is counted too. Both tests open with a zero-length step, which starts the
 * counting window.
 */
using Framework;
using Quenmoor.Engine;

namespace Quenmoor.Shell.Tests.Diagnostics;

public sealed class FPSScriptsTests : ConsoleFixture
{
    private readonly FPSScripts _counter;

    public FPSScriptsTests() => _counter = DebugObject.AddComponent<FPSScripts>();

    [Fact]
    public void Thirty_frames_in_a_window_of_0_52_seconds_show_FPS_57_69()
    {
        // The first frame starts the window and counts as its first frame.
        Step(0f);
        Assert.Equal(60, AppSettings.TargetFrameRate);
        Assert.Equal("FPS:0.00", _counter.Label);
        // Elapsed time reaches 28 × 0.017 = 0.476 s here and fps is still 0. The next step brings
        // it to 0.52 s, where 30 / 0.52 = 57.69.
        for (int i = 0; i < 28; i++) Step(0.017f);
        Assert.Equal(0f, _counter.fps);
        Step(0.52f - 28 * 0.017f);
        Assert.Equal("FPS:57.69", _counter.Label);
        Step(0.01f);
        Assert.Contains(Backend.LastTexts, t => t.Text == "FPS:57.69" && t.Position.X >= Display.Width / 2 && t.Position.Y >= 50);
    }

    [Fact]
    public void The_counter_is_within_five_percent_of_the_frames_drawn_over_a_second()
    {
        Step(0f);
        int drawnBefore = Backend.FramesDrawn;
        var rng = new Random(7);
        double elapsed = 0;
        while (elapsed < 1.0)
        {
            float dt = (float)(0.012 + rng.NextDouble() * 0.01);
            Step(dt);
            elapsed += dt;
        }
        int drawn = Backend.FramesDrawn - drawnBefore;
        Assert.InRange(_counter.fps, drawn / elapsed * 0.95, drawn / elapsed * 1.05);
    }
}
