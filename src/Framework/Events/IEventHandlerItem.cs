/*
 * Receives routed commands, and is disposed when removed from the table.
 */
namespace Pelagrin.Framework;

public interface IEventHandlerItem
{
    void M_onEventHandler(EventObject eventObject);

    void M_dispose();
}
