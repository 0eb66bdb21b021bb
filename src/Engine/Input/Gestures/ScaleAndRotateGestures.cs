using System.Numerics;

namespace Quenmoor.Engine.Gestures;

/// <summary>
/// Pinch-scale; on a desktop the wheel: each notch scales by <see cref="WheelStep"/>. Began on the first
/// frame with wheel movement, Executing on the following ones, Ended on the first frame without.
/// </summary>
public sealed class ScaleGestureRecognizer : GestureRecognizer
{
    public float WheelStep { get; set; } = 0.1f;

    /// <summary>This frame's factor (1: no change).</summary>
    public float ScaleMultiplier { get; private set; } = 1f;

    protected override void OnFrame()
    {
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
}

/// <summary>
/// Two-finger rotation; on a desktop a drag with shift held, turning by the pointer's angle around the
/// view's centre. Angles are counter-clockwise positive.
/// </summary>
public sealed class RotateGestureRecognizer : GestureRecognizer
{
    private float _lastAngle;
    private bool _active;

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
        float delta = Wrap(angle - _lastAngle);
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

    private static float Wrap(float radians)
    {
        while (radians > MathF.PI) radians -= 2f * MathF.PI;
        while (radians < -MathF.PI) radians += 2f * MathF.PI;
        return radians;
    }
}
