/*
 * Forwards static calls along two separate routes, both kept with the current host: integer event
 * ids go to the global unit, and byte commands go to the one handler item stored under them.
 */
namespace Pelagrin.Framework;

/// <summary>Global events on one unit per engine host, and command routing through <see cref="EventHandlerCenter"/>.</summary>
public static class EventDispatcher
{
    public static EventUnit global_uint
    {
        get => FrameworkHost.World.GlobalUnit;
        set => FrameworkHost.World.GlobalUnit = value;
    }

    public static void M_registerGlobalEvent(int type, EventHand<EventParam> callback) => global_uint.AddEventListener(type, callback);

    public static void M_unregisterGlobalEvent(int type, EventHand<EventParam>? callback) => global_uint.RemoveEventListener(type, callback);

    public static void M_dispatchGlobalEvent(int type, EventParam? param) => global_uint.DispatchEvent(type, param);

    public static void M_dispatchGlobalEvent(int type, object? value) => global_uint.DispatchEvent(type, value);

    public static void M_dispatchEvent(byte type, EventObject eventObject) => EventHandlerCenter.M_doEventHandler(type, eventObject);

    /// <summary>
    /// The type picks the handler item while cmd travels inside the new event object; if no item is
    /// stored under the type, nothing happens.
    /// </summary>
    public static void M_dispatchEvent(byte type, byte cmd) => M_dispatchEvent(type, new EventObject(cmd));
}
