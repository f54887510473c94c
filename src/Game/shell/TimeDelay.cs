using Pelagrin.Engine;

namespace Pelagrin.Game.shell;

/// <summary>Per-object scheduler of delayed and repeating calls, stepped in game time.</summary>
public class TimeDelay : Component
{
    public List<TimeInfo> mList = new();
    public int index;
    public TimeInfo? info;

    public int delay_time_run(float time, Action callback) => Add(time, callback, 1);

    public int delay_time_run_loop(float time, Action callback, int loop_num) => Add(time, callback, loop_num);

    public void cancel_delay_run(int id)
    {
        if (id == -1)
            return;
        var entry = mList.Find(e => e.id == id);
        if (entry != null)
            entry.finished = true;
    }

    public void Clear()
    {
        mList.Clear();
        index = 0;
    }

    protected override void Update(float dt)
    {
        if (mList.Count == 0)
            return;
        // Walk a snapshot: entries added by a callback are first advanced next frame.
        var pending = mList.ToArray();
        for (var i = pending.Length - 1; i >= 0; i--)
        {
            info = pending[i];
            if (info.finished)
                continue;
            info.left -= dt;
            if (info.left >= 0)
                continue;
            info.left = info.time;
            if (info.loop_num == -1)
            {
                Run(info);
            }
            else if (info.loop_num > 0)
            {
                info.loop_num--;
                Run(info);
            }
            else
            {
                info.finished = true;
            }
        }
        info = null;
        mList.RemoveAll(e => e.finished);
    }

    private int Add(float time, Action callback, int loopNum)
    {
        index++;
        mList.Add(new TimeInfo { id = index, left = time, time = time, loop_num = loopNum, m_callback = callback });
        return index;
    }

    private void Run(TimeInfo entry)
    {
        try
        {
            entry.m_callback?.Invoke();
        }
        catch (Exception e)
        {
            // One failing callback must not starve the other timers of this frame.
            Host!.Log.Error("延时回调异常: " + e);
        }
    }
}
