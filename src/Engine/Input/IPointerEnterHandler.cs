namespace Pelagrin.Engine.Input;

/// <summary>Called when the pointer comes over it (also with the button held).</summary>
public interface IPointerEnterHandler
{
    /// <summary>Receives the event; the pointer state is in <paramref name="e"/>.</summary>
    void OnPointerEnter(PointerEvent e);
}
