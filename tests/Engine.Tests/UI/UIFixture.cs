/*
 * Gives UI tests a canvas, short ways to build rectangles and images, and pointer input that goes
 * through the headless backend. Pointer helpers take UI points, flip them to the backend's y-down
 * input and run a frame, so a test can check the outcome straight after the call. EventProbe and
 * LeftHalfFilter are components a test puts on its objects to record events or to narrow the area
 * that can be hit.
 */
using System.Numerics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Engine.Tests.UI;

/// <summary>A 1280x720 headless screen with one overlay canvas; pointer helpers use UI points (y up).</summary>
public abstract class UIFixture : EngineFixture
{
    protected readonly Canvas Root;

    protected UIFixture()
    {
        var canvasObject = new SceneObject("Canvas");
        Root = canvasObject.AddComponent<Canvas>();
        // One frame lets the canvas settle before a derived constructor or test adds to it.
        Frames(1);
    }

    /// <summary>
    /// Both anchors are set to the same point, so SizeDelta is the actual size and position is the
    /// offset from that point, the parent's centre by default. With anchors apart, size would be
    /// added to the stretched area instead.
    /// </summary>
    protected static RectTransform Rect(string name, Node parent, Vector2 size, Vector2 position, Vector2? anchor = null)
    {
        var o = new SceneObject(name, parent);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    protected static Image Box(string name, Node parent, Vector2 size, Vector2 position, Color? color = null)
    {
        Image image = Rect(name, parent, size, position).SceneObject.AddComponent<Image>();
        image.Color = color ?? Color.White;
        return image;
    }

    /// <summary>
    /// Turns y up into y down: on a 720 high screen, UI y 620 becomes input y 100.
    /// </summary>
    protected static Vector2 ToInput(Vector2 ui) => new(ui.X, Display.Height - ui.Y);

    /// <summary>Screen point of a UI position given relative to the centre of the screen.</summary>
    protected static Vector2 Center(float dx = 0f, float dy = 0f) => new(640f + dx, 360f + dy);

    /// <summary>
    /// The frame after the backend call is what lets the UI handle the press. Two moves in a row
    /// are therefore seen as two steps, not merged into one.
    /// </summary>
    protected void Press(Vector2 ui)
    {
        Backend.PressPointer(ToInput(ui));
        Frames(1);
    }

    protected void MoveTo(Vector2 ui)
    {
        Backend.MovePointer(ToInput(ui));
        Frames(1);
    }

    protected void Release(Vector2 ui)
    {
        Backend.ReleasePointer(ToInput(ui));
        Frames(1);
    }

    /// <summary>
    /// Press and release fall in separate frames at the same point.
    /// </summary>
    protected void Click(Vector2 ui)
    {
        Press(ui);
        Release(ui);
    }
}

/// <summary>Writes the pointer events it receives as "name:Event".</summary>
public sealed class EventProbe : ScriptComponent, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// Static, so probes on different objects write to one list and their relative order can be
    /// checked. Nothing here empties it, so a test should clear it before reading.
    /// </summary>
    public static readonly List<string> Journal = new();

    private void Note(string e) => Journal.Add(SceneObject.Name + ":" + e);

    public void OnPointerDown(PointerEventData eventData) => Note("Down");

    public void OnPointerUp(PointerEventData eventData) => Note("Up");

    public void OnPointerClick(PointerEventData eventData) => Note("Click");

    public void OnPointerEnter(PointerEventData eventData) => Note("Enter");

    public void OnPointerExit(PointerEventData eventData) => Note("Exit");

    public void OnBeginDrag(PointerEventData eventData) => Note("BeginDrag");

    public void OnDrag(PointerEventData eventData) => Note("Drag");

    public void OnEndDrag(PointerEventData eventData) => Note("EndDrag");

    public void OnDrop(PointerEventData eventData) => Note("Drop");

    public void OnScroll(PointerEventData eventData) => Note("Scroll");

    public void OnSelect(BaseEventData eventData) => Note("Select");

    public void OnDeselect(BaseEventData eventData) => Note("Deselect");
}

/// <summary>Refuses hits in the left half of its rectangle.</summary>
public sealed class LeftHalfFilter : ScriptComponent, ICanvasRaycastFilter
{
    /// <summary>
    /// Compares in the rectangle's own space, so the test still holds when the object is moved or
    /// scaled. A point exactly on the centre line is accepted.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        RectTransform rt = GetComponent<RectTransform>()!;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, eventCamera, out Vector2 local);
        return local.X >= rt.Rect.Center.X;
    }
}
