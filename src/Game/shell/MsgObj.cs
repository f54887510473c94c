namespace Pelagrin.Game.shell;

/// <summary>One listener of the message bus: who registered it and the wrapped handler.</summary>
public readonly record struct MsgObj(object sender, Action<object, EventArgs> handler);
