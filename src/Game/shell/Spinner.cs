using Pelagrin.Engine;

namespace Pelagrin.Game.shell;

/// <summary>Turns the wait indicator's ring; runs on real time so it keeps turning while the game is paused.</summary>
public class Spinner : Component
{
    public float DegreesPerSecond = -300f;

    protected override void Update(float dt)
    {
        var step = Host?.Clock.UnscaledDeltaTime ?? dt;
        Node.Rect.LocalRotation = (Node.Rect.LocalRotation + DegreesPerSecond * step) % 360f;
    }
}
