using Pelagrin.Engine;
using Pelagrin.Engine.Input;
using Pelagrin.Engine.Sdk;
using Pelagrin.Engine.UI;

namespace Pelagrin.Sdk.Desktop;

/// <summary>A full-screen advert is modal: it takes every key, and Esc closes it once its close button shows.</summary>
internal sealed class AdOverlayKeys : Component, IModalKeyHandler
{
    public Button? Close;

    public bool OnKey(KeyEvent e)
    {
        if (e.Key == Key.Escape && Close is { Interactable: true, Node.ActiveInHierarchy: true })
            Close.OnClick.Invoke();
        return true;
    }
}
