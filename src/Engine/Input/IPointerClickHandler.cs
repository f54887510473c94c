namespace Pelagrin.Engine.Input;

/// <summary>Called on release over the same object that got the press.</summary>
public interface IPointerClickHandler
{
    /// <summary>Receives the event; the pointer state is in <paramref name="e"/>.</summary>
    void OnPointerClick(PointerEvent e);
}
