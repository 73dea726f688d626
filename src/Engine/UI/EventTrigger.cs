namespace Engine.UI;

public enum EventTriggerType { PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag }

/// <summary>An event raised with the pointer data.</summary>
[Serializable]
public sealed class PointerEvent : GameEvent<PointerEventData> { }

/// <summary>One pointer event of an <see cref="EventTrigger"/> and what it runs.</summary>
[Serializable]
public sealed class EventTriggerEntry
{
    public EventTriggerType eventID;
    public PointerEvent callback = new();
}

/// <summary>
/// Runs wired calls and code listeners on pointer events of its object: down, up, tap, and drag begin / move / end.
/// Note that, like any drag handler, it takes drags on its object away from a scroll view above it.
/// </summary>
public sealed class EventTrigger : Component,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<EventTriggerEntry> triggers = new();

    /// <summary>The event of a type, created when the trigger has no entry for it yet.</summary>
    public PointerEvent Get(EventTriggerType type)
    {
        triggers ??= new List<EventTriggerEntry>();
        foreach (var entry in triggers)
            if (entry is not null && entry.eventID == type) return entry.callback ??= new PointerEvent();
        var created = new EventTriggerEntry { eventID = type };
        triggers.Add(created);
        return created.callback;
    }

    /// <summary>Adds a code listener for one event type.</summary>
    public void AddListener(EventTriggerType type, Action<PointerEventData> listener) => Get(type).AddListener(listener);

    public void RemoveListener(EventTriggerType type, Action<PointerEventData> listener) => Get(type).RemoveListener(listener);

    private void Raise(EventTriggerType type, PointerEventData data)
    {
        var list = triggers;
        if (list is null) return;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is { } entry && entry.eventID == type) entry.callback?.Invoke(data);
    }

    public void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);
}
