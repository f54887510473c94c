namespace Pelagrin.Engine.Templates;

/// <summary>A writable field or property found by name.</summary>
internal readonly record struct MemberSetter(Type Type, Action<object?, object?> Set);
