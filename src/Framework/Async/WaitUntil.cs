/*
 * Holds a step until its condition, asked afresh each time, returns true.
 */
namespace Pelagrin.Framework;

public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting(float deltaTime) => !condition();
}
