/*
 * Feeds pointer and touch events through the backend and checks what the gesture recognizers
 * report. Recognizer creates one on its own object and records its states; tests that need numbers
 * replace that callback with their own. Positions are given as offsets from the centre of the UI,
 * and Touch converts them to input coordinates and steps a frame, so that each movement is seen
 * separately. Expected values are mostly changes since the previous event, not totals.
 */
using System.Numerics;
using Quenmoor.Engine.Gestures;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.Tests.UI;
using Quenmoor.Engine.UI;

namespace Quenmoor.Engine.Tests.Gestures;

/// <summary>One-touch scale and rotate, the drawn-image gesture, the joystick, two fingers and the device facts, fed through the backend's events.</summary>
public sealed class GestureKindTests : UIFixture
{
    private readonly List<string> _states = new();

    private T Recognizer<T>() where T : GestureRecognizer, new()
    {
        T recognizer = new SceneObject(typeof(T).Name).AddComponent<T>();
        // StateUpdated is assigned, not added to, so a test that sets its own callback afterwards
        // stops the recording in _states.
        recognizer.StateUpdated = r => _states.Add(r.State.ToString());
        // One frame lets the new component start before the first touch arrives.
        Frames(1);
        return recognizer;
    }

    /// <summary>
    /// Moves an already pressed finger unless press is set, then steps one frame.
    /// </summary>
    private void Touch(int finger, Vector2 ui, bool press = false)
    {
        if (press) Backend.PressTouch(finger, ToInput(ui));
        else Backend.MoveTouch(finger, ToInput(ui));
        Frames(1);
    }

    [Fact]
    public void One_finger_scales_by_the_ratio_of_its_distances_from_the_centre()
    {
        OneTouchScaleGestureRecognizer scale = Recognizer<OneTouchScaleGestureRecognizer>();
        var factors = new List<float>();
        scale.StateUpdated = r => factors.Add(scale.ScaleMultiplier);
        Press(Center(100));
        MoveTo(Center(150));
        MoveTo(Center(300));
        MoveTo(Center(0, -150));
        Release(Center(0, -150));

        // 100 -> 150 -> 300 -> 150 from the centre; the release reports no change.
        Assert.Equal([1.5f, 2f, 0.5f, 1f], factors);
        // The total is the product of the steps: 1.5 x 2 x 0.5 x 1 = 1.5.
        Assert.Equal(1.5f, scale.TotalScale, 4);
        Assert.Equal(GestureRecognizerState.Ended, scale.State);
    }

    [Fact]
    public void One_finger_dragged_round_the_centre_turns_counter_clockwise_positive()
    {
        OneTouchRotateGestureRecognizer rotate = Recognizer<OneTouchRotateGestureRecognizer>();
        var turns = new List<float>();
        rotate.StateUpdated = r =>
        {
            turns.Add(MathF.Round(rotate.RotationDegreesDelta));
            _states.Add(r.State.ToString());
        };
        Press(Center(100));
        MoveTo(Center(0, 100));
        MoveTo(Center(-100));
        MoveTo(Center(0, 100));
        Release(Center(0, 100));

        // The finger stands at 0, 90, 180 and again 90 degrees, so the last move counts negative
        // and the release adds nothing.
        Assert.Equal([90f, 90f, -90f, 0f], turns);
        // The steps sum to 90 degrees: 90 + 90 - 90 + 0.
        Assert.Equal(MathF.PI / 2f, rotate.RotationRadians, 4);
        Assert.Equal(["Began", "Executing", "Executing", "Ended"], _states);
    }

