using System.Numerics;

namespace Framework;

/// <summary>
/// The long press (held longer than a threshold in seconds) and the short click (released within a threshold in
/// pixels of the press) of a pointer listener. The listeners forward their gesture fields here; each keeps its
/// own thresholds and callbacks.
/// </summary>
internal sealed class PressTimer(bool shortClick)
{
    public bool IsLongPress;
    public float LastTime;
    public bool IsPointerDown;
    public bool IsPointerUp;
    public Vector3 DownPos;
    public Vector3 UpPos;

    public void Press()
    {
        IsLongPress = true;
        LastTime = PointerGesture.Now;
        if (shortClick) IsPointerDown = true;
        DownPos = PointerGesture.Position;
    }

    public void Release()
    {
        if (IsLongPress)
        {
            IsLongPress = false;
            LastTime = PointerGesture.Now;
        }
        if (shortClick) IsPointerUp = true;
        UpPos = PointerGesture.Position;
    }

    public void LongPress(bool isStart)
    {
        IsLongPress = isStart;
        LastTime = PointerGesture.Now;
    }

    /// <summary>Whether the long press fires this frame; it fires once per press. <paramref name="ping"/> 0 or less turns it off.</summary>
    public bool LongPressDue(float ping)
    {
        if (!IsLongPress || ping <= 0f || PointerGesture.Now - LastTime <= ping) return false;
        IsLongPress = false;
        return true;
    }

    /// <summary>
    /// Whether the short click fires this frame. Its flags clear only when it fires, so a far release pairs with the
    /// next press. <paramref name="distance"/> 0 or less turns it off.
    /// </summary>
    public bool ShortClickDue(float distance)
    {
        if (!shortClick || !IsPointerDown || !IsPointerUp || distance <= 0f || Vector3.Distance(DownPos, UpPos) >= distance) return false;
        IsPointerDown = false;
        IsPointerUp = false;
        return true;
    }
}
