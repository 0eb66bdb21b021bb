using System.Numerics;

namespace Quenmoor.Engine.Gestures;

/// <summary>A press and release that stays within the threshold and is quick; <see cref="NumberOfTapsRequired"/> taps in a row for a double tap.</summary>
public sealed class TapGestureRecognizer : GestureRecognizer
{
    private int _taps;
    private double _lastTap = double.NegativeInfinity;

    public int NumberOfTapsRequired { get; set; } = 1;

    public float MaximumDurationSeconds { get; set; } = 0.5f;

    /// <summary>Longest pause between the taps of a multiple tap.</summary>
    public float SequentialTapSeconds { get; set; } = 0.35f;

    protected override void OnHold(Vector2 point, Vector2 moved)
    {
        if (MovedSincePress > ThresholdUnits) Fail();
    }

    protected override void OnRelease(Vector2 point)
    {
        if (MovedSincePress > ThresholdUnits || Now - PressTime > MaximumDurationSeconds)
        {
            _taps = 0;
            Fail();
            return;
        }
        _taps = Now - _lastTap <= SequentialTapSeconds ? _taps + 1 : 1;
        _lastTap = Now;
        if (_taps < NumberOfTapsRequired) return;
        _taps = 0;
        Report(GestureRecognizerState.Ended, point, Vector2.Zero);
    }
}

/// <summary>A press held still for <see cref="MinimumDurationSeconds"/>; moves after that are reported until release.</summary>
public sealed class LongPressGestureRecognizer : GestureRecognizer
{
    public float MinimumDurationSeconds { get; set; } = 0.6f;

    protected override void OnHold(Vector2 point, Vector2 moved)
    {
        if (InProgress)
        {
            if (moved != Vector2.Zero) Report(GestureRecognizerState.Executing, point, moved);
            return;
        }
        if (State != GestureRecognizerState.Possible) return;
        if (MovedSincePress > ThresholdUnits) Fail();
        else if (Now - PressTime >= MinimumDurationSeconds) Report(GestureRecognizerState.Began, point, Vector2.Zero);
    }

    protected override void OnRelease(Vector2 point)
    {
        if (InProgress) Report(GestureRecognizerState.Ended, point, Vector2.Zero);
        else if (State == GestureRecognizerState.Possible) Fail();
    }
}

/// <summary>A drag beyond the threshold: Began, Executing with each frame's movement, Ended on release. Drags with shift held are rotations.</summary>
public sealed class PanGestureRecognizer : GestureRecognizer
{
    private bool _shifted;

    protected override void OnPress() => _shifted = Input.GetKey(Key.Shift);

    protected override void OnHold(Vector2 point, Vector2 moved)
    {
        if (_shifted) return;
        if (InProgress)
        {
            if (moved != Vector2.Zero) Report(GestureRecognizerState.Executing, point, moved);
        }
        else if (State == GestureRecognizerState.Possible && MovedSincePress > ThresholdUnits)
        {
            Report(GestureRecognizerState.Began, point, point - PressPoint);
        }
    }

    protected override void OnRelease(Vector2 point)
    {
        if (InProgress) Report(GestureRecognizerState.Ended, point, Vector2.Zero);
    }
}

[Flags]
public enum SwipeGestureRecognizerDirection
{
    Left = 1,
    Right = 2,
    Down = 4,
    Up = 8,
    Any = Left | Right | Down | Up,
}

/// <summary>A quick, long enough drag, reported once on release with its main direction.</summary>
public sealed class SwipeGestureRecognizer : GestureRecognizer
{
    public SwipeGestureRecognizerDirection Direction { get; set; } = SwipeGestureRecognizerDirection.Any;

    public float MinimumDistanceUnits { get; set; } = 60f;

    /// <summary>Slowest average speed, in UI points per second, that still counts as a swipe.</summary>
    public float MinimumSpeedUnits { get; set; } = 250f;

    public SwipeGestureRecognizerDirection EndDirection { get; private set; }

    public float VelocityX { get; private set; }

    public float VelocityY { get; private set; }

    protected override void OnRelease(Vector2 point)
    {
        Vector2 distance = point - PressPoint;
        float seconds = (float)Math.Max(Now - PressTime, 1e-3);
        VelocityX = distance.X / seconds;
        VelocityY = distance.Y / seconds;
        EndDirection = MathF.Abs(distance.X) >= MathF.Abs(distance.Y)
            ? distance.X < 0f ? SwipeGestureRecognizerDirection.Left : SwipeGestureRecognizerDirection.Right
            : distance.Y < 0f ? SwipeGestureRecognizerDirection.Down : SwipeGestureRecognizerDirection.Up;
        if (distance.Length() < MinimumDistanceUnits || distance.Length() / seconds < MinimumSpeedUnits || (Direction & EndDirection) == 0)
        {
            Fail();
            return;
        }
        Report(GestureRecognizerState.Ended, point, distance);
    }
}
