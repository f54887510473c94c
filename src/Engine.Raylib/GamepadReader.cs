using Pelagrin.Engine.Input;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Pelagrin.Engine.Raylib;

/// <summary>
/// The first gamepad's buttons and left stick as key presses: the d-pad and the stick step like arrow
/// keys (a held direction repeats, as a held key does), the face buttons press once each.
/// </summary>
public sealed class GamepadReader
{
    private static readonly (GamepadButton Button, Key Key)[] Buttons =
    [
        (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.RightFaceDown, Key.PadA), (GamepadButton.RightFaceRight, Key.PadB),
        (GamepadButton.RightFaceLeft, Key.PadX), (GamepadButton.RightFaceUp, Key.PadY),
        (GamepadButton.MiddleRight, Key.PadStart),
    ];

    private readonly StickSteps _stick = new();

    /// <summary>Adds this frame's presses to <paramref name="into"/>.</summary>
    public void Read(List<KeyEvent> into, float seconds)
    {
        if (!Rl.IsGamepadAvailable(0)) return;
        foreach (var (button, key) in Buttons)
            if (Rl.IsGamepadButtonPressed(0, button)) into.Add(new KeyEvent(key));
        if (_stick.Step(Rl.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Rl.GetGamepadAxisMovement(0, GamepadAxis.LeftY), seconds) is { } step)
            into.Add(new KeyEvent(step));
    }
}

/// <summary>
/// Turns a stick's position into direction steps: one when it leaves the centre, then after a pause one
/// every little while it is held there, like a held arrow key. Small wobbles round the centre are ignored.
/// </summary>
public sealed class StickSteps
{
    public const float Threshold = 0.5f;
    public const float FirstRepeat = 0.4f;
    public const float Repeat = 0.15f;

    private Key _held = Key.None;
    private float _wait;

    /// <summary>The step this frame, if any, for the stick at (x, y) (y down, as the pad reports it).</summary>
    public Key? Step(float x, float y, float seconds)
    {
        var direction = MathF.Max(MathF.Abs(x), MathF.Abs(y)) < Threshold ? Key.None
            : MathF.Abs(x) >= MathF.Abs(y) ? (x > 0 ? Key.PadRight : Key.PadLeft)
            : (y > 0 ? Key.PadDown : Key.PadUp);
        if (direction != _held)
        {
            _held = direction;
            _wait = FirstRepeat;
            return direction == Key.None ? null : direction;
        }
        if (direction == Key.None) return null;
        _wait -= seconds;
        if (_wait > 0) return null;
        _wait += Repeat;
        return direction;
    }
}
