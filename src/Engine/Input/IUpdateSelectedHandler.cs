namespace Pelagrin.Engine.Input;

/// <summary>Called every frame while it is the selected object.</summary>
public interface IUpdateSelectedHandler
{
    void OnUpdateSelected(PointerEvent e);
}
