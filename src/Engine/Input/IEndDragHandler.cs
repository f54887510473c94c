namespace Pelagrin.Engine.Input;

/// <summary>Called on release after a drag that began on it.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEvent e);
}
