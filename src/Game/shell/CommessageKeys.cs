using Pelagrin.Engine;
using Pelagrin.Engine.Input;
using Pelagrin.Engine.UI;

namespace Pelagrin.Game.shell;

/// <summary>
/// Enter confirms and Esc cancels the topmost dialog, exactly as a tap on its button would. The dialog is
/// modal: every other key stops here too, so nothing typed reaches the form beneath it.
/// </summary>
public class CommessageKeys : Component, IModalKeyHandler
{
    public Button? Confirm;
    public Button? Cancel;

    public bool OnKey(KeyEvent e)
    {
        var target = e.Key switch
        {
            Key.Enter => Confirm,
            Key.Escape => Cancel,
            _ => null,
        };
        if (Node.IsDestroyed)
            return false;
        if (target == null)
            return true;
        // A closing dialog still swallows the key so the one beneath does not act on it too.
        if (target.Interactable && target.Node.ActiveInHierarchy)
            target.OnClick.Invoke();
        return true;
    }
}
