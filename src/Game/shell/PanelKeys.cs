using Pelagrin.Engine;
using Pelagrin.Engine.Input;
using Pelagrin.Engine.UI;

namespace Pelagrin.Game.shell;

/// <summary>
/// Desktop keys for a panel: Esc taps its back button and Enter its default button, exactly as a tap
/// would. Put it on the panel (or sub-panel) node so it only listens while that is showing.
/// </summary>
public sealed class PanelKeys : Component, IKeyHandler
{
    public Button? Back;
    public Button? Default;

    /// <summary>Adds (or rewires) the keys of <paramref name="panel"/>.</summary>
    public static PanelKeys On(Node panel, Button? back, Button? defaultButton = null)
    {
        var keys = panel.GetComponent<PanelKeys>() ?? panel.AddComponent<PanelKeys>();
        keys.Back = back;
        keys.Default = defaultButton;
        return keys;
    }

    public bool OnKey(KeyEvent e)
    {
        var target = e.Key switch
        {
            Key.Escape => Back,
            Key.Enter => Default,
            _ => null,
        };
        if (target == null || Node.IsDestroyed || !target.Interactable || !target.Node.ActiveInHierarchy)
            return false;
        target.OnClick.Invoke();
        return true;
    }
}
