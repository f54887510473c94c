namespace Pelagrin.Engine.Input;

/// <summary>Called on the first move after a press on it.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEvent e);
}
