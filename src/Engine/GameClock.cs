namespace Pelagrin.Engine;

/// <summary>Frame time for the game: scaled and unscaled deltas, total time, and an injectable wall clock.</summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    /// <summary>Seconds of game time this frame (unscaled delta × <see cref="TimeScale"/>).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds this frame, unaffected by <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplier for game time; 0 pauses tweens, frame steps' scaled time and delayed calls.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Total scaled game seconds since the host started.</summary>
    public double Time { get; private set; }

    /// <summary>Total real seconds since the host started (what the main-thread timers run on).</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames stepped so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Wall clock source; tests replace it.</summary>
    public Func<DateTime> NowProvider { get; set; } = () => DateTime.Now;

    /// <summary>The current wall-clock time from <see cref="NowProvider"/>.</summary>
    public DateTime Now => NowProvider();

    internal void Advance(float unscaledDt)
    {
        if (unscaledDt < 0f || float.IsNaN(unscaledDt)) unscaledDt = 0f;
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = unscaledDt * _timeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledDt;
        FrameCount++;
    }
}
