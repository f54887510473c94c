namespace Pelagrin.Engine.Sdk;

/// <summary>
/// Runs callbacks after a number of unscaled seconds, on the main thread in the frame-step phase.
/// The stand-ins use it because a sign-in sheet sets the time scale to 0 while it is up.
/// </summary>
internal sealed class RealTimeScheduler : Component
{
    private readonly List<(float Left, Action Run)> _pending = [];

    public static void After(float seconds, Action run)
    {
        if (seconds <= 0)
        {
            run();
            return;
        }
        For(GameHost.Current)._pending.Add((seconds, run));
    }

    private static RealTimeScheduler For(GameHost host)
    {
        var node = host.Stage.Find("SdkScheduler");
        if (node == null)
        {
            node = new Node("SdkScheduler");
            node.SetParent(host.Stage);
        }
        return node.GetComponent<RealTimeScheduler>() ?? node.AddComponent<RealTimeScheduler>();
    }

    protected override void Update(float dt)
    {
        var step = GameHost.Current.Clock.UnscaledDeltaTime;
        for (var i = 0; i < _pending.Count; i++)
        {
            var (left, run) = _pending[i];
            _pending[i] = (left - step, run);
        }
        var due = _pending.Where(p => p.Left <= 0).ToList();
        _pending.RemoveAll(p => p.Left <= 0);
        foreach (var (_, run) in due)
        {
            try { run(); }
            catch (Exception e) { GameHost.Current.Log.Error("sdk callback failed: " + e.Message); }
        }
    }
}
