using System.Numerics;

namespace Quenmoor.Engine.Gestures;

/// <summary>
/// Pinch-scale with two fingers where the window reports them: the factor is the change of their distance,
/// Began once it changed by more than the threshold (the pinch starting with its middle inside the view),
/// Executing on each change, Ended when a finger lifts. On a desktop without fingers the wheel: each notch
/// scales by <see cref="WheelStep"/>, Began on the first frame with wheel movement, Executing on the following
/// ones, Ended on the first frame without.
/// </summary>
public sealed class ScaleGestureRecognizer : GestureRecognizer
{
    private bool _pinching;
    private float _startSpan, _lastSpan;

    public float WheelStep { get; set; } = 0.1f;

    /// <summary>This frame's factor (1: no change).</summary>
    public float ScaleMultiplier { get; private set; } = 1f;

    protected override void OnFrame()
    {
        if (TwoFingers(out Vector2 a, out Vector2 b))
        {
            Pinch(a, b);
            return;
        }
        if (_pinching)
        {
            _pinching = false;
            ScaleMultiplier = 1f;
            if (InProgress) Report(GestureRecognizerState.Ended, PointerPoint, Vector2.Zero);
            return;
        }
        float wheel = Input.ScrollDelta;
        Vector2 point = PointerPoint;
        if (wheel != 0f && (InProgress || Contains(point)))
        {
            ScaleMultiplier = MathF.Max(0.05f, 1f + wheel * WheelStep);
            Report(InProgress ? GestureRecognizerState.Executing : GestureRecognizerState.Began, point, Vector2.Zero);
        }
        else if (InProgress)
        {
            ScaleMultiplier = 1f;
            Report(GestureRecognizerState.Ended, point, Vector2.Zero);
        }
    }

    private void Pinch(Vector2 a, Vector2 b)
    {
        float span = Vector2.Distance(a, b);
        Vector2 focus = (a + b) / 2f;
        if (!_pinching)
        {
            if (!Contains(focus)) return;
            _pinching = true;
            _startSpan = _lastSpan = span;
            return;
        }
        if (span == _lastSpan || _lastSpan <= 0f) return;
        if (!InProgress && MathF.Abs(span - _startSpan) <= ThresholdUnits) return;
        ScaleMultiplier = span / _lastSpan;
        _lastSpan = span;
        Report(InProgress ? GestureRecognizerState.Executing : GestureRecognizerState.Began, focus, Vector2.Zero);
    }
}

/// <summary>
/// Two-finger rotation where the window reports fingers: the turn of the line between them, Began once it
/// turned by more than <see cref="ThresholdRadians"/>, Ended when a finger lifts. On a desktop without fingers
/// a drag with shift held, turning by the pointer's angle around the view's centre. Angles are
/// counter-clockwise positive.
/// </summary>
public sealed class RotateGestureRecognizer : GestureRecognizer
{
    private float _lastAngle, _twoStart, _twoLast;
    private bool _active, _twoFingers;

    /// <summary>How far two fingers turn before it counts as a rotation.</summary>
    public float ThresholdRadians { get; set; } = 0.05f;

    protected override void OnFrame()
    {
        if (TwoFingers(out Vector2 a, out Vector2 b))
        {
            float angle = MathF.Atan2(b.Y - a.Y, b.X - a.X);
            if (!_twoFingers)
            {
                if (!Contains((a + b) / 2f)) return;
                _twoFingers = true;
                _twoStart = _twoLast = angle;
                RotationRadians = 0f;
                return;
            }
            float delta = WrapAngle(angle - _twoLast);
            if (delta == 0f) return;
            if (!InProgress && MathF.Abs(WrapAngle(angle - _twoStart)) <= ThresholdRadians) return;
            _twoLast = angle;
            RotationRadiansDelta = delta;
            RotationRadians += delta;
            Report(InProgress ? GestureRecognizerState.Executing : GestureRecognizerState.Began, (a + b) / 2f, Vector2.Zero);
            return;
        }
        if (!_twoFingers) return;
        _twoFingers = false;
        RotationRadiansDelta = 0f;
        if (InProgress) Report(GestureRecognizerState.Ended, PointerPoint, Vector2.Zero);
    }

    public float RotationRadiansDelta { get; private set; }

    public float RotationDegreesDelta => RotationRadiansDelta * 180f / MathF.PI;

    /// <summary>Turn since the gesture began.</summary>
    public float RotationRadians { get; private set; }

    protected override void OnPress()
    {
        _active = Input.GetKey(Key.Shift);
        _lastAngle = AngleOf(PressPoint);
        RotationRadians = 0f;
    }

    protected override void OnHold(Vector2 point, Vector2 moved)
    {
        if (!_active) return;
        float angle = AngleOf(point);
        float delta = WrapAngle(angle - _lastAngle);
        if (!InProgress)
        {
            if (MovedSincePress <= ThresholdUnits) return;
            _lastAngle = angle;
            RotationRadiansDelta = delta;
            RotationRadians += delta;
            Report(GestureRecognizerState.Began, point, moved);
            return;
        }
        if (delta == 0f) return;
        _lastAngle = angle;
        RotationRadiansDelta = delta;
        RotationRadians += delta;
        Report(GestureRecognizerState.Executing, point, moved);
    }

    protected override void OnRelease(Vector2 point)
    {
        _active = false;
        RotationRadiansDelta = 0f;
        if (InProgress) Report(GestureRecognizerState.Ended, point, Vector2.Zero);
    }

    private float AngleOf(Vector2 point)
    {
        Vector2 d = point - ViewCenter;
        return MathF.Atan2(d.Y, d.X);
    }

}
