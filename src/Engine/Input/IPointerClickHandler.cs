namespace Pelagrin.Engine.Input;

/// <summary>Called on release over the same object that got the press.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}
