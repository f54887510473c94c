/*
 * Attaches a set of events to a scene object as a component and forwards event calls to one
 * controller. Handlers are dropped by an explicit dispose or by the destroy callback, whichever
 * comes first.
 */
using Pelagrin.Engine;

namespace Pelagrin.Framework;

/// <summary>An event unit placed on a scene object as a component; its handlers go with the object.</summary>
public class EventUnitMono : Component
{
    public EventController<EventParam> event_controller = new();

    public void AddEventListener(int @event, EventHand<EventParam> callback) => event_controller.AddEventListener(@event, callback);

    public void RemoveEventListener(int @event, EventHand<EventParam>? callback) => event_controller.RemoveEventListener(@event, callback);

    public void RemoveEventListener(int @event) => event_controller.RemoveEventListener(@event);

    public void DispatchEvent(int @event, EventParam? param) => event_controller.DispatchEvent(@event, param);

    public void DispatchEvent(int @event, object? value) => event_controller.DispatchEvent(@event, new EventParam(value));

    public void Dispose() => event_controller.ClearAll();

    /// <summary>
    /// Releases the delegates, which would otherwise keep their subscribers reachable through this
    /// component.
    /// </summary>
    protected override void OnDestroy() => event_controller.ClearAll();
}
