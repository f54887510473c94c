namespace Pelagrin.Framework;

/// <summary>Typed event handlers by integer event id, called in registration order.</summary>
public class EventController<T>
{
    public Dictionary<int, List<EventHand<T>>> dict_event_hands = new();

    public void AddEventListener(int @event, EventHand<T> handler)
    {
        if (!dict_event_hands.TryGetValue(@event, out var list))
        {
            list = new List<EventHand<T>>();
            dict_event_hands[@event] = list;
        }
        list.Add(handler);
    }

    /// <summary>Removes every entry equal to the handler; without a handler, every handler of the event.</summary>
    public void RemoveEventListener(int @event, EventHand<T>? handler)
    {
        if (handler == null)
        {
            RemoveEventListener(@event);
            return;
        }
        if (!dict_event_hands.TryGetValue(@event, out var list))
        {
            return;
        }
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Equals(handler))
            {
                list.RemoveAt(i);
            }
        }
    }

    public void RemoveEventListener(int @event)
    {
        if (dict_event_hands.TryGetValue(@event, out var list))
        {
            list.Clear();
            dict_event_hands.Remove(@event);
        }
    }

    /// <summary>Calls the handlers by position; one added during the dispatch is called in the same dispatch.</summary>
    public void DispatchEvent(int @event, object? param)
    {
        if (!dict_event_hands.TryGetValue(@event, out var list))
        {
            return;
        }
        var typed = param is null ? default! : (T)param;
        for (var i = 0; i < list.Count; i++)
        {
            list[i](typed);
        }
    }

    public void ClearAll() => dict_event_hands.Clear();
}
