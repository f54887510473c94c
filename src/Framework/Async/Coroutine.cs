using System.Collections;

namespace Pelagrin.Framework;

/// <summary>
/// A running asynchronous step. Yield null (or any other value) to wait a frame, an <see cref="IYieldInstruction"/>
/// to wait for it, an <see cref="IEnumerator"/> to run it as a nested step, or a <see cref="Coroutine"/> to wait for it.
/// </summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new();
    private IYieldInstruction? _waitFor;
    private Coroutine? _waitForStep;

    internal Coroutine(IEnumerator routine)
    {
        _stack.Push(routine);
    }

    public bool IsDone { get; private set; }

    /// <summary>The frame in which the step last ran, so it is not resumed twice in one frame.</summary>
    internal long LastFrame { get; set; } = -1;

    internal void Stop()
    {
        IsDone = true;
        _stack.Clear();
        _waitFor = null;
        _waitForStep = null;
    }

    /// <summary>Runs until the next wait; returns false once finished.</summary>
    internal bool Resume(float deltaTime)
    {
        if (IsDone)
        {
            return false;
        }
        if (_waitFor != null)
        {
            if (_waitFor.KeepWaiting(deltaTime))
            {
                return true;
            }
            _waitFor = null;
        }
        if (_waitForStep != null)
        {
            if (!_waitForStep.IsDone)
            {
                return true;
            }
            _waitForStep = null;
        }
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch
            {
                Stop();
                throw;
            }
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IYieldInstruction instruction:
                    _waitFor = instruction;
                    return true;
                case Coroutine other:
                    if (!other.IsDone)
                    {
                        _waitForStep = other;
                    }
                    return true;
                default:
                    return true;
            }
        }
        IsDone = true;
        return false;
    }
}