    /// <summary>
    /// Strokes are x, y pairs measured from the centre. The last one resembles no template, yet
    /// Line is still expected as the closest name; what marks it as unmatched is the Failed state.
    /// </summary>
    public static TheoryData<string, float[], string, GestureRecognizerState> Strokes() => new()
    {
        { "a line drawn left to right", [-150, 0, -50, 2, 50, -2, 150, 0], "Line", GestureRecognizerState.Ended },
        { "a line drawn right to left", [150, 0, 0, 0, -150, 0], "Line", GestureRecognizerState.Ended },
        { "a vee", [-100, 100, -50, 0, 0, -100, 50, 0, 100, 100], "Vee", GestureRecognizerState.Ended },
        { "a square", [-100, -100, 100, -100, 100, 100, -100, 100, -100, -100], "Square", GestureRecognizerState.Ended },
        { "a zigzag like nothing known", [-100, 0, -60, 100, -20, -100, 20, 100, 60, -100, 100, 0], "Line", GestureRecognizerState.Failed },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_drawn_stroke_is_matched_to_the_closest_template_with_a_score(string what, float[] stroke, string best, GestureRecognizerState end)
    {
        ImageGestureRecognizer image = Recognizer<ImageGestureRecognizer>();
        image.AddTemplate("Line", [0, 0, 10, 0]);
        image.AddTemplate("Vee", [0, 10, 5, 0, 10, 10]);
        image.AddTemplate("Square", [0, 0, 10, 0, 10, 10, 0, 10, 0, 0]);
        Press(Center(stroke[0], stroke[1]));
        // Starts at the second pair, as the press has already used the first.
        for (int i = 2; i < stroke.Length; i += 2) MoveTo(Center(stroke[i], stroke[i + 1]));
        Release(Center(stroke[^2], stroke[^1]));

        Assert.Equal(end, image.State);
        Assert.Equal(best, image.MatchedName);
        if (end == GestureRecognizerState.Ended) Assert.True(image.MatchedScore >= 0.9f, $"{what} scored {image.MatchedScore}");
        else Assert.True(image.MatchedScore < image.MinimumScore, $"{what} scored {image.MatchedScore}");
        // The stroke is 3 long and the template 10, so a full score shows that size does not
        // count.
        Assert.Equal(1f, image.Score("Line", [0, 0, 3, 0]), 3);
        // A name without a template scores -1, which sets it apart from a poor match.
        Assert.Equal(-1f, image.Score("Circle", [0, 0, 3, 0]));
    }

    // Radius 100 round the view's centre: strength = (distance / 100 - dead zone) / (1 - dead zone), 0 inside the
    // dead zone, 1 at or beyond the rim; the knob stops at the rim.
    [Theory]
    [InlineData(50f, 0f, 0.1f, 1f, 0f, 0.444444f, 50f, 0f)]
    [InlineData(0f, -300f, 0.1f, 0f, -1f, 1f, 0f, -100f)]
    [InlineData(30f, 40f, 0.5f, 0f, 0f, 0f, 30f, 40f)]
    [InlineData(60f, 80f, 0.5f, 0.6f, 0.8f, 1f, 60f, 80f)]
    [InlineData(-30f, -40f, 0f, -0.6f, -0.8f, 0.5f, -30f, -40f)]
    public void The_joystick_reports_direction_and_strength_beyond_its_dead_zone(float dx, float dy, float deadZone, float dirX, float dirY, float strength, float knobX, float knobY)
    {
        // A base 200 wide gives the radius of 100 that the rows are worked out for.
        RectTransform stickBase = Rect("Stick", Root.Node, new Vector2(200, 200), Vector2.Zero);
        RectTransform knob = Rect("Knob", stickBase.Node, new Vector2(60, 60), Vector2.Zero);
        JoystickGestureRecognizer stick = Recognizer<JoystickGestureRecognizer>();
        stick.View = stickBase;
        stick.Knob = knob;
        stick.DeadZone = deadZone;
        Press(Center());
        // The press at the centre begins the gesture with no strength; the move that follows turns
        // it to Executing.
        Assert.Equal((GestureRecognizerState.Began, 0f), (stick.State, stick.Strength));
        MoveTo(Center(dx, dy));

        Assert.Equal(GestureRecognizerState.Executing, stick.State);
        Assert.Equal(dirX, stick.DirectionX, 4);
        Assert.Equal(dirY, stick.DirectionY, 4);
        // For the first row: (50 / 100 - 0.1) / (1 - 0.1) = 0.444444. In the third the distance is
        // 50, exactly the dead zone of 0.5, which still counts as inside.
        Assert.Equal(strength, stick.Strength, 4);
        // The knob follows the finger inside the dead zone too: (30, 40) is kept although
        // direction and strength are zero. Pulled to -300 it stops at -100.
        Assert.Equal(new Vector2(knobX, knobY), knob.AnchoredPosition);
        Release(Center(dx, dy));
        Assert.Equal((GestureRecognizerState.Ended, 0f, Vector2.Zero), (stick.State, stick.Strength, knob.AnchoredPosition));
    }

    [Fact]
    public void A_joystick_press_outside_its_base_does_not_take_hold()
    {
        JoystickGestureRecognizer stick = Recognizer<JoystickGestureRecognizer>();
        // The base covers x from -500 to -300 and y from -300 to -100, so the press at the centre
        // and the move to 50 both miss it.
        stick.View = Rect("Stick", Root.Node, new Vector2(200, 200), new Vector2(-400f, -200f));
        Press(Center());
        MoveTo(Center(50));
        Release(Center(50));
        Assert.Empty(_states);
    }

    [Fact]
    public void Two_fingers_pinch_and_turn_where_the_window_reports_them()
    {
        ScaleGestureRecognizer pinch = Recognizer<ScaleGestureRecognizer>();
        var factors = new List<float>();
        pinch.StateUpdated = r => factors.Add(pinch.ScaleMultiplier);
        RotateGestureRecognizer turn = new SceneObject("Turn").AddComponent<RotateGestureRecognizer>();
        var turns = new List<(GestureRecognizerState, float)>();
        turn.StateUpdated = r => turns.Add((turn.State, MathF.Round(turn.RotationDegreesDelta)));
        Assert.False(DeviceInfo.IsTouchSupported);

        // Pressed without stepping a frame, so that both fingers land in the same one.
        Backend.PressTouch(0, ToInput(Center(-50)));
        Touch(1, Center(50), press: true);
        Assert.Equal((2, 2), (Input.TouchCount, DeviceInfo.TouchCount));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(1).Phase);
        Touch(1, Center(100));
        Assert.Equal((TouchPhase.Stationary, TouchPhase.Moved), (Input.GetTouch(0).Phase, Input.GetTouch(1).Phase));
        // 100 apart, then 150, then 150 turned by 90 degrees about finger 0 (the line from it points up).
        Touch(1, Center(-50, 150));
        Backend.ReleaseTouch(1);
        Frames(1);
        // The lifted finger is gone from DeviceInfo's count at once, but Input still lists it for
        // this frame with the phase Ended.
        Assert.Equal((1, 0), (DeviceInfo.TouchCount, Input.ActiveTouchCount - 1));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(1).Phase);

        // 150 / 100 = 1.5, then 150 / 150 = 1: a pure turn still reports, with a factor that
        // changes nothing.
        Assert.Equal([1.5f, 1f], factors);
        // Spreading along the same line turns nothing, so the rotation does not begin until the
        // quarter turn.
        Assert.Equal([(GestureRecognizerState.Began, 90f), (GestureRecognizerState.Ended, 0f)], turns);
        Assert.True(DeviceInfo.IsTouchSupported);
    }

    [Fact]
    public void Device_info_gives_the_screen_and_converts_by_its_density()
    {
        Assert.Equal((1280, 720), (DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight));
        Assert.Equal(DeviceInfo.DefaultDpi, DeviceInfo.PixelsPerInch);
        // At 96 pixels to the inch one centimetre is 96 / 2.54, about 37.8 pixels.
        Assert.Equal(96f / 2.54f, DeviceInfo.CentimetersToPixels(1f), 3);
        Assert.Equal(2.54f, DeviceInfo.PixelsToCentimeters(96f), 4);
        Assert.Equal(0, DeviceInfo.TouchCount);
    }
}
