namespace Pelagrin.Engine.Input;

/// <summary>Called when the pointer leaves it (also with the button held).</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent e);
}
