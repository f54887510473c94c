/*
 * Carries a command and optional payload to a handler item; the constructors accept only
 * byte-sized commands, though the field is wider.
 */
namespace Pelagrin.Framework;

/// <summary>A routed command with its data.</summary>
public class EventObject
{
    public ushort eventCmd;
    public object? eventData;

    public EventObject(byte eventCmd) => this.eventCmd = eventCmd;

    public EventObject(byte eventCmd, object? eventData)
    {
        this.eventCmd = eventCmd;
        this.eventData = eventData;
    }
}
