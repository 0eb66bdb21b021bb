/*
 * Turns the pointer events of a UI element into parameterless callback lists that templates and
 * scripts can fill. Enter, exit, drag and drop are passed straight on. Press and release also feed
 * a PressTimer, which Update polls to raise the long press and the short click, so those two come
 * from a frame update and not from the pointer handler. The lists exist from Awake until
 * OnDestroy.
 */
using System.Numerics;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Framework;

/// <summary>
/// Pointer events of its element as lists of parameterless callbacks, with the long press and the short
/// click; both are off unless the template sets <see cref="Ping"/> and <see cref="Distance"/>.
/// </summary>
public class OnImage : ScriptComponent,
    IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IDragHandler, IBeginDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>
    /// Seconds of holding that must be exceeded before onLongPress fires.
    /// </summary>
    public float Ping;
    /// <summary>
    /// Upper limit, itself excluded, on the pixels between press and release: at 10, a release 9.9
    /// away raises onDistance and one 10 away does not.
    /// </summary>
    public float Distance;

    // The lists keep the names the templates and scripts use.
#pragma warning disable IDE1006
    public UIEvent? onDistance { get; set; }
    public UIEvent? onLongPress { get; set; }
    public UIEvent? onPointerDown { get; set; }
    public UIEvent? onPointerUp { get; set; }
    public UIEvent? onEnter { get; set; }
    public UIEvent? onExit { get; set; }
    public UIEvent? onDrag { get; set; }
    public UIEvent? onBeginDrag { get; set; }
    public UIEvent? onEndDrag { get; set; }
    public UIEvent? onDrop { get; set; }
#pragma warning restore IDE1006

    private readonly PressTimer m_Press = new(shortClick: true);

    public bool IsLongPress { get => m_Press.IsLongPress; set => m_Press.IsLongPress = value; }
    public float LastTime { get => m_Press.LastTime; set => m_Press.LastTime = value; }
    public bool IsPointerDown { get => m_Press.IsPointerDown; set => m_Press.IsPointerDown = value; }
    public bool IsPointerUp { get => m_Press.IsPointerUp; set => m_Press.IsPointerUp = value; }
    public Vector3 DownPos { get => m_Press.DownPos; set => m_Press.DownPos = value; }
    public Vector3 UpPos { get => m_Press.UpPos; set => m_Press.UpPos = value; }

    /// <summary>
    /// Replaces the lists, so a callback added before this runs is lost.
    /// </summary>
    protected override void Awake()
    {
        // Lists carried over from a template would be shared with it and its other copies.
        onDistance = new UIEvent();
        onLongPress = new UIEvent();
        onPointerDown = new UIEvent();
        onPointerUp = new UIEvent();
        onEnter = new UIEvent();
        onExit = new UIEvent();
        onDrag = new UIEvent();
        onBeginDrag = new UIEvent();
        onEndDrag = new UIEvent();
        onDrop = new UIEvent();
    }

    protected override void OnDestroy()
    {
        foreach (UIEvent? list in new[] { onDistance, onLongPress, onPointerDown, onPointerUp, onEnter, onExit, onDrag, onBeginDrag, onEndDrag, onDrop })
            list?.RemoveAllListeners();
        // With the lists null, the null-conditional calls in the handlers and in Update do nothing
        // if they still run after destruction.
        onDistance = onLongPress = onPointerDown = onPointerUp = onEnter = onExit = onDrag = onBeginDrag = onEndDrag = onDrop = null;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        onPointerDown?.Invoke();
        // Recorded after the callbacks, so a callback that reads DownPos or LastTime still gets
        // the values from before this press.
        m_Press.Press();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        onPointerUp?.Invoke();
        m_Press.Release();
    }

    public void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke();

    public void OnPointerExit(PointerEventData eventData) => onExit?.Invoke();

    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke();

    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke();

    public void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke();

    public void OnDrop(PointerEventData eventData) => onDrop?.Invoke();

    public void LongPress(bool isStart)
    {
        m_Press.LongPress(isStart);
    }

    protected override void Update()
    {
        // The two tests are independent: a press held past Ping and then released close by raises
        // onLongPress during the hold and onDistance after the release.
        if (m_Press.LongPressDue(Ping)) onLongPress?.Invoke();
        if (m_Press.ShortClickDue(Distance)) onDistance?.Invoke();
    }
}
