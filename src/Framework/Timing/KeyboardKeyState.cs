using Pelagrin.Engine;
using Pelagrin.Engine.Input;

namespace Pelagrin.Framework;

/// <summary>Key state from the current host's keyboard; key codes are <see cref="Key"/> values.</summary>
public sealed class KeyboardKeyState : IKeyState
{
    public bool IsHeld(int keycode) => GameHost.CurrentOrNull?.Keyboard.IsKeyDown((Key)keycode) ?? false;

    public bool WentDown(int keycode) => GameHost.CurrentOrNull?.Keyboard.WasKeyPressed((Key)keycode) ?? false;

    public bool WentUp(int keycode) => GameHost.CurrentOrNull?.Keyboard.WasKeyReleased((Key)keycode) ?? false;
}
