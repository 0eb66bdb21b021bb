/*
 * Finds what lies under the pointer by raycasting the UI and calls the matching handler interfaces
 * on scene objects, keeping one press, one drag and one selection between frames. Process drives
 * the frame in a fixed order: enter and exit, queued presses and releases, drag, scroll, then the
 * selection's update and keys. Press records in the shared pointer data which object was pressed
 * and which may be dragged; Drag and Release act on that record. ExecuteEvents holds no state: it
 * searches up the parent chain for a live handler and runs an object's handlers with their
 * exceptions caught.
 */
using System.Numerics;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.UI;

/// <summary>
/// Turns the engine's pointer input into UI events once per frame: enter and exit as the topmost element
/// changes; press, release and click; drags past a threshold (begin, step, end, then drop on what lies below);
/// scroll; selection, and move, submit and cancel keys for the selection. Each event goes to the nearest object, from the hit element up, that handles it.
/// </summary>
public sealed class EventSystem
{

    /// <summary>
    /// These three data objects are reused for every event, so dispatch allocates none. A handler
    /// that keeps a reference will see the values of later events.
    /// </summary>
    private readonly PointerEventData _pointer = new();
    private readonly BaseEventData _base = new();
    private readonly AxisEventData _axis = new();
    /// <summary>
    /// Objects that were sent an enter and not yet an exit. The list lets them be told of the exit
    /// even when the element that was under the pointer has been destroyed.
    /// </summary>
    private readonly List<SceneObject> _hovered = new();
    private Vector2 _lastPosition;
    private bool _hasLast;
    private SceneObject? _selected;

    /// <summary>
    /// Made on first use and held by the current host, so pointer and selection state belongs to
    /// that host and is not static.
    /// </summary>
    public static EventSystem Current => GameHost.Current.UserInterface.EventSystem ??= new EventSystem();

    public bool Enabled { get; set; } = true;

    /// <summary>Pixels the pointer must travel from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>
    /// A destroyed selection reads as null here at once, before the next Process clears the field.
    /// </summary>
    public SceneObject? CurrentSelectedGameObject => _selected is { IsAlive: true } ? _selected : null;

    /// <summary>The pointer state of the current frame.</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>
    /// Answers from the hit of the last processed frame; it does not raycast again.
    /// </summary>
    public bool IsPointerOverGameObject() => _pointer.PointerCurrentRaycast is { IsAlive: true };

    public void SetSelectedGameObject(SceneObject? selected)
    {
        // Selecting the same object again sends no events.
        if (selected == _selected) return;
        SceneObject? old = _selected;
        // The field and the event data change before either event goes out, so a Deselect handler
        // already sees the new selection.
        _selected = selected;
        _base.SelectedObject = selected;
        if (old is { IsAlive: true }) ExecuteEvents.Execute(old, _base, ExecuteEvents.Deselect);
        if (selected is { IsAlive: true }) ExecuteEvents.Execute(selected, _base, ExecuteEvents.Select);
    }

