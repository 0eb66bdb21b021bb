using System.Numerics;

namespace Quenmoor.Engine.Gestures;

/// <summary>
/// Scaling with one finger: dragging away from the view's centre (the screen's without a view) grows, towards
/// it shrinks, by the ratio of the finger's distances from the centre. Began once the finger moved past the
/// threshold, Executing on each move, Ended on release.
/// </summary>
public sealed class OneTouchScaleGestureRecognizer : GestureRecognizer
{
    private float _lastDistance;

    /// <summary>This move's factor (1: no change).</summary>
    public float ScaleMultiplier { get; private set; } = 1f;

    /// <summary>Factor since the gesture began.</summary>
    public float TotalScale { get; private set; } = 1f;

    protected override void OnPress()
    {
        _lastDistance = Vector2.Distance(PressPoint, ViewCenter);
        ScaleMultiplier = TotalScale = 1f;
    }

    protected override void OnHold(Vector2 point, Vector2 moved)
    {
        if (!InProgress && (State != GestureRecognizerState.Possible || MovedSincePress <= ThresholdUnits)) return;
        float distance = Vector2.Distance(point, ViewCenter);
        if (InProgress && moved == Vector2.Zero) return;
        // Right on the centre there is no ratio to take; the factor waits for the finger to leave it.
        ScaleMultiplier = _lastDistance > 1e-3f && distance > 1e-3f ? distance / _lastDistance : 1f;
        if (distance > 1e-3f) _lastDistance = distance;
        TotalScale *= ScaleMultiplier;
        Report(InProgress ? GestureRecognizerState.Executing : GestureRecognizerState.Began, point, moved);
    }

    protected override void OnRelease(Vector2 point)
    {
        ScaleMultiplier = 1f;
        if (InProgress) Report(GestureRecognizerState.Ended, point, Vector2.Zero);
    }
}

/// <summary>
/// Turning with one finger: dragging round the view's centre (the screen's without a view) turns by the finger's
/// angle about it, counter-clockwise positive. Began once the finger moved past the threshold, Executing on each
/// turn, Ended on release.
/// </summary>
public sealed class OneTouchRotateGestureRecognizer : GestureRecognizer
{
    private float _lastAngle;

    public float RotationRadiansDelta { get; private set; }

    public float RotationDegreesDelta => RotationRadiansDelta * 180f / MathF.PI;

    /// <summary>Turn since the gesture began.</summary>
    public float RotationRadians { get; private set; }

    protected override void OnPress()
    {
        _lastAngle = AngleAround(PressPoint);
        RotationRadians = RotationRadiansDelta = 0f;
    }

    protected override void OnHold(Vector2 point, Vector2 moved)
    {
        if (!InProgress && (State != GestureRecognizerState.Possible || MovedSincePress <= ThresholdUnits)) return;
        float delta = WrapAngle(AngleAround(point) - _lastAngle);
        if (InProgress && delta == 0f) return;
        _lastAngle += delta;
        RotationRadiansDelta = delta;
        RotationRadians += delta;
        Report(InProgress ? GestureRecognizerState.Executing : GestureRecognizerState.Began, point, moved);
    }

    protected override void OnRelease(Vector2 point)
    {
        RotationRadiansDelta = 0f;
        if (InProgress) Report(GestureRecognizerState.Ended, point, Vector2.Zero);
    }

    private float AngleAround(Vector2 point)
    {
        Vector2 d = point - ViewCenter;
        return MathF.Atan2(d.Y, d.X);
    }
}
