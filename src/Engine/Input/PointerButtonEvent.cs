using System.Numerics;

namespace Pelagrin.Engine.Input;

/// <summary>The pointer button going down or up, at the window pixel where it happened.</summary>
public readonly record struct PointerButtonEvent(bool Down, Vector2 Position);
