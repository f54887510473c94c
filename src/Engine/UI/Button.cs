using Pelagrin.Engine.Input;

namespace Pelagrin.Engine.UI;

/// <summary>A clickable control: <see cref="OnClick"/> fires on release over the button that got the press.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Listeners run on each click while interactable.</summary>
    public UiEvent OnClick { get; } = new();

    /// <inheritdoc />
    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
