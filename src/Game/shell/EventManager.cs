using Pelagrin.Engine;

namespace Pelagrin.Game.shell;

/// <summary>The world's message bus; messages carry no data and dispatch is synchronous.</summary>
public class EventManager : SingleT<EventManager>
{
    private readonly ILogger _log;

    public EventManager(ILogger log) => _log = log;

    public Dictionary<GlobalEventType, List<MsgObj>> m_MsgMap = new();

    public void AddListener(GlobalEventType msgName, object sender, Action<object> CallBack)
    {
        // A fresh wrapper per call: the same panel registering twice is called twice.
        Action<object, EventArgs> handler = (s, _) => CallBack(s);
        if (!m_MsgMap.TryGetValue(msgName, out var list))
        {
            list = new List<MsgObj>();
            m_MsgMap[msgName] = list;
        }
        else if (list.Exists(m => ReferenceEquals(m.sender, sender) && m.handler == handler))
        {
            _log.Warn("EventManager.AddListener duplicate, " + msgName);
            return;
        }
        list.Add(new MsgObj(sender, handler));
    }

    public void SendMessage(GlobalEventType msgName)
    {
        if (!m_MsgMap.TryGetValue(msgName, out var list))
            return;
        // A listener may remove this message: the list leaves the map but is walked to its end.
        for (var i = 0; i < list.Count; i++)
            list[i].handler(list[i].sender, EventArgs.Empty);
    }

    public void RemoveMessage(GlobalEventType msgName) => m_MsgMap.Remove(msgName);
}
