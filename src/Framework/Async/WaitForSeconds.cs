namespace Pelagrin.Framework;

/// <summary>Waits the given seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds) : IYieldInstruction
{
    private float _left = seconds;

    public bool KeepWaiting(float deltaTime)
    {
        _left -= deltaTime;
        return _left > 0f;
    }
}
