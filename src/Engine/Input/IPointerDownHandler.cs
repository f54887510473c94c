namespace Pelagrin.Engine.Input;

/// <summary>Called on press over it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}
