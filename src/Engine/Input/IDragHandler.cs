namespace Pelagrin.Engine.Input;

/// <summary>Called every frame the pointer moves while held after a press on it.</summary>
public interface IDragHandler
{
    /// <summary>Receives the event; the pointer state is in <paramref name="e"/>.</summary>
    void OnDrag(PointerEvent e);
}
