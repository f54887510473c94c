using Pelagrin.Engine;

namespace Pelagrin.Game.shell;

/// <summary>
/// Per-object delayed and repeating calls in game time, with ids per host object. The timing is the
/// host's scheduler, owned by this object (its calls wait while it is inactive and go with it); this
/// component keeps the ids and mirrors each entry's state once a frame.
/// </summary>
public class TimeDelay : Component
{
    public List<TimeInfo> mList = new();
    public int index;
    public TimeInfo? info;

    private readonly Dictionary<TimeInfo, ScheduledCall> _calls = new();

    public int delay_time_run(float time, Action callback) => Add(time, callback, 1);

    public int delay_time_run_loop(float time, Action callback, int loop_num) => Add(time, callback, loop_num);

    public void cancel_delay_run(int id)
    {
        if (id == -1)
            return;
        var entry = mList.Find(e => e.id == id);
        if (entry == null)
            return;
        entry.finished = true;
        if (_calls.Remove(entry, out var call))
            call.Cancel();
    }

    public void Clear()
    {
        foreach (var call in _calls.Values)
            call.Cancel();
        _calls.Clear();
        mList.Clear();
        index = 0;
    }

    protected override void Update(float dt)
    {
        if (mList.Count == 0)
            return;
        foreach (var entry in mList)
        {
            if (!_calls.TryGetValue(entry, out var call))
                continue;
            entry.left = call.Left;
            entry.loop_num = call.RunsLeft;
            entry.finished |= call.IsDone;
        }
        foreach (var entry in mList)
            if (entry.finished)
                _calls.Remove(entry);
        mList.RemoveAll(e => e.finished);
    }

    protected override void OnDestroy() => Clear();

    private int Add(float time, Action callback, int loopNum)
    {
        index++;
        var entry = new TimeInfo { id = index, left = time, time = time, loop_num = loopNum, m_callback = callback };
        mList.Add(entry);
        _calls[entry] = Host!.Scheduler.Every(time, loopNum, () => Run(entry), Node, holdWhileInactive: true);
        return index;
    }

    private void Run(TimeInfo entry)
    {
        info = entry;
        try
        {
            entry.m_callback?.Invoke();
        }
        catch (Exception e)
        {
            // One failing callback must not starve the other timers of this frame.
            Host!.Log.Error("延时回调异常: " + e);
        }
        finally
        {
            info = null;
        }
    }
}
