/*
 * Drives the gesture recognizers with simulated pointer, wheel and key input and compares the
 * states they report. Recognizer creates one and hooks its StateUpdated, so that each report lands
 * in _reports as a state and a movement, such as "Began 50,0". Tests then press, move and release
 * at offsets from the screen centre and compare the whole list, so an extra report fails as surely
 * as a missing one.
 */
using System.Numerics;
using Quenmoor.Engine.Gestures;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.Tests.UI;

namespace Quenmoor.Engine.Tests.Gestures;

public class GestureTests : UIFixture
{
    private readonly List<string> _reports = new();

    private T Recognizer<T>() where T : GestureRecognizer, new()
    {
        T recognizer = new SceneObject(typeof(T).Name).AddComponent<T>();
        // Movements are rounded to whole numbers for the text. The callback is a plain assignment,
        // so a test that sets its own replaces this one and leaves _reports empty.
        recognizer.StateUpdated = r => _reports.Add($"{r.State} {r.DeltaX:0},{r.DeltaY:0}");
        // One frame passes before any input, so the recognizer is already running when the press
        // comes.
        Frames(1);
        return recognizer;
    }

    private void Hold(int frames) => Frames(frames);

    [Fact]
    public void A_quick_still_press_is_a_tap_and_a_moved_one_fails()
    {
        TapGestureRecognizer tap = Recognizer<TapGestureRecognizer>();
        Click(Center(10, 10));
        Assert.Equal(["Ended 0,0"], _reports);
        // The screen centre is (640, 360) here, so an offset of 10 each way gives 650 and 370.
        Assert.Equal(650f, tap.FocusX);
        Assert.Equal(370f, tap.FocusY);

        _reports.Clear();
        Press(Center());
        MoveTo(Center(30));
        Release(Center(30));
        Assert.Equal(["Failed 0,0"], _reports);
    }

    [Fact]
    public void Two_taps_in_a_row_make_a_double_tap()
    {
        TapGestureRecognizer tap = Recognizer<TapGestureRecognizer>();
        tap.NumberOfTapsRequired = 2;
        Click(Center());
        // The first tap on its own reports nothing, neither progress nor failure.
        Assert.Empty(_reports);
        Click(Center());
        Assert.Equal(["Ended 0,0"], _reports);
    }

    [Fact]
    public void A_long_press_begins_after_its_time_then_reports_moves_until_release()
    {
        Recognizer<LongPressGestureRecognizer>();
        Press(Center());
        // At 60 frames a second this is about half a second, still too short; the ten further
        // frames take it past the required time.
        Hold(30);
        Assert.Empty(_reports);
        Hold(10);
        Assert.Equal(["Began 0,0"], _reports);
        MoveTo(Center(40, -20));
        Release(Center(40, -20));
        Assert.Equal(["Began 0,0", "Executing 40,-20", "Ended 0,0"], _reports);
    }

    [Fact]
    public void A_press_lifted_early_is_no_long_press()
    {
        Recognizer<LongPressGestureRecognizer>();
        Press(Center());
        Hold(10);
        Release(Center());
        Assert.Equal(["Failed 0,0"], _reports);
    }

    [Fact]
    public void A_pan_starts_beyond_the_threshold_and_reports_each_frames_movement()
    {
        PanGestureRecognizer pan = Recognizer<PanGestureRecognizer>();
        Press(Center());
        // Five units stay below the pan threshold and report nothing, but they are not lost: the
        // first report gives the full 50 from the press point.
        MoveTo(Center(5));
        Assert.Empty(_reports);
        MoveTo(Center(50));
        MoveTo(Center(70, 10));
        Release(Center(70, 10));
        Assert.Equal(["Began 50,0", "Executing 20,10", "Ended 0,0"], _reports);
        // Distance is the total since the press, 50 + 20 = 70, while the deltas cover one report
        // each.
        Assert.Equal(70f, pan.DistanceX);
        Assert.Equal(10f, pan.DistanceY);
    }

