namespace Pelagrin.Framework;

/// <summary>Something an asynchronous step can wait for; asked once per frame with the frame's game time.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting(float deltaTime);
}
