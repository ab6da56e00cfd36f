namespace Ridgerunner.Engine.Ui;

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag, Scroll }

/// <summary>
/// Pointer callbacks on any UI object: each entry of <see cref="Triggers"/> names an event and the listeners
/// it calls with the pointer's data. The object needs a graphic that is a raycast target (its own or a child's).
/// </summary>
public sealed class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public sealed class Entry
    {
        public EventTriggerType EventId { get; set; }
        public UiEvent<PointerEventData> Callback { get; set; } = new();
    }

    private List<Entry> triggers = new();

    /// <summary>The entries, in the order they were added.</summary>
    public List<Entry> Triggers
    {
        get => triggers;
        set => triggers = value ?? new List<Entry>();
    }

    /// <summary>Adds a listener for one kind of event (a new entry).</summary>
    public void AddListener(EventTriggerType type, Action<PointerEventData> listener)
    {
        var e = new Entry { EventId = type };
        e.Callback.AddListener(listener);
        triggers.Add(e);
    }

    private void Fire(EventTriggerType type, PointerEventData data)
    {
        foreach (var e in triggers.ToArray())
            if (e.EventId == type) e.Callback.Invoke(data);
    }

    public void OnPointerEnter(PointerEventData e) => Fire(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
    public void OnScroll(PointerEventData e) => Fire(EventTriggerType.Scroll, e);

    protected override void OnCloned(Component original)
    {
        triggers = new List<Entry>();
        foreach (var e in ((EventTrigger)original).triggers)
            triggers.Add(new Entry { EventId = e.EventId, Callback = e.Callback.Copy() });
    }
}
