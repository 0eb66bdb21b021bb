using System.Numerics;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Framework;

/// <summary>
/// Turns the UI events of its element into calls of script-assigned callbacks, and adds the long press
/// (held longer than <see cref="Ping"/> seconds) and the short click (released within <see cref="Distance"/>
/// pixels of the press). Events it does not take keep the trigger's configured entries.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    public delegate void VoidDelegate(SceneObject go, PointerEventData eventData);

    public delegate void VoidDelegate1(SceneObject go, Vector3 pos);

    public delegate void VoidDelegate2(SceneObject go, BaseEventData eventData);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onDrag;
    public VoidDelegate? onScroll;
    public VoidDelegate? onEndDrag;
    public VoidDelegate1? onDistance;
    public VoidDelegate1? onLongPress;
    public VoidDelegate2? onSelect;
    public VoidDelegate2? onUpdateSelect;

    /// <summary>Seconds until a press counts as a long press; 0 or less turns it off.</summary>
    public float Ping = 0.25f;

    /// <summary>Pixels within which a release counts as a short click; 0 or less turns it off.</summary>
    public float Distance = 10f;

    public bool IsLongPress;
    public float LastTime;
    public bool IsPointerDown;
    public bool IsPointerUp;
    public Vector3 DownPos;
    public Vector3 UpPos;

    public static EventTriggerListener Get(SceneObject go) => go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();

    public static EventTriggerListener Get(Component component) => Get(component.SceneObject);

    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject, eventData);

    public override void OnPointerDown(PointerEventData eventData)
    {
        onDown?.Invoke(SceneObject, eventData);
        IsLongPress = true;
        LastTime = PointerGesture.Now;
        IsPointerDown = true;
        DownPos = PointerGesture.Position;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        onUp?.Invoke(SceneObject, eventData);
        if (IsLongPress)
        {
            IsLongPress = false;
            LastTime = PointerGesture.Now;
        }
        IsPointerUp = true;
        UpPos = PointerGesture.Position;
    }

    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject, eventData);

    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject, eventData);

    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject, eventData);

    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(SceneObject, eventData);

    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(SceneObject, eventData);

    public override void OnScroll(PointerEventData eventData) => onScroll?.Invoke(SceneObject, eventData);

    public override void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(SceneObject, eventData);

    /// <summary>Starts (true) or cancels (false) long-press timing from now.</summary>
    public void LongPress(bool isStart)
    {
        IsLongPress = isStart;
        LastTime = PointerGesture.Now;
    }

    protected override void Update()
    {
        if (IsLongPress && Ping > 0f && PointerGesture.Now - LastTime > Ping)
        {
            IsLongPress = false;
            onLongPress?.Invoke(SceneObject, DownPos);
        }
        if (IsPointerDown && IsPointerUp && Distance > 0f && Vector3.Distance(DownPos, UpPos) < Distance)
        {
            IsPointerDown = false;
            IsPointerUp = false;
            onDistance?.Invoke(SceneObject, UpPos);
        }
    }
}
