namespace Pelagrin.Engine.Input;

/// <summary>A component that takes keys a focused text input did not use (topmost first); return true to consume.</summary>
public interface IKeyHandler
{
    bool OnKey(KeyEvent e);
}