    [Fact]
    public void A_drag_with_shift_held_rotates_instead_of_panning()
    {
        PanGestureRecognizer pan = Recognizer<PanGestureRecognizer>();
        int pans = 0;
        // Replaces the recorder on the pan, so only the rotation writes to _reports and any pan
        // report is counted separately.
        pan.StateUpdated = _ => pans++;
        RotateGestureRecognizer rotate = Recognizer<RotateGestureRecognizer>();
        Backend.PressKey(Key.Shift);
        Press(Center(100, 0));
        // The points lie on a circle of radius 100 around the centre at 0, 45 and 90 degrees,
        // which gives the quarter turn checked below.
        MoveTo(Center(71, 71));
        MoveTo(Center(0, 100));
        Release(Center(0, 100));
        Backend.ReleaseKey(Key.Shift);
        Frames(1);

        Assert.Equal(0, pans);
        // Only the state names are compared, as the pointer movement is of no interest for a
        // rotation.
        Assert.Equal(["Began", "Executing", "Ended"], _reports.Select(r => r.Split(' ')[0]));
        Assert.Equal(90f, rotate.RotationRadians * 180f / MathF.PI, 1);
        Assert.Equal(GestureRecognizerState.Ended, rotate.State);
    }

    [Theory]
    [InlineData(200, 0, 3, "Right")]
    [InlineData(-200, 0, 3, "Left")]
    [InlineData(10, 150, 3, "Up")]
    [InlineData(0, -150, 3, "Down")]
    public void A_quick_drag_is_a_swipe_in_its_main_direction(int dx, int dy, int frames, string direction)
    {
        SwipeGestureRecognizer swipe = Recognizer<SwipeGestureRecognizer>();
        Press(Center());
        // Whole-number steps: 200 over 3 frames gives 66, 133 and 200. Multiplying before dividing
        // makes the last step land exactly on the target.
        for (int i = 1; i <= frames; i++) MoveTo(Center(dx * i / frames, dy * i / frames));
        Release(Center(dx, dy));
        Assert.Equal(GestureRecognizerState.Ended, swipe.State);
        Assert.Equal(direction, swipe.EndDirection.ToString());
    }

    [Fact]
    public void A_slow_drag_is_no_swipe()
    {
        SwipeGestureRecognizer swipe = Recognizer<SwipeGestureRecognizer>();
        Press(Center());
        // At 240 units this goes further than the 200-unit swipe above, but in 120 small moves, so
        // it is slowness and not distance that fails it.
        for (int i = 1; i <= 120; i++) MoveTo(Center(i * 2));
        Release(Center(240));
        Assert.Equal(GestureRecognizerState.Failed, swipe.State);
    }

    [Fact]
    public void The_wheel_scales_while_it_turns()
    {
        ScaleGestureRecognizer scale = Recognizer<ScaleGestureRecognizer>();
        var multipliers = new List<float>();
        scale.StateUpdated = r => multipliers.Add(((ScaleGestureRecognizer)r).ScaleMultiplier);
        MoveTo(Center());
        Backend.Scroll(1);
        Frames(1);
        Assert.Equal(GestureRecognizerState.Began, scale.State);
        Backend.Scroll(-2);
        Frames(1);
        Assert.Equal(GestureRecognizerState.Executing, scale.State);
        // A frame without wheel movement ends the gesture and reports a multiplier of 1. Before
        // that a notch counts for 0.1: 1 gives 1.1 and -2 gives 0.8.
        Frames(1);
        Assert.Equal(GestureRecognizerState.Ended, scale.State);
        Assert.Equal([1.1f, 0.8f, 1f], multipliers);
    }

    [Fact]
    public void A_gesture_only_starts_inside_its_view()
    {
        PanGestureRecognizer pan = Recognizer<PanGestureRecognizer>();
        // The view reaches 100 units from the centre, so a press at 300 is outside. Its move of 60
        // would be enough for a pan, as the second half shows, so only the view holds it back.
        pan.View = Rect("MapView", Root.Node, new Vector2(200, 200), Vector2.Zero);
        Press(Center(300));
        MoveTo(Center(360));
        Release(Center(360));
        Assert.Empty(_reports);
        Press(Center());
        MoveTo(Center(60));
        Release(Center(60));
        Assert.Equal(["Began 60,0", "Ended 0,0"], _reports);
    }
}
