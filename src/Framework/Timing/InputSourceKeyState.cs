using Pelagrin.Engine;

namespace Pelagrin.Framework;

/// <summary>
/// Key state from the engine's input source. The source reports key presses only, so a key counts as held
/// in the frame it went down and a release is never seen; a backend with key states can supply its own <see cref="IKeyState"/>.
/// </summary>
public sealed class InputSourceKeyState : IKeyState
{
    public bool IsHeld(int keycode) => WentDown(keycode);

    public bool WentDown(int keycode)
    {
        var host = GameHost.CurrentOrNull;
        if (host == null)
        {
            return false;
        }
        foreach (var e in host.Input.KeyEvents)
        {
            if ((int)e.Key == keycode)
            {
                return true;
            }
        }
        return false;
    }

    public bool WentUp(int keycode) => false;
}
