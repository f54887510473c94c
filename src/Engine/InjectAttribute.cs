namespace Pelagrin.Engine;

/// <summary>
/// Marks a component field that is filled from its host's <see cref="WorldRegistry"/> when the component
/// is added, before <c>Awake</c>. A service that is not registered is an error there and then.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InjectAttribute : Attribute;
