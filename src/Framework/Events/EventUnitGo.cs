/*
 * Combines a scene object binding with its own set of events, forwarding event calls to one
 * controller. The binding can be given at construction or left empty, and events work either way.
 */
using Pelagrin.Engine;

namespace Pelagrin.Framework;

/// <summary>An event unit bound to a scene object.</summary>
public class EventUnitGo : UnitGo
{
    public EventController<EventParam> event_controller = new();

    public EventUnitGo()
    {
    }

    public EventUnitGo(Node gameObject) : base(gameObject)
    {
    }

    public void AddEventListener(int @event, EventHand<EventParam> callback) => event_controller.AddEventListener(@event, callback);

    public void RemoveEventListener(int @event, EventHand<EventParam>? callback) => event_controller.RemoveEventListener(@event, callback);

    public void RemoveEventListener(int @event) => event_controller.RemoveEventListener(@event);

    public void DispatchEvent(int @event, EventParam? param) => event_controller.DispatchEvent(@event, param);

    public void DispatchEvent(int @event, object? value) => event_controller.DispatchEvent(@event, new EventParam(value));

    /// <summary>
    /// Drops the handlers only; the references to the scene object stay until ClearGoReference.
    /// </summary>
    public void Dispose() => event_controller.ClearAll();
}
