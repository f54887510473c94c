/*
 * Gives its owner a private set of integer-keyed events by forwarding to one controller. Handlers
 * run synchronously inside the dispatch call.
 */
namespace Pelagrin.Framework;

/// <summary>Owns one event controller of <see cref="EventParam"/>.</summary>
public class EventUnit
{
    public EventController<EventParam> event_controller = new();

    public void AddEventListener(int @event, EventHand<EventParam> callback) => event_controller.AddEventListener(@event, callback);

    /// <summary>Without a callback every handler of the event goes.</summary>
    public void RemoveEventListener(int @event, EventHand<EventParam>? callback) => event_controller.RemoveEventListener(@event, callback);

    public void RemoveEventListener(int @event) => event_controller.RemoveEventListener(@event);

    public void DispatchEvent(int @event, EventParam? param) => event_controller.DispatchEvent(@event, param);

    /// <summary>
    /// Handlers receive the value inside a fresh EventParam; an argument typed as EventParam takes
    /// the other overload and arrives unwrapped.
    /// </summary>
    public void DispatchEvent(int @event, object? value) => event_controller.DispatchEvent(@event, new EventParam(value));

    public void Dispose() => event_controller.ClearAll();
}
