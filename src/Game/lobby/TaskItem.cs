/*
 * Shows one TaskInfo and passes clicks to its owner through the two delegates given to Init. Init
 * may be called again with another record, and UpdateData chooses the visible state by comparing
 * the task's destination with this game's own number. A click first tracks its event, then invokes
 * the delegate with the ids as culture-independent text. The row does not mark a task as received
 * itself: the owner changes the record and calls UpdateData again.
 */
using System.Globalization;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.ads;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.lobby;

/// <summary>One row of the daily-task panel: an in-game task to claim or a task done in a sister app.</summary>
public class TaskItem : Component
{
    [Inject] private Utils _utils = null!;

    [Inject] private AFEventManager _af = null!;
    [Inject] private DictionaryManager _dictionary = null!;

    [Inject] private PlayerManager _player = null!;

    public Image icon = null!;
    public Text title = null!;
    public Node state1 = null!;
    public Node state2 = null!;
    public Node state3 = null!;
    public Button gobtn = null!;
    public Button Claimbtn = null!;
    public Text Coin = null!;

    public Action<string, string>? SendTaskSkip;
    public Action<string, int>? GetTaskSkip;
    public TaskInfo? Info;

    /// <summary>
    /// Position in the owner's task list, handed back with a claim so the owner can find the
    /// record.
    /// </summary>
    private int _index;
    private bool _bound;

    private PlayerManager Player => _player;

    public void Init(int index, TaskInfo info, Action<string, string> sendTaskSkip, Action<string, int> getTaskSkip)
    {
        _index = index;
        SendTaskSkip = sendTaskSkip;
        GetTaskSkip = getTaskSkip;
        Info = info;
        // Listeners outlive a redraw. Without this flag each further Init would add another pair,
        // and one click would send several requests.
        if (!_bound)
        {
            gobtn.OnClick.AddListener(ClickGo);
            Claimbtn.OnClick.AddListener(ClickClaim);
            _bound = true;
        }
        UpdateData(info);
    }

    public void UpdateData(TaskInfo info)
    {
        Info = info;
        var own = _utils.GetGameEnum();
        if (info.destination == own)
        {
            // A task of this game shows state2 and its coins until it is received, then state3
            // alone. The claim button works once the count reaches the goal: 2 of 3 keeps it
            // disabled, 3 of 3 enables it.
            state2.SetActive(!info.received);
            state1.SetActive(false);
            state3.SetActive(info.received);
            Coin.Node.SetActive(!info.received);
            Claimbtn.Interactable = info.curCount >= info.finishCount;
        }
        else
        {
            // A task of another game shows state1 whatever its progress or received flag.
            state1.SetActive(true);
            state2.SetActive(false);
            state3.SetActive(false);
            Coin.Node.SetActive(true);
        }
        Coin.Value = info.reward;
        title.Value = string.Format(CultureInfo.InvariantCulture, "{0}({1}/{2})", info.title, info.curCount, info.finishCount);
        // The icon is named after the destination, so destination 4 loads /IconImg/4.png under the
        // resource address. Without an image helper the icon is left as it is.
        _utils.GetLoadImageHelper()?.LoadImage(icon,
            Player.ResourceUrl + "/IconImg/" + info.destination.ToString(CultureInfo.InvariantCulture) + ".png");
    }

    private void ClickClaim()
    {
        if (Info == null) return;
        var dic = _dictionary;
        dic.OnInitDictionary();
        dic.OnAddDictionary("uid", Player.Rid ?? "");
        dic.OnAddDictionary("missionid", Info.taskId.ToString(CultureInfo.InvariantCulture));
        dic.OnAddDictionary("rewardnum", Info.reward);
        _af.OnTrackRichEvent("mission_reward_claim");
        GetTaskSkip?.Invoke(Info.taskId.ToString(CultureInfo.InvariantCulture), _index);
    }

    private void ClickGo()
    {
        if (Info == null) return;
        var dic = _dictionary;
        dic.OnInitDictionary();
        dic.OnAddDictionary("uid", Player.Rid ?? "");
        dic.OnAddDictionary("missionid", Info.taskId.ToString(CultureInfo.InvariantCulture));
        dic.OnAddDictionary("targetid", Info.destination.ToString(CultureInfo.InvariantCulture));
        _af.OnTrackRichEvent("mission_go_click");
        SendTaskSkip?.Invoke(Info.destination.ToString(CultureInfo.InvariantCulture),
            Info.taskId.ToString(CultureInfo.InvariantCulture));
    }
}
