using Pelagrin.Engine;
using Pelagrin.Engine.Input;

namespace Pelagrin.Framework;

/// <summary>A pointer-event callback: the object and the event data (none for a button click).</summary>
public delegate void VoidDelegate(Node go, PointerEvent? eventData);
