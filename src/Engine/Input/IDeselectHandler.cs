namespace Pelagrin.Engine.Input;

/// <summary>Called when it stops being the selected object.</summary>
public interface IDeselectHandler
{
    /// <summary>Receives the event; the pointer state is in <paramref name="e"/>.</summary>
    void OnDeselect(PointerEvent e);
}
