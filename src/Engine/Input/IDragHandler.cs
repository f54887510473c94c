namespace Pelagrin.Engine.Input;

/// <summary>Called every frame the pointer moves while held after a press on it.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}
