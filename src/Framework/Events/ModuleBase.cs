namespace Pelagrin.Framework;

public abstract class ModuleBase
{
    protected ModuleEHandler? event_handler;

    /// <summary>Stores the handler and plugs it into the routing table under its command.</summary>
    public ModuleEHandler? EHandler
    {
        set
        {
            event_handler = value;
            if (value != null)
            {
                EventHandlerCenter.M_addEventHandlerItem(value.ModuleCmd, value);
            }
        }
    }

    public abstract void M_enter();

    public virtual void M_exit()
    {
        if (event_handler != null)
        {
            EventHandlerCenter.M_removeEventHandler(event_handler.ModuleCmd);
        }
    }
}
