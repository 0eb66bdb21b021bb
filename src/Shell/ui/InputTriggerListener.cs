/*
 * A press arms a timer that Update polls each frame, and a release or LongPress(false) disarms it.
 * If it is still armed after Ping seconds, onLongPress runs with the position stored at the press.
 * Callbacks are optional, and Get reuses a listener already on the object.
 */
using System.Numerics;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Framework;

/// <summary>Press and release callbacks with the long press; lighter than <see cref="EventTriggerListener"/>.</summary>
public class InputTriggerListener : ScriptComponent, IPointerDownHandler, IPointerUpHandler
{
    public delegate void VoidDelegate(SceneObject go, PointerEventData eventData);

    public delegate void VoidDelegate1(SceneObject go, Vector3 pos);

    public VoidDelegate? onDown;
    public VoidDelegate? onUp;
    public VoidDelegate1? onLongPress;

    /// <summary>
    /// Seconds a press must exceed; 0 or less turns the long press off.
    /// </summary>
    public float Ping = 0.25f;

    /// <summary>Kept for scripts that set it; this listener has no short click.</summary>
    public float Distance = 10f;

    public bool IsLongPress;
    public float LastTime;
    public Vector3 DownPos;
    public Vector3 UpPos;

    public static InputTriggerListener Get(SceneObject go) => go.GetComponent<InputTriggerListener>() ?? go.AddComponent<InputTriggerListener>();

    public static InputTriggerListener Get(Component component) => Get(component.SceneObject);

    public void OnPointerDown(PointerEventData eventData)
    {
        // Runs before the timer is armed, so a LongPress(false) made inside this callback is
        // overwritten.
        onDown?.Invoke(SceneObject, eventData);
        IsLongPress = true;
        LastTime = PointerGesture.Now;
        DownPos = PointerGesture.Position;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        onUp?.Invoke(SceneObject, eventData);
        if (IsLongPress)
        {
            IsLongPress = false;
            LastTime = PointerGesture.Now;
        }
        UpPos = PointerGesture.Position;
    }

    /// <summary>
    /// Restarts or stops the timing without touching DownPos, so a long press started here reports
    /// the last pointer press.
    /// </summary>
    public void LongPress(bool isStart)
    {
        IsLongPress = isStart;
        LastTime = PointerGesture.Now;
    }

    protected override void Update()
    {
        if (IsLongPress && Ping > 0f && PointerGesture.Now - LastTime > Ping)
        {
            // Cleared before the callback so one press fires once, and so the callback may arm the
            // timer again with LongPress(true).
            IsLongPress = false;
            onLongPress?.Invoke(SceneObject, DownPos);
        }
    }
}
