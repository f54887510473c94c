/*
 * Start works out the seconds left until the server's renewal, draws the rows and starts a
 * one-second tick. At zero the tick stops and GetTaskTimeDown fetches a new list and renewal time;
 * UpdateData then redraws and either restarts the tick or schedules a retry. Rows call back into
 * SendTaskSkip and GetTaskSkip, whose replies open another app or pay a reward. A reply can arrive
 * after the panel is destroyed, so player state is updated first and the panel's own nodes only
 * after an IsDestroyed check.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Pelagrin.Engine;
using Pelagrin.Engine.Input;
using Pelagrin.Engine.UI;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.lobby;

/// <summary>The daily-task panel: up to three rows, a countdown to the server's renewal, claims and sister-app jumps.</summary>
public class M_Global_task : Component, IKeyHandler
{
    [Inject] private Utils _utils = null!;

    [Inject] private CrossPromotion _crossPromotion = null!;
    [Inject] private EventManager _events = null!;

    [Inject] private PlayerManager _player = null!;

    /// <summary>Seconds to wait before asking again when a renewal still leaves no time (server clock behind ours).</summary>
    public const float StaleRenewalRetrySeconds = 30f;

    public Button CloseBtn = null!;
    public Text Time = null!;
    public TaskItem[] TaskItemList = [];
    /// <summary>Shown instead of the rows when the server hands out no task.</summary>
    public Text NoTaskText = null!;

    /// <summary>
    /// Seconds left, counted down by UpdateTime, whereas Player.TaskTimeStamp is a moment in Unix
    /// seconds. A renewal at 1000100 seen at 1000000 gives 100 here.
    /// </summary>
    public int TimeStamp;
    /// <summary>
    /// Destination of the latest jump request, kept for ClickOtherGame because the success callback
    /// ignores the reply.
    /// </summary>
    public string Torid = "";
    public int TaskItemType;

    /// <summary>
    /// Handles of the running tick and of the pending retry; -1 means nothing is scheduled.
    /// </summary>
    private int _countdown = -1;
    private int _retry = -1;
    /// <summary>
    /// True from sending a renewal request until its reply or failure. StartCountdown reads it
    /// after the first UpdateTime.
    /// </summary>
    private bool _renewing;

    private PlayerManager Player => _player;

    protected override void Start()
    {
        CloseBtn.OnClick.AddListener(() => _utils.ClickScale(CloseBtn.Node, () => _utils.DestoryObj(Node)));
        TimeStamp = Player.TaskTimeStamp - (int)GetTimeStamp(0);
        DrawRows();
        StartCountdown();
    }

    /// <summary>Current UTC time plus <paramref name="Today"/> days, in whole seconds since 1970 (rounded).</summary>
    public static long GetTimeStamp(int Today)
    {
        var now = GameHost.Current.Clock.Now.ToUniversalTime().AddDays(Today);
        return (long)Math.Round((now - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.AwayFromZero);
    }

    /// <summary>hh:mm:ss; time already past shows as 00:00:00.</summary>
    public static string TransTimeSecondIntToString(long s)
    {
        if (s < 0) s = 0;
        var hours = s / 3600;
        var minutes = s % 3600 / 60;
        var seconds = s % 60;
        // 36000 seconds is ten hours, the first value whose hours need no padding: 35999 gives
        // 09:59:59 and 36000 gives 10:00:00. Hours do not wrap at a day, so 90000 gives 25:00:00.
        var h = (s < 36000 ? "0" : "") + hours.ToString(CultureInfo.InvariantCulture);
        var m = (minutes < 10 ? "0" : "") + minutes.ToString(CultureInfo.InvariantCulture);
        var sec = (seconds < 10 ? "0" : "") + seconds.ToString(CultureInfo.InvariantCulture);
        return h + ":" + m + ":" + sec;
    }

    public void SendTaskSkip(string destination, string taskId)
    {
        Torid = destination;
        ServerApi.JumpForTask(Player.Rid ?? "", Player.Token, destination, taskId, _ => ClickOtherGame(), (_, _) => ServerError());
    }

    public void GetTaskSkip(string taskId, int index)
    {
        TaskItemType = index;
        var tasks = Player.TaskInfos;
        // The record is taken now: a renewal before the reply must not mark a task of the new day.
        var record = index >= 0 && index < tasks.Count ? tasks[index] : null;
        ServerApi.ReceiveTaskReward(Player.Rid ?? "", Player.Token, taskId, reply => ReceiveTaskRewardSuccess(reply, index, record),
            (_, _) => ServerError());
    }

    private void ReceiveTaskRewardSuccess(JsonNode reply, int index, TaskInfo? record)
    {
        var text = JsonText.Of(reply["content"]?["reward"]);
        // A reward that is not a whole number shows the error popup and leaves both the coins and
        // the record unchanged.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var reward))
        {
            Host!.Log.Error("任务奖励解析失败");
            ServerError();
            return;
        }
        // Coins are credited even when the record was not found or the panel has closed, since the
        // server has already granted the reward.
        Player.Coin += reward;
        _events.SendMessage(GlobalEventType.RefeshHallData);
        if (record == null)
            return;
        record.received = true;
        // The row is redrawn only while it still shows this very record. After a renewal the same
        // index holds another object, and that row must stay as it is.
        if (!Node.IsDestroyed && index >= 0 && index < TaskItemList.Length && ReferenceEquals(TaskItemList[index].Info, record))
            TaskItemList[index].UpdateData(record);
    }

    private void ClickOtherGame() => _crossPromotion.JumpTo(Torid);

    private void DrawRows()
    {
        var tasks = Player.TaskInfos;
        // The number of row objects sets the limit: with three rows and two tasks the third row is
        // hidden, and tasks beyond the last row are not drawn.
        for (var i = 0; i < TaskItemList.Length; i++)
        {
            var row = TaskItemList[i];
            var has = i < tasks.Count;
            row.Node.SetActive(has);
            if (has)
                row.Init(i, tasks[i], SendTaskSkip, GetTaskSkip);
        }
        NoTaskText.Node.SetActive(tasks.Count == 0);
    }

    private void StartCountdown()
    {
        StopCountdown();
        // Draws the time at once rather than a second later. If no time is left this call already
        // starts a renewal, and the loop must then not be started, as UpdateData will do it.
        UpdateTime();
        if (!_renewing)
            _countdown = Node.M_delay_time_run_loop(1f, UpdateTime, -1);
    }

    private void StopCountdown()
    {
        if (_countdown != -1) Node.M_cancel_delay_run(_countdown);
        _countdown = -1;
    }

    private void UpdateTime()
    {
        // The value is shown, tested and only then lowered. Starting from 2, the text reads 2 at
        // once, 1 after a second and 0 after two, and that last call sends the renewal.
        Time.Value = "TIME " + TransTimeSecondIntToString(TimeStamp);
        if (TimeStamp <= 0)
        {
            StopCountdown();
            GetTaskTimeDown();
            return;
        }
        TimeStamp--;
    }

    private void GetTaskTimeDown()
    {
        _renewing = true;
        ServerApi.RefreshDailyTask(Player.Rid ?? "", Player.Token, reply =>
        {
            _renewing = false;
            var content = reply["content"];
            var p = Player;
            // A reply without dailyTask is read as an empty array.
            p.TaskInfos = JsonHelper.getJsonArray<TaskInfo>(content?["dailyTask"]?.ToJsonString() ?? "[]");
            if (!long.TryParse(JsonText.Of(content?["dailyTaskRefreshTime"]), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms))
            {
                Host!.Log.Error("任务刷新时间解析失败");
                ServerError();
                return;
            }
            // The server sends milliseconds, while the player state holds whole seconds: 5999
            // becomes 5.
            p.TaskTimeStamp = (int)(ms / 1000);
            // The player state above is kept even if the panel is gone, so the next panel's Start
            // reads the renewed values.
            if (!Node.IsDestroyed) UpdateData();
        }, (_, _) =>
        {
            _renewing = false;
            ServerError();
        });
    }

    /// <summary>Redraws the rows from the renewed list and restarts the countdown.</summary>
    public void UpdateData()
    {
        DrawRows();
        TimeStamp = Player.TaskTimeStamp - (int)GetTimeStamp(0);
        StopCountdown();
        if (TimeStamp <= 0)
        {
            // The server's renewal time is still behind our clock: no request storm, ask again a little later.
            Time.Value = "TIME " + TransTimeSecondIntToString(0);
            Host!.Log.Warn("任务刷新时间已过, 稍后再试");
            // Cancels a retry still waiting, so that at most one is pending.
            if (_retry != -1) Node.M_cancel_delay_run(_retry);
            _retry = Node.M_delay_time_run(StaleRenewalRetrySeconds, () =>
            {
                // This handle has just fired; clearing it keeps a later UpdateData from cancelling
                // a finished timer.
                _retry = -1;
                GetTaskTimeDown();
            });
            return;
        }
        StartCountdown();
    }

    /// <summary>Esc closes the panel as its close button does.</summary>
    public bool OnKey(KeyEvent e)
    {
        if (e.Key != Key.Escape || Node.IsDestroyed) return false;
        // Goes through the button's own listeners, so the click animation runs too. While the
        // button is not interactable nothing closes, yet the key still returns true.
        if (CloseBtn.IsInteractable()) CloseBtn.OnClick.Invoke();
        return true;
    }

    private void ServerError() => _utils.PopCommessage("Server error, please try again later", "Error");
}
