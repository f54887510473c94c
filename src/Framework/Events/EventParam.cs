/*
 * Wraps one untyped value so that event handlers share a parameter type.
 */
namespace Pelagrin.Framework;

public class EventParam
{
    public object? value;

    public EventParam()
    {
    }

    public EventParam(object? value) => this.value = value;
}
