namespace Pelagrin.Engine.Input;

/// <summary>Called when the pointer comes over it (also with the button held).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEvent e);
}
