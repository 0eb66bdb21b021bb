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

    private readonly PressTimer m_Press = new(shortClick: true);

    public bool IsLongPress { get => m_Press.IsLongPress; set => m_Press.IsLongPress = value; }
    public float LastTime { get => m_Press.LastTime; set => m_Press.LastTime = value; }
    public bool IsPointerDown { get => m_Press.IsPointerDown; set => m_Press.IsPointerDown = value; }
    public bool IsPointerUp { get => m_Press.IsPointerUp; set => m_Press.IsPointerUp = value; }
    public Vector3 DownPos { get => m_Press.DownPos; set => m_Press.DownPos = value; }
    public Vector3 UpPos { get => m_Press.UpPos; set => m_Press.UpPos = value; }

    public static EventTriggerListener Get(SceneObject go) => go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();

    public static EventTriggerListener Get(Component component) => Get(component.SceneObject);

    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject, eventData);

    public override void OnPointerDown(PointerEventData eventData)
    {
        onDown?.Invoke(SceneObject, eventData);
        m_Press.Press();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        onUp?.Invoke(SceneObject, eventData);
        m_Press.Release();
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
        m_Press.LongPress(isStart);
    }

    protected override void Update()
    {
        if (m_Press.LongPressDue(Ping)) onLongPress?.Invoke(SceneObject, DownPos);
        if (m_Press.ShortClickDue(Distance)) onDistance?.Invoke(SceneObject, UpPos);
    }
}
