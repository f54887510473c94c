namespace Pelagrin.Engine.Input;

/// <summary>Called on release, to the object that got the press, wherever the pointer is.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}
