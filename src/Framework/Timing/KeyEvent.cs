/*
 * One InputUtil registration; its callback becomes null once it is unregistered.
 */
namespace Pelagrin.Framework;

public class KeyEvent
{
    public EnumKeyEvent type;
    public int keycode;
    public Action? callback;

    public KeyEvent(EnumKeyEvent type, int keycode, Action? callback)
    {
        this.type = type;
        this.keycode = keycode;
        this.callback = callback;
    }
}
