/*
 * Starts delayed calls on this object's node and records their ids in TimeCorDic, which decides
 * whether a cancel reaches the timer.
 */
using Pelagrin.Engine;

namespace Pelagrin.Game.shell;

public partial class Utils
{
    public int Delay_Time(float time, Action action)
    {
        var id = Node.M_delay_time_run(time, action);
        TimeCorDic[id] = 1;
        return id;
    }

    public int Delay_Time_Loop(float intervalTime, int LoopTime, Action action)
    {
        var id = Node.M_delay_time_run_loop(intervalTime, action, LoopTime);
        TimeCorDic[id] = 1;
        return id;
    }

    public bool Cancle_Delay_Time(int timeID)
    {
        // Nothing here drops an id when its call finishes, so true does not prove it was pending.
        if (TimeCorDic.Remove(timeID))
        {
            Node.M_cancel_delay_run(timeID);
            return true;
        }
        Host!.Log.Info("延时编号不存在+" + timeID);
        return false;
    }
}
