namespace Tollmire.Engine.UI;

/// <summary>The events an <see cref="EventTrigger"/> entry can listen to.</summary>
public enum TriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick,
    BeginDrag, Drag, EndDrag, Scroll, Select, Deselect, Submit, Cancel,
}

/// <summary>
/// Hands every user-interface event that reaches its object to the entries listening for its kind, in
/// entry order, with the event record (a pointer record for pointer events). It takes part in drags
/// only when it has a drag entry, so a trigger inside a scroll view leaves dragging to the view.
/// </summary>
public sealed class EventTrigger : UIComponent,
    IPointerEnterHandler, IPointerExitHandler, IPressHandler, IReleaseHandler, IClickHandler,
    IDragStartHandler, IDragMoveHandler, IDragEndHandler, IWheelHandler, ISelectHandler, IDeselectHandler,
    ISubmitHandler, ICancelHandler
{
    /// <summary>One listener list for one kind of event.</summary>
    public sealed class Entry(TriggerType eventId)
    {
        public TriggerType EventId { get; set; } = eventId;
        public ListenerEvent<UIEvent> Callback { get; internal set; } = new();
    }

    List<Entry> entries_ = [];

    public IReadOnlyList<Entry> Triggers => entries_;

    /// <summary>True when an entry listens to a drag event; only then is the trigger a drag target.</summary>
    public bool HasDragEntries
    {
        get
        {
            foreach (var e in entries_) if (e.EventId is TriggerType.BeginDrag or TriggerType.Drag or TriggerType.EndDrag) return true;
            return false;
        }
    }

    /// <summary>Adds an entry for <paramref name="type"/> with one listener (none when null) and returns it.</summary>
    public Entry Add(TriggerType type, Action<UIEvent>? listener = null)
    {
        var entry = new Entry(type);
        entry.Callback.AddListener(listener);
        entries_.Add(entry);
        return entry;
    }

    public void Remove(Entry entry) => entries_.Remove(entry);

    public void Clear() => entries_.Clear();

    void Fire(TriggerType type, UIEvent e)
    {
        var entries = entries_;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].EventId == type) entries[i].Callback.Invoke(e);
    }

    public void OnPointerEnter(PointerEvent e) => Fire(TriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEvent e) => Fire(TriggerType.PointerExit, e);
    public void OnPress(PointerEvent e) => Fire(TriggerType.PointerDown, e);
    public void OnRelease(PointerEvent e) => Fire(TriggerType.PointerUp, e);
    public void OnClick(PointerEvent e) => Fire(TriggerType.PointerClick, e);
    public void OnDragStart(PointerEvent e) => Fire(TriggerType.BeginDrag, e);
    public void OnDragMove(PointerEvent e) => Fire(TriggerType.Drag, e);
    public void OnDragEnd(PointerEvent e) => Fire(TriggerType.EndDrag, e);
    public void OnWheel(PointerEvent e) => Fire(TriggerType.Scroll, e);
    public void OnSelect(UIEvent e) => Fire(TriggerType.Select, e);
    public void OnDeselect(UIEvent e) => Fire(TriggerType.Deselect, e);
    public void OnSubmit(UIEvent e) => Fire(TriggerType.Submit, e);
    public void OnCancel(UIEvent e) => Fire(TriggerType.Cancel, e);

    protected internal override void OnCloned(CloneContext context)
    {
        // The copy has the same entries without the original's listeners.
        var copies = new List<Entry>(entries_.Count);
        foreach (var e in entries_) copies.Add(new Entry(e.EventId));
        entries_ = copies;
    }
}
