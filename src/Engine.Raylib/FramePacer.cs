using System.Diagnostics;
using Rl = Raylib_cs.Raylib;

namespace Pelagrin.Engine.Raylib;

/// <summary>
/// Paces the window's frame loop itself instead of through the library's target frame rate, because
/// a frame that draws nothing has no buffer swap to wait in: it polls the window's events and sleeps
/// until the next frame is due, so an unchanged screen costs almost no CPU.
/// </summary>
public sealed class FramePacer
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _period;
    private double _frameStart = double.NaN;
    private double _due;

    /// <summary>Frames at most <paramref name="framesPerSecond"/> a second; the library's own pacing is turned off.</summary>
    public FramePacer(int framesPerSecond)
    {
        _period = 1.0 / framesPerSecond;
        Rl.SetTargetFPS(0);
    }

    /// <summary>Marks a frame's start; seconds since the previous frame's start (one period for the first).</summary>
    public float BeginFrame()
    {
        var now = _clock.Elapsed.TotalSeconds;
        var dt = double.IsNaN(_frameStart) ? _period : now - _frameStart;
        _frameStart = now;
        return (float)dt;
    }

    /// <summary>
    /// Ends a frame: polls input and window events unless the frame swapped the window's buffers (a swap
    /// polls them), then sleeps until the next frame is due. A loop that fell behind starts afresh rather than
    /// rushing to catch up.
    /// </summary>
    public void EndFrame(bool swapped)
    {
        if (!swapped) Rl.PollInputEvents();
        _due = Math.Max(_due + _period, _clock.Elapsed.TotalSeconds - _period);
        var wait = _due - _clock.Elapsed.TotalSeconds;
        if (wait > CollectSlack && _garbage.Due())
        {
            _garbage.Collect();
            wait = _due - _clock.Elapsed.TotalSeconds;
        }
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    // Spare time a frame must have left before a collection is run in it: half a frame at 60 Hz (a full
    // collection of the game's few-megabyte heap took 4 ms on the lobby, 10 ms just after a level's set-up).
    private const double CollectSlack = 0.008;

    private readonly IdleCollector _garbage = new();
}
