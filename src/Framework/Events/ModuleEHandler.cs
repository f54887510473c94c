namespace Pelagrin.Framework;

/// <summary>A module's command handler, stored in the routing table under its command.</summary>
public abstract class ModuleEHandler : IEventHandlerItem
{
    public abstract byte ModuleCmd { get; }

    public virtual void M_onEventHandler(EventObject eventObject)
    {
    }

    public virtual void M_dispose()
    {
    }
}
