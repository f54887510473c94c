namespace Pelagrin.Game.shell;

/// <summary>One pending delayed or repeating call of a <see cref="TimeDelay"/>.</summary>
public class TimeInfo
{
    public int id;
    public float left;
    public float time;
    public int loop_num;
    public bool finished;
    public Action? m_callback;
}
