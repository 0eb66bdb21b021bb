using System.Numerics;
using System.Text.Json.Serialization;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Engine.Gestures;

public enum GestureRecognizerState
{
    /// <summary>Watching the pointer; nothing recognised yet.</summary>
    Possible,
    Began,
    Executing,
    Ended,
    /// <summary>The pointer did something else (moved too far for a tap, lifted too early for a long press).</summary>
    Failed,
}

/// <summary>
/// Recognises one gesture from the pointer (the mouse, or the first finger), the window's fingers, the wheel and
/// the shift key each frame and reports every state change through <see cref="StateUpdated"/>. Positions and distances are UI points (y up, origin lower left).
/// A gesture starts only inside <see cref="View"/> when one is set.
/// </summary>
public abstract class GestureRecognizer : ScriptComponent
{
    private bool _tracking;
    private Vector2 _last;

    /// <summary>Called with the recogniser after each state change and each executing frame.</summary>
    [JsonIgnore]
    public Action<GestureRecognizer>? StateUpdated { get; set; }

    [JsonIgnore]
    public GestureRecognizerState State { get; private set; } = GestureRecognizerState.Possible;

    public RectTransform? View { get; set; }

    /// <summary>How far the pointer may move and still count as holding still.</summary>
    public float ThresholdUnits { get; set; } = 10f;

    [JsonIgnore]
    public float FocusX { get; protected set; }

    [JsonIgnore]
    public float FocusY { get; protected set; }

    /// <summary>Movement since the last report.</summary>
    [JsonIgnore]
    public float DeltaX { get; protected set; }

    [JsonIgnore]
    public float DeltaY { get; protected set; }

    /// <summary>Movement since the press.</summary>
    [JsonIgnore]
    public float DistanceX { get; protected set; }

    [JsonIgnore]
    public float DistanceY { get; protected set; }

    protected Vector2 PressPoint { get; private set; }

    protected double PressTime { get; private set; }

    protected bool IsTracking => _tracking;

    protected static Vector2 PointerPoint => RectTransformUtility.FromInput(Input.PointerPosition);

    protected static double Now => EngineTime.UnscaledTime;

    protected float MovedSincePress => Vector2.Distance(PointerPoint, PressPoint);

    /// <summary>The view's centre, or the screen's when there is no view.</summary>
    protected Vector2 ViewCenter => View is null ? new Vector2(Display.Width / 2f, Display.Height / 2f) : View.GetScreenBounds().Center;

    /// <summary>Drops a gesture in progress without reporting it.</summary>
    public void Reset()
    {
        _tracking = false;
        State = GestureRecognizerState.Possible;
    }

    protected override void OnDisable() => Reset();

    protected override void Update()
    {
        if (Input.PointerDown && Contains(PointerPoint))
        {
            _tracking = true;
            PressPoint = _last = PointerPoint;
            PressTime = Now;
            State = GestureRecognizerState.Possible;
            OnPress();
        }
        if (_tracking)
        {
            Vector2 now = PointerPoint;
            DistanceX = now.X - PressPoint.X;
            DistanceY = now.Y - PressPoint.Y;
            if (Input.PointerHeld) OnHold(now, now - _last);
            if (Input.PointerUp || !Input.PointerHeld)
            {
                _tracking = false;
                OnRelease(now);
            }
            _last = now;
        }
        OnFrame();
    }

    protected virtual void OnPress()
    {
    }

    protected virtual void OnHold(Vector2 point, Vector2 moved)
    {
    }

    protected virtual void OnRelease(Vector2 point)
    {
    }

    /// <summary>Every frame, pressed or not (the wheel).</summary>
    protected virtual void OnFrame()
    {
    }

    protected bool Contains(Vector2 point) => View is null || View.GetScreenBounds().Contains(point);

    protected void Report(GestureRecognizerState state, Vector2 focus, Vector2 delta)
    {
        State = state;
        FocusX = focus.X;
        FocusY = focus.Y;
        DeltaX = delta.X;
        DeltaY = delta.Y;
        StateUpdated?.Invoke(this);
    }

    protected void Fail()
    {
        _tracking = false;
        if (State is GestureRecognizerState.Possible) Report(GestureRecognizerState.Failed, PointerPoint, Vector2.Zero);
    }

    /// <summary>The first two fingers on the screen, in UI points, when at least two are down.</summary>
    protected static bool TwoFingers(out Vector2 first, out Vector2 second)
    {
        first = second = default;
        int found = 0;
        for (int i = 0; i < Input.TouchCount && found < 2; i++)
        {
            Touch t = Input.GetTouch(i);
            if (t.Phase == TouchPhase.Ended) continue;
            Vector2 p = RectTransformUtility.FromInput(t.Position);
            if (found++ == 0) first = p;
            else second = p;
        }
        return found == 2;
    }

    protected static float WrapAngle(float radians)
    {
        while (radians > MathF.PI) radians -= 2f * MathF.PI;
        while (radians < -MathF.PI) radians += 2f * MathF.PI;
        return radians;
    }

    protected bool InProgress => State is GestureRecognizerState.Began or GestureRecognizerState.Executing;
}
