namespace Pelagrin.Engine.Input;

/// <summary>Called when a press makes it the selected object.</summary>
public interface ISelectHandler
{
    /// <summary>Receives the event; the pointer state is in <paramref name="e"/>.</summary>
    void OnSelect(PointerEvent e);
}
