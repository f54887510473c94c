namespace Pelagrin.Engine.Input;

/// <summary>Called on the first move after a press on it.</summary>
public interface IBeginDragHandler
{
    /// <summary>Receives the event; the pointer state is in <paramref name="e"/>.</summary>
    void OnBeginDrag(PointerEvent e);
}
