using System.Numerics;
using Quenmoor.Engine.UI;

namespace Quenmoor.Engine.Gestures;

/// <summary>
/// An on-screen stick: a press inside <see cref="GestureRecognizer.View"/> (the stick's base) takes hold, and the
/// finger's offset from the base's centre, at most <see cref="Radius"/> (half the base's width when 0), gives a
/// direction (a unit vector in UI points, y up) and a strength from 0 to 1. Inside <see cref="DeadZone"/> (a share
/// of the radius) both are zero; beyond it the strength grows from 0 at its edge to 1 at the rim. <see cref="Knob"/>,
/// when set, follows the finger within the rim and goes back to the middle on release. Began on the press,
/// Executing on each move, Ended on release.
/// </summary>
public sealed class JoystickGestureRecognizer : GestureRecognizer
{
    private Vector2 _centre, _knobHome;

    public float Radius { get; set; }

    public float DeadZone { get; set; } = 0.1f;

    /// <summary>The stick's knob, anchored at the base's middle.</summary>
    public RectTransform? Knob { get; set; }

    public float DirectionX { get; private set; }

    public float DirectionY { get; private set; }

    public float Strength { get; private set; }

    protected override void OnPress()
    {
        _centre = ViewCenter;
        if (Knob is not null) _knobHome = Knob.AnchoredPosition;
        Move(PressPoint, Vector2.Zero, GestureRecognizerState.Began);
    }

    protected override void OnHold(Vector2 point, Vector2 moved)
    {
        if (moved != Vector2.Zero && InProgress) Move(point, moved, GestureRecognizerState.Executing);
    }

    protected override void OnRelease(Vector2 point)
    {
        DirectionX = DirectionY = Strength = 0f;
        if (Knob is not null) Knob.AnchoredPosition = _knobHome;
        if (InProgress) Report(GestureRecognizerState.Ended, point, Vector2.Zero);
    }

    private void Move(Vector2 point, Vector2 moved, GestureRecognizerState state)
    {
        float radius = Radius > 0f ? Radius : View is null ? 100f : View.GetScreenBounds().Width / 2f;
        Vector2 offset = point - _centre;
        float length = offset.Length();
        Vector2 clamped = length > radius ? offset * (radius / length) : offset;
        float share = MathF.Min(length / radius, 1f);
        float dead = Math.Clamp(DeadZone, 0f, 0.99f);
        if (share <= dead || length <= 0f)
        {
            DirectionX = DirectionY = Strength = 0f;
        }
        else
        {
            DirectionX = offset.X / length;
            DirectionY = offset.Y / length;
            Strength = (share - dead) / (1f - dead);
        }
        if (Knob is not null) Knob.AnchoredPosition = _knobHome + clamped / ScaleOf(Knob);
        Report(state, point, moved);
    }

    /// <summary>UI points per unit of the knob's parent, so the knob moves with the finger on a scaled canvas.</summary>
    private static float ScaleOf(RectTransform knob)
    {
        Rect2 box = knob.GetScreenBounds();
        float size = knob.SizeDelta.X;
        return size > 0f && box.Width > 0f ? box.Width / size : 1f;
    }
}
