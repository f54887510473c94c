namespace Pelagrin.Engine.Templates;

/// <summary>Marks a controller field or property of type Node/Component that templates must not bind.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NoBindAttribute : Attribute;
