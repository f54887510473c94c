namespace Pelagrin.Framework;

/// <summary>The keyboard as the key-input registry reads it, once per frame.</summary>
public interface IKeyState
{
    bool IsHeld(int keycode);

    bool WentDown(int keycode);

    bool WentUp(int keycode);
}
