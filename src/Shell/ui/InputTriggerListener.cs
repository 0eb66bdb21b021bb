/*
 * Reports press, release and long press on a scene object through delegates that pass the object
 * along. The pointer handlers run the caller's delegate and then record the event in a PressTimer,
 * which Update polls each frame to raise onLongPress. The public gesture properties forward to
 * that same timer, so writing them changes what the next Update sees.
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

    public float Ping = 0.25f;

    /// <summary>Kept for scripts that set it; this listener has no short click.</summary>
    public float Distance = 10f;

    private readonly PressTimer m_Press = new(shortClick: false);

    public bool IsLongPress { get => m_Press.IsLongPress; set => m_Press.IsLongPress = value; }
    public float LastTime { get => m_Press.LastTime; set => m_Press.LastTime = value; }
    public Vector3 DownPos { get => m_Press.DownPos; set => m_Press.DownPos = value; }
    public Vector3 UpPos { get => m_Press.UpPos; set => m_Press.UpPos = value; }

    /// <summary>
    /// Reuses a listener already on the object, so repeated calls share one set of delegates.
    /// </summary>
    public static InputTriggerListener Get(SceneObject go) => go.GetComponent<InputTriggerListener>() ?? go.AddComponent<InputTriggerListener>();

    public static InputTriggerListener Get(Component component) => Get(component.SceneObject);

    public void OnPointerDown(PointerEventData eventData)
    {
        onDown?.Invoke(SceneObject, eventData);
        m_Press.Press();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        onUp?.Invoke(SceneObject, eventData);
        m_Press.Release();
    }

    public void LongPress(bool isStart)
    {
        m_Press.LongPress(isStart);
    }

    protected override void Update()
    {
        // With Ping at 0.25, a press at 10.0 s fires in the first frame past 10.25 s, unless a
        // release came before it.
        if (m_Press.LongPressDue(Ping)) onLongPress?.Invoke(SceneObject, DownPos);
    }
}