    internal void Process()
    {
        if (!Enabled) return;
        Vector2 position = RectTransformUtility.FromInput(Input.PointerPosition);
        PointerEventData data = _pointer;
        data.Reset();
        // The first processed frame has no earlier position and gets a zero delta, not a jump from
        // the origin.
        data.Delta = _hasLast ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hasLast = true;
        data.Position = position;
        data.Button = PointerButton.Left;
        Camera? camera = null;
        // An immediate-mode control that holds the pointer (an ad over the game) hides the UI below it.
        SceneObject? hit = ImmediateGui.Gui.IsPointerBlocked(Input.PointerPosition) ? null : UISystem.RaycastTop(position, out camera);
        data.PointerCurrentRaycast = hit;

        HandleEnterExit(data, hit, camera);
        // Presses and releases in the order they came, each on what lay under it: a tap inside one frame is a press,
        // a release and a click, and a release followed by a new press ends the first press before the second begins.
        IReadOnlyList<PointerEvent> events = Input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            PointerEvent e = events[i];
            SceneObject? at = hit;
            Camera? atCamera = camera;
            // An event at the frame's final position can reuse the raycast above; one from earlier
            // in the frame needs its own, because something else may have lain there.
            if (e.Position != Input.PointerPosition)
            {
                data.Position = RectTransformUtility.FromInput(e.Position);
                at = ImmediateGui.Gui.IsPointerBlocked(e.Position) ? null : UISystem.RaycastTop(data.Position, out atCamera);
            }
            if (e.Down) Press(data, at, atCamera);
            else Release(data, at);
            // Puts the frame's position back so that the next event, the drag and the scroll do
            // not see the place of an older press or release.
            data.Position = position;
        }
        // Runs after the queued events, so a press from this frame already has its drag target and
        // a released one has none left.
        if (Input.PointerHeld) Drag(data);
        if (Input.ScrollDelta != 0f && hit is not null)
        {
            data.ScrollDelta = new Vector2(0f, Input.ScrollDelta);
            ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.Scroll);
        }
        // The data object outlives the frame, so the scroll amount is cleared before other events
        // can carry it.
        data.ScrollDelta = Vector2.Zero;
        if (_selected is not null)
        {
            if (!_selected.IsAlive) _selected = null;
            else ExecuteEvents.Execute(_selected, _base, ExecuteEvents.UpdateSelected);
        }
        // Checked again because an UpdateSelected handler may have cleared or changed the
        // selection.
        if (_selected is not null) SendNavigation(_selected);
    }

    /// <summary>Arrow keys move the selection, Return submits and Escape cancels, on the selected object.</summary>
    private void SendNavigation(SceneObject selected)
    {
        // One move at most per frame, the first match winning: Left and Up pressed together send
        // only Left.
        MoveDirection dir = Input.GetKeyDown(Key.Left) ? MoveDirection.Left
            : Input.GetKeyDown(Key.Right) ? MoveDirection.Right
            : Input.GetKeyDown(Key.Up) ? MoveDirection.Up
            : Input.GetKeyDown(Key.Down) ? MoveDirection.Down
            : MoveDirection.None;
        if (dir != MoveDirection.None)
        {
            _axis.MoveDir = dir;
            _axis.SelectedObject = selected;
            ExecuteEvents.Execute(selected, _axis, ExecuteEvents.Move);
        }
        if (Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.KeypadEnter)) ExecuteEvents.Execute(selected, _base, ExecuteEvents.Submit);
        // The Submit handler may just have destroyed the object, hence the second check.
        if (Input.GetKeyDown(Key.Escape) && selected.IsAlive) ExecuteEvents.Execute(selected, _base, ExecuteEvents.Cancel);
    }

    private void Press(PointerEventData data, SceneObject? hit, Camera? camera)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.PressPosition = data.Position;
        data.PressEventCamera = camera;
        data.RawPointerPress = hit;

        // The press belongs to the nearest object that handles pointer-down, or failing that to
        // the nearest click handler, so an object that handles only clicks can still be clicked.
        SceneObject? pressed = hit is null ? null
            : ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.PointerDown) ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        // A press on empty space, or where no object up the chain can be selected, gives null here
        // and so clears the selection.
        SceneObject? selectable = hit is null ? null : ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        if (selectable != _selected) SetSelectedGameObject(selectable);
        float now = (float)EngineTime.UnscaledTime;
        data.ClickCount = pressed is not null && pressed == data.PointerPress && now - data.ClickTime < 0.3f ? data.ClickCount + 1 : 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        // Looked up separately from the pressed object, so a clickable child and its draggable
        // parent can share one press until Drag decides between them.
        data.PointerDrag = hit is null ? null : ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private static void Release(PointerEventData data, SceneObject? hit)
    {
        // Goes to the object that took the press, wherever the pointer is now.
        if (data.PointerPress is { IsAlive: true } pressed) ExecuteEvents.Execute(pressed, data, ExecuteEvents.PointerUp);
        SceneObject? clickHandler = hit is null ? null : ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        // A click needs the release to resolve to the same object as the press. Sliding off before
        // letting go gives pointer-up but no click.
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
            ExecuteEvents.Execute(clickHandler, data, ExecuteEvents.PointerClick);
        // Drop comes before EndDrag, so the dragged object's EndDrag handler can see what the drop
        // did.
        if (data.PointerDrag is not null && data.Dragging && hit is not null)
            ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.Drop);
        if (data.PointerDrag is { IsAlive: true } dragged && data.Dragging)
            ExecuteEvents.Execute(dragged, data, ExecuteEvents.EndDrag);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }

    private void Drag(PointerEventData data)
    {
        SceneObject? target = data.PointerDrag;
        if (target is null) return;
        // A target destroyed in mid-drag ends the drag without an EndDrag event.
        if (!target.IsAlive)
        {
            data.PointerDrag = null;
            data.Dragging = false;
            return;
        }
        // Measured from the press point, so slow movement adds up. With the default of 10, a press
        // at (100, 100) starts dragging at (106, 108), exactly 10 away.
        if (!data.Dragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            ExecuteEvents.Execute(target, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        // When the pressed object is itself the drag target it keeps its press, so a release over
        // it can still click.
        if (data.PointerPress is not null && data.PointerPress != target)
        {
            // The press turned into a drag of something else: the pressed control lets go and will not click.
            if (data.PointerPress.IsAlive) ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        // A held but still pointer sends no step. Press zeroes the delta, so the frame of the
        // press sends none either.
        if (data.Delta != Vector2.Zero) ExecuteEvents.Execute(target, data, ExecuteEvents.Drag);
    }

    /// <summary>
    /// Unlike the other pointer events, enter and exit go to each object along the parent chain,
    /// not just to the nearest handler.
    /// </summary>
    private void HandleEnterExit(PointerEventData data, SceneObject? newEnter, Camera? camera)
    {
        // With nothing under the pointer now, or no live previous element to walk up from, all
        // hovered objects are left and any new chain is entered afresh.
        if (newEnter is null || data.PointerEnter is null || !data.PointerEnter.IsAlive)
        {
            for (int i = 0; i < _hovered.Count; i++)
            {
                if (_hovered[i].IsAlive) ExecuteEvents.Execute(_hovered[i], data, ExecuteEvents.PointerExit);
            }
            _hovered.Clear();
            data.PointerEnter = null;
            if (newEnter is null) return;
        }
        if (data.PointerEnter == newEnter) return;
        // Objects above both elements stay hovered and get no events. Moving from Icon (inside A,
        // inside Panel) to B (inside Panel) exits Icon, then A, and enters B; Panel hears nothing.
        SceneObject? common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter is not null)
        {
            for (Node? n = data.PointerEnter.Node; n is not null && n.SceneObject != common; n = n.Parent)
            {
                ExecuteEvents.Execute(n.SceneObject, data, ExecuteEvents.PointerExit);
                _hovered.Remove(n.SceneObject);
            }
        }
        data.PointerEnter = newEnter;
        data.EnterEventCamera = camera;
        for (Node? n = newEnter.Node; n is not null && n.SceneObject != common; n = n.Parent)
        {
            ExecuteEvents.Execute(n.SceneObject, data, ExecuteEvents.PointerEnter);
            _hovered.Add(n.SceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        // Null means nothing is shared, so the caller walks all the way to the root.
        if (a is null || b is null) return null;
        for (Node? x = a.Node; x is not null; x = x.Parent)
        {
            if (b.Node.IsChildOf(x)) return x.SceneObject;
        }
        return null;
    }
}

/// <summary>Sends an event to the handlers on an object; handler failures are logged and do not stop the frame.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData data);

    /// <summary>
    /// Built once and capturing nothing, so sending an event creates no delegate. The cast demands
    /// the right data type: a mismatch throws inside Execute, which logs it.
    /// </summary>
    public static readonly EventFunction<IPointerDownHandler> PointerDown = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly EventFunction<IPointerUpHandler> PointerUp = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly EventFunction<IPointerClickHandler> PointerClick = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly EventFunction<IPointerEnterHandler> PointerEnter = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly EventFunction<IPointerExitHandler> PointerExit = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly EventFunction<IBeginDragHandler> BeginDrag = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly EventFunction<IDragHandler> Drag = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly EventFunction<IEndDragHandler> EndDrag = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly EventFunction<IDropHandler> Drop = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly EventFunction<IScrollHandler> Scroll = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly EventFunction<ISelectHandler> Select = (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> Deselect = (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelected = (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<IMoveHandler> Move = (h, d) => h.OnMove((AxisEventData)d);
    public static readonly EventFunction<ISubmitHandler> Submit = (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> Cancel = (h, d) => h.OnCancel(d);

    /// <summary>Calls every live, enabled handler of <typeparamref name="T"/> on <paramref name="target"/>; true when one ran.</summary>
    public static bool Execute<T>(SceneObject target, BaseEventData data, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        bool any = false;
        IReadOnlyList<Component> components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (i >= components.Count) break;
            // Checked just before each call, so a component disabled by an earlier handler in this
            // loop is passed over.
            if (components[i] is not T handler || !IsLive(components[i])) continue;
            // Set before the call, so a handler that throws still counts as having run.
            any = true;
            try
            {
                function(handler, data);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        return any;
    }

    /// <summary>Runs the event on the nearest handler from <paramref name="root"/> upwards; returns the object that took it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject root, BaseEventData data, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        SceneObject? target = GetEventHandler<T>(root);
        if (target is null) return null;
        // The event stops at this object: its parents are not tried, even if the handler throws.
        Execute(target, data, function);
        return target;
    }

    /// <summary>The nearest object from <paramref name="root"/> upwards with a live handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject root) where T : class, IEventSystemHandler
    {
        for (Node? n = root.Node; n is not null; n = n.Parent)
        {
            IReadOnlyList<Component> components = n.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                // A disabled or dead handler does not block the search, so a live one on a parent
                // can take the event.
                if (components[i] is T && IsLive(components[i])) return n.SceneObject;
            }
        }
        return null;
    }

    /// <summary>
    /// Script components must also be active and enabled; other components only need to be alive.
    /// </summary>
    private static bool IsLive(Component c) => c.IsAlive && (c is not ScriptComponent s || s.IsActiveAndEnabled);
}
