using Pelagrin.Engine;

namespace Pelagrin.Game.shell;

/// <summary>A pointer-event callback receiving the UI object that got the event.</summary>
public delegate void VoidDelegate(Node go);
