namespace Pelagrin.Framework;

/// <summary>Routes commands to the one handler item stored under each 8-bit command; one table per engine host.</summary>
public static class EventHandlerCenter
{
    public static Dictionary<byte, IEventHandlerItem> handlerList
    {
        get => FrameworkHost.World.HandlerList;
        set => FrameworkHost.World.HandlerList = value;
    }

    /// <summary>The first item stored under a command stays.</summary>
    public static void M_addEventHandlerItem(byte type, IEventHandlerItem item) => handlerList.TryAdd(type, item);

    public static void M_removeEventHandler(byte type)
    {
        if (handlerList.Remove(type, out var item))
        {
            item.M_dispose();
        }
    }

    public static void M_doEventHandler(byte type, EventObject eventObject)
    {
        if (handlerList.TryGetValue(type, out var item))
        {
            item.M_onEventHandler(eventObject);
        }
    }
}
