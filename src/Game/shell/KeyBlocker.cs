using Pelagrin.Engine;
using Pelagrin.Engine.Input;

namespace Pelagrin.Game.shell;

/// <summary>
/// Takes every key while its node shows: the network-wait mask blocks the keyboard as it blocks taps, so
/// a second Enter in a form cannot send the same request again while the first is on its way.
/// </summary>
public sealed class KeyBlocker : Component, IModalKeyHandler
{
    public bool OnKey(KeyEvent e) => !Node.IsDestroyed;
}
