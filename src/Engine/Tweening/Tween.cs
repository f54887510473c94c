namespace Pelagrin.Engine.Tweening;

/// <summary>
/// One running animation over game time. Configure with <see cref="SetEase"/>, <see cref="OnComplete"/>
/// and <see cref="Then"/>; <see cref="Kill"/> stops it without completion.
/// </summary>
public sealed class Tween
{
    private readonly Action<float>? _apply;
    private Action? _onComplete;
    private List<Func<Tween>>? _then;
    private float _elapsed;
    private bool _active = true;
    // A tween that only waits is a call of the host's scheduler.
    private ScheduledCall? _wait;
    private Scheduler? _scheduler;
    private ILogger? _log;

    internal Tween(float duration, Action<float>? apply, Node? node, object? target, TweenProperty property)
    {
        Duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        _apply = apply;
        Node = node;
        Target = target;
        Property = property;
    }

    /// <summary>Length in game seconds.</summary>
    public float Duration { get; }

    /// <summary>The easing curve.</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>True until it completes or is killed (or, for a wait, its node is destroyed).</summary>
    public bool IsActive
    {
        get => _active && !(_wait != null && Node is { IsDestroyed: true });
        private set => _active = value;
    }

    /// <summary>True once it ran to the end (completion callbacks fired).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>The node whose destruction kills this tween (null for free tweens).</summary>
    public Node? Node { get; }

    internal object? Target { get; }
    internal TweenProperty Property { get; }
    internal TweenManager? Manager { get; set; }

    /// <summary>Sets the easing curve.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>True when the tween runs on real time, so it keeps going while <see cref="GameClock.TimeScale"/> is 0.</summary>
    public bool Unscaled { get; private set; }

    /// <summary>Runs the tween on real (unscaled) time, e.g. for overlays shown while the game is paused.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        if (_wait != null && IsActive)
        {
            _wait.Cancel();
            Wait(_scheduler!, _log!);
        }
        return this;
    }

    /// <summary>Waits its duration on <paramref name="scheduler"/>, then completes.</summary>
    internal void Wait(Scheduler scheduler, ILogger log)
    {
        _scheduler = scheduler;
        _log = log;
        _wait = scheduler.After(Duration, () => Complete(log), Node, Unscaled);
    }

    /// <summary>Adds a callback for when the tween runs to its end (not when killed).</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Starts the tween made by <paramref name="next"/> when this one completes; further Thens follow that one.</summary>
    public Tween Then(Func<Tween> next)
    {
        (_then ??= new List<Func<Tween>>()).Add(next);
        return this;
    }

    /// <summary>Stops now; no completion callbacks, no chained tweens.</summary>
    public void Kill()
    {
        if (!IsActive) return;
        IsActive = false;
        _wait?.Cancel();
        _then = null;
        _onComplete = null;
        Manager?.Forget(this);
    }

    /// <summary>Same as <see cref="TweenManager.Float"/> on the current host.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> setter) =>
        GameHost.Current.Tweens.Float(from, to, duration, setter);

    /// <summary>A tween that only waits; chain with OnComplete or Then.</summary>
    public static Tween Delay(float duration) => GameHost.Current.Tweens.Delay(duration);

    /// <summary>Advances by dt; returns false once finished.</summary>
    internal bool Advance(float dt, TweenManager manager, ILogger log)
    {
        if (!IsActive) return false;
        if (Node is { IsDestroyed: true })
        {
            Kill();
            return false;
        }
        _elapsed += dt;
        var done = _elapsed >= Duration || (_apply != null && manager.InstantMotion);
        try
        {
            _apply?.Invoke(Easing.Evaluate(Ease, done ? 1f : _elapsed / Duration));
        }
        catch (Exception ex)
        {
            log.Error($"Tween on '{Node?.Path}' failed: {ex}");
            Kill();
            return false;
        }
        if (!done) return true;
        Complete(log);
        return false;
    }

    private void Complete(ILogger log)
    {
        if (!IsActive) return;
        IsActive = false;
        IsComplete = true;
        Manager?.Forget(this);
        var onComplete = _onComplete;
        var then = _then;
        _onComplete = null;
        _then = null;
        try { onComplete?.Invoke(); }
        catch (Exception ex) { log.Error($"Tween completion on '{Node?.Path}' failed: {ex}"); }
        if (then is { Count: > 0 })
        {
            try
            {
                var next = then[0]();
                for (var i = 1; i < then.Count; i++) next.Then(then[i]);
            }
            catch (Exception ex) { log.Error($"Chained tween after '{Node?.Path}' failed: {ex}"); }
        }
    }
}
