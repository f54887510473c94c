namespace Pelagrin.Engine.Input;

/// <summary>Called on release after a drag that began on it.</summary>
public interface IEndDragHandler
{
    /// <summary>Receives the event; the pointer state is in <paramref name="e"/>.</summary>
    void OnEndDrag(PointerEvent e);
}
