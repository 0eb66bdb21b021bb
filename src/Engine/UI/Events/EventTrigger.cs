/*
 * Lets callbacks be attached to an element's UI events as data instead of by writing a handler
 * class. Each handler method passes its own EventTriggerType to Execute, which invokes the
 * Callback of every entry with that kind. Because the component implements all these handler
 * interfaces, while enabled it takes such events on its object even with no entry for them, and
 * the search for a handler does not go on to the parents; a scroll over it, for example, does not
 * reach a scrolling parent.
 */
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.UI;

/// <summary>
/// Each kind is paired with one handler method below; a new kind also needs its interface and a
/// method that passes it to Execute.
/// </summary>
public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    Drag,
    Drop,
    Scroll,
    UpdateSelected,
    Select,
    Deselect,
    Move,
    InitializePotentialDrag,
    BeginDrag,
    EndDrag,
    Submit,
    Cancel,
}

/// <summary>
/// Receives every UI event of its element and runs the callbacks configured for the event's kind.
/// Subclasses take over single events by overriding their handler.
/// </summary>
public class EventTrigger : ScriptComponent,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>The callbacks of one event kind.</summary>
    public sealed class Entry
    {
        public EventTriggerType EventID { get; set; } = EventTriggerType.PointerClick;

        public UIEvent<BaseEventData> Callback { get; set; } = new();
    }

    private List<Entry> _triggers = new();

    public List<Entry> Triggers
    {
        get => _triggers;
        // Null becomes an empty list, so the loops below need no null check.
        set => _triggers = value ?? new List<Entry>();
    }

    /// <summary>The entry for <paramref name="kind"/>, added when there is none.</summary>
    public Entry GetEntry(EventTriggerType kind)
    {
        // Returns the first match only, while Execute runs every match, so duplicates added
        // through Triggers all fire.
        foreach (Entry e in _triggers)
        {
            if (e.EventID == kind) return e;
        }
        var entry = new Entry { EventID = kind };
        _triggers.Add(entry);
        return entry;
    }

    private void Execute(EventTriggerType id, BaseEventData eventData)
    {
        // Indexing lets a callback add entries without the exception a foreach would raise; an
        // added entry of the same kind runs in this same pass.
        for (int i = 0; i < _triggers.Count; i++)
        {
            Entry e = _triggers[i];
            // A listener's exception leaves this loop and skips the later entries.
            if (e.EventID == id) e.Callback?.Invoke(eventData);
        }
    }

    /// <summary>
    /// Here and in the handlers below, an override that leaves out the base call silences the
    /// configured callbacks for that event.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);

    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);

    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);

    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);

    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);

    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);

    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);

    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);

    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);

    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);

    public virtual void OnMove(AxisEventData eventData) => Execute(EventTriggerType.Move, eventData);

    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);

    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);
}
