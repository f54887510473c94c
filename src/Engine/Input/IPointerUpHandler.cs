namespace Pelagrin.Engine.Input;

/// <summary>Called on release, to the object that got the press, wherever the pointer is.</summary>
public interface IPointerUpHandler
{
    /// <summary>Receives the event; the pointer state is in <paramref name="e"/>.</summary>
    void OnPointerUp(PointerEvent e);
}
