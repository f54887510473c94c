using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;

namespace Pelagrin.Sdk.Desktop;

/// <summary>One recorded analytics event with its parameters in the order they were added.</summary>
public sealed record AttributionEvent(string Name, IReadOnlyList<KeyValuePair<string, string>> Values)
{
    /// <summary>The value of a parameter, or null when the event does not carry it.</summary>
    public string? this[string key] => Values.FirstOrDefault(v => v.Key == key).Value;
}
