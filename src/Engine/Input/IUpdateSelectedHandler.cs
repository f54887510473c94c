namespace Pelagrin.Engine.Input;

/// <summary>Called every frame while it is the selected object.</summary>
public interface IUpdateSelectedHandler
{
    /// <summary>Receives the event; the pointer state is in <paramref name="e"/>.</summary>
    void OnUpdateSelected(PointerEvent e);
}
