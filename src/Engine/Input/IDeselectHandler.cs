namespace Pelagrin.Engine.Input;

/// <summary>Called when it stops being the selected object.</summary>
public interface IDeselectHandler
{
    void OnDeselect(PointerEvent e);
}
