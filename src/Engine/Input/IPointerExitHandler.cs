namespace Pelagrin.Engine.Input;

/// <summary>Called when the pointer leaves it (also with the button held).</summary>
public interface IPointerExitHandler
{
    /// <summary>Receives the event; the pointer state is in <paramref name="e"/>.</summary>
    void OnPointerExit(PointerEvent e);
}
