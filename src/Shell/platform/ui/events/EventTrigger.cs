/*
 * Maps each event callback to a list of configured actions: every On method passes its own type to
 * Run, which calls the matching entries in list order. Since the class implements the handler
 * interfaces itself, EventDispatch stops at an object with an enabled trigger even when no entry
 * matches. A trigger inside a scrolling panel, for example, takes the scroll event and the panel
 * does not get it.
 */
namespace Shell.Platform.UI;

public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll, UpdateSelected,
    Select, Deselect, Move, InitializePotentialDrag, BeginDrag, EndDrag, Submit, Cancel,
}

/// <summary>
/// Receives every pointer, selection and drag event and runs the actions configured for each
/// type. Subclasses extend the handling; the configured entries always run first.
/// </summary>
public class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    public sealed class Entry
    {
        public EventTriggerType EventId;
        /// <summary>
        /// Receives the record as its base type; callbacks for pointer and drag types can cast it
        /// to PointerEvent, those for Move to MoveEvent. A null callback is skipped.
        /// </summary>
        public Action<UIEventRecord> Callback;
        public Entry(EventTriggerType id, Action<UIEventRecord> callback) { EventId = id; Callback = callback; }
    }

    public List<Entry> Triggers { get; set; } = new();

    /// <summary>
    /// Duplicates are kept, so a callback added twice runs twice.
    /// </summary>
    public void Add(EventTriggerType id, Action<UIEventRecord> callback) => Triggers.Add(new Entry(id, callback));

    private void Run(EventTriggerType id, UIEventRecord e)
    {
        // Iterates over a copy, so callbacks may add or remove entries; the change counts from the
        // next event.
        foreach (var t in Triggers.ToArray())
        {
            if (t.EventId != id || t.Callback == null) continue;
            // Caught per entry, so one failing callback does not stop the others.
            try { t.Callback(e); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    /// <summary>
    /// An override must call the base method, and call it first, for the configured entries to run
    /// before its own work.
    /// </summary>
    public virtual void OnPointerEnter(PointerEvent e) => Run(EventTriggerType.PointerEnter, e);
    public virtual void OnPointerExit(PointerEvent e) => Run(EventTriggerType.PointerExit, e);
    public virtual void OnPointerDown(PointerEvent e) => Run(EventTriggerType.PointerDown, e);
    public virtual void OnPointerUp(PointerEvent e) => Run(EventTriggerType.PointerUp, e);
    public virtual void OnPointerClick(PointerEvent e) => Run(EventTriggerType.PointerClick, e);
    public virtual void OnInitializePotentialDrag(PointerEvent e) => Run(EventTriggerType.InitializePotentialDrag, e);
    public virtual void OnBeginDrag(PointerEvent e) => Run(EventTriggerType.BeginDrag, e);
    public virtual void OnDrag(PointerEvent e) => Run(EventTriggerType.Drag, e);
    public virtual void OnEndDrag(PointerEvent e) => Run(EventTriggerType.EndDrag, e);
    public virtual void OnDrop(PointerEvent e) => Run(EventTriggerType.Drop, e);
    public virtual void OnScroll(PointerEvent e) => Run(EventTriggerType.Scroll, e);
    public virtual void OnUpdateSelected(UIEventRecord e) => Run(EventTriggerType.UpdateSelected, e);
    public virtual void OnSelect(UIEventRecord e) => Run(EventTriggerType.Select, e);
    public virtual void OnDeselect(UIEventRecord e) => Run(EventTriggerType.Deselect, e);
    public virtual void OnMove(MoveEvent e) => Run(EventTriggerType.Move, e);
    public virtual void OnSubmit(UIEventRecord e) => Run(EventTriggerType.Submit, e);
    public virtual void OnCancel(UIEventRecord e) => Run(EventTriggerType.Cancel, e);
}
