namespace Pelagrin.Engine.Tweening;

/// <summary>Runs every tween once per frame (step 4) on scaled game time.</summary>
public sealed class TweenManager
{
    private readonly ILogger _log;
    private readonly List<Tween> _running = new();
    private readonly List<Tween> _added = new();
    private readonly Dictionary<(object, TweenProperty), Tween> _byProperty = new();
    private bool _advancing;

    private readonly Scheduler _scheduler;
    private readonly HashSet<Tween> _waiting = new();

    internal TweenManager(ILogger log, Scheduler scheduler)
    {
        _log = log;
        _scheduler = scheduler;
    }

    /// <summary>
    /// When set, every tween that moves something jumps to its end state on its first step (completion
    /// callbacks and chains still run, a frame each); tweens that only wait keep their length.
    /// </summary>
    public bool InstantMotion { get; set; }

    /// <summary>Tweens still running.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _running) if (t.IsActive) n++;
            foreach (var t in _added) if (t.IsActive) n++;
            _waiting.RemoveWhere(t => !t.IsActive);
            return n + _waiting.Count;
        }
    }

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>, calling <paramref name="setter"/> each frame.</summary>
    public Tween Float(float from, float to, float duration, Action<float> setter, Node? owner = null) =>
        Add(new Tween(duration, k => setter(from + (to - from) * k), owner, null, TweenProperty.None));

    /// <summary>A tween that only waits: a call of the host's scheduler, so that it can be chained like any tween.</summary>
    public Tween Delay(float duration, Node? owner = null)
    {
        var wait = new Tween(duration, null, owner, null, TweenProperty.None) { Manager = this };
        wait.Wait(_scheduler, _log);
        _waiting.Add(wait);
        return wait;
    }

    /// <summary>Starts a tween; one on the same target and property kills the older one (no completion).</summary>
    public Tween Add(Tween tween)
    {
        tween.Manager = this;
        if (tween.Target != null && tween.Property != TweenProperty.None)
        {
            var key = (tween.Target, tween.Property);
            if (_byProperty.TryGetValue(key, out var old)) old.Kill();
            _byProperty[key] = tween;
        }
        (_advancing ? _added : _running).Add(tween);
        return tween;
    }

    /// <summary>Kills every tween driving <paramref name="target"/> (a node, image, text or group).</summary>
    public void KillTweensOf(object target)
    {
        foreach (var list in new[] { _running, _added })
            foreach (var t in list.ToArray())
                if (t.IsActive && (t.Target == target || t.Node == target)) t.Kill();
        foreach (var t in _waiting.ToArray())
            if (t.IsActive && t.Node == target) t.Kill();
        _waiting.RemoveWhere(t => !t.IsActive);
    }

    internal static Tween Create(float duration, Action<float> apply, Node? node, object target, TweenProperty property) =>
        new(duration, apply, node, target, property);

    internal void Forget(Tween tween)
    {
        if (tween.Target != null && _byProperty.TryGetValue((tween.Target, tween.Property), out var t) && t == tween)
            _byProperty.Remove((tween.Target, tween.Property));
    }

    internal void Advance(float dt, float unscaledDt)
    {
        _advancing = true;
        try
        {
            for (var i = 0; i < _running.Count; i++)
            {
                var t = _running[i];
                t.Advance(t.Unscaled ? unscaledDt : dt, this, _log);
            }
        }
        finally
        {
            _advancing = false;
        }
        _running.RemoveAll(static t => !t.IsActive);
        if (_added.Count > 0)
        {
            foreach (var t in _added) if (t.IsActive) _running.Add(t);
            _added.Clear();
        }
    }
}
