using System.Numerics;

namespace Pelagrin.Engine.Input;

/// <summary>The pointer's state as handlers see it; one instance per event system, reused every frame.</summary>
public sealed class PointerEvent
{
    /// <summary>Pointer position in canvas units (y-up).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame in canvas units.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current (or last) press happened, in canvas units.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>True while the button is held.</summary>
    public bool Pressed { get; internal set; }

    /// <summary>True once the pointer moved after the press.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>The topmost raycast target under the pointer (null over nothing).</summary>
    public Node? Target { get; internal set; }

    /// <summary>The node that received the press (null when none).</summary>
    public Node? PressTarget { get; internal set; }
}
