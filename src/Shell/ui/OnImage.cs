/*
 * Turns the pointer events of one element into callback lists, and derives two further gestures in
 * Update from what the press and release handlers record. OnPointerDown stamps the time and
 * position and arms the long press; OnPointerUp disarms it and stores the release position. Update
 * then raises onLongPress when an armed hold outlasts Ping, and onDistance when press and release
 * lie closer together than Distance. Listeners have to be added after Awake, because Awake
 * replaces the lists.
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
    public float Ping;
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

    public bool IsLongPress;
    /// <summary>
    /// Game time of the last press, LongPress call or release of a still armed hold; Update
    /// measures the hold from it.
    /// </summary>
    public float LastTime;
    public bool IsPointerDown;
    public bool IsPointerUp;
    public Vector3 DownPos;
    public Vector3 UpPos;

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

    /// <summary>
    /// The lists are null if Awake has not run and null again after this, which is why the handlers
    /// invoke them with a null check.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (UIEvent? list in new[] { onDistance, onLongPress, onPointerDown, onPointerUp, onEnter, onExit, onDrag, onBeginDrag, onEndDrag, onDrop })
            list?.RemoveAllListeners();
        onDistance = onLongPress = onPointerDown = onPointerUp = onEnter = onExit = onDrag = onBeginDrag = onEndDrag = onDrop = null;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // Listeners run before the state below is written, so one that reads DownPos sees the
        // previous press, and a LongPress(false) made in it is overwritten.
        onPointerDown?.Invoke();
        IsLongPress = true;
        LastTime = PointerGesture.Now;
        IsPointerDown = true;
        DownPos = PointerGesture.Position;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        onPointerUp?.Invoke();
        if (IsLongPress)
        {
            IsLongPress = false;
            LastTime = PointerGesture.Now;
        }
        IsPointerUp = true;
        UpPos = PointerGesture.Position;
    }

    public void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke();

    public void OnPointerExit(PointerEventData eventData) => onExit?.Invoke();

    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke();

    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke();

    public void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke();

    public void OnDrop(PointerEventData eventData) => onDrop?.Invoke();

    /// <summary>
    /// Starts or cancels the hold timer without a pointer event; the press and release flags stay
    /// as they are.
    /// </summary>
    public void LongPress(bool isStart)
    {
        IsLongPress = isStart;
        LastTime = PointerGesture.Now;
    }

    protected override void Update()
    {
        // With Ping 0.5 and a press at 10.0, the first Update later than 10.5 fires. The flag
        // drops before the callbacks run, which gives one call per hold and lets a listener rearm
        // through LongPress(true).
        if (IsLongPress && Ping > 0f && PointerGesture.Now - LastTime > Ping)
        {
            IsLongPress = false;
            onLongPress?.Invoke();
        }
        // A press at (100, 100) and a release at (103, 104) are 5 apart, so a Distance of 10
        // accepts them and a Distance of 5 does not.
        if (IsPointerDown && IsPointerUp && Distance > 0f && Vector3.Distance(DownPos, UpPos) < Distance)
        {
            IsPointerDown = false;
            IsPointerUp = false;
            onDistance?.Invoke();
        }
    }
}
