namespace Pelagrin.Engine.Input;

/// <summary>Called when a press makes it the selected object.</summary>
public interface ISelectHandler
{
    void OnSelect(PointerEvent e);
}
