namespace Pelagrin.Engine.Input;

/// <summary>Called on press over it.</summary>
public interface IPointerDownHandler
{
    /// <summary>Receives the event; the pointer state is in <paramref name="e"/>.</summary>
    void OnPointerDown(PointerEvent e);
}
