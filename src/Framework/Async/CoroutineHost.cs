/*
 * Drives a list of steps: StartCoroutine runs a step's first part at once, and Update resumes the
 * listed steps once per frame until they finish, throw or are stopped. LastFrame ties the two
 * together, so a step started earlier in a frame waits for the next one. Destroying the component
 * stops whatever is left.
 */
using System.Collections;
using Pelagrin.Engine;

namespace Pelagrin.Framework;

/// <summary>A host component of asynchronous steps; the engine resumes them once per frame.</summary>
public sealed class CoroutineHost : Component
{
    private readonly List<Coroutine> _steps = new();

    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var step = new Coroutine(routine);
        step.LastFrame = CurrentFrame;
        _steps.Add(step);
        // Like the engine's own steps, the first part runs at once, up to its first wait.
        if (!Run(step, 0f))
        {
            _steps.Remove(step);
        }
        return step;
    }

    public void StopCoroutine(Coroutine? step)
    {
        if (step != null && _steps.Remove(step))
        {
            step.Stop();
        }
    }

    public void StopAllCoroutines()
    {
        var all = _steps.ToArray();
        _steps.Clear();
        foreach (var step in all)
        {
            step.Stop();
        }
    }

    internal int Count => _steps.Count;

    protected override void Update(float dt)
    {
        var frame = CurrentFrame;
        // Loops over a copy, since a resumed step may start or stop others and so change _steps;
        // IsDone skips one stopped earlier in this pass.
        foreach (var step in _steps.ToArray())
        {
            if (step.IsDone || step.LastFrame == frame)
            {
                continue;
            }
            step.LastFrame = frame;
            if (!Run(step, dt))
            {
                _steps.Remove(step);
            }
        }
    }

    protected override void OnDestroy() => StopAllCoroutines();

    private long CurrentFrame => Host?.Clock.FrameCount ?? 0;

    private bool Run(Coroutine step, float dt)
    {
        try
        {
            return step.Resume(dt);
        }
        catch (Exception e)
        {
            Log.M_exception(e);
            // A throwing step counts as finished, so the caller drops it and the other steps keep
            // running.
            return false;
        }
    }
}
