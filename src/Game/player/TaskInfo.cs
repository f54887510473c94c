namespace Pelagrin.Game.player;

/// <summary>One daily task as the server sends it.</summary>
public class TaskInfo
{
    public int curCount;
    public int destination;
    public int finishCount;
    public bool received;
    public string reward = "";
    public int rewardType;
    public int state;
    public int taskId;
    public string title = "";
    public int type;
}
