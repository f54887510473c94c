namespace Pelagrin.Engine.Input;

/// <summary>A component that takes keys a focused text input did not use (topmost first); return true to consume.</summary>
public interface IKeyHandler
{
    /// <summary>Handles one key; true consumes it.</summary>
    bool OnKey(KeyEvent e);
}
