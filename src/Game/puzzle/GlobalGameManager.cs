using System.Globalization;
using System.Text.Json.Nodes;
using Pelagrin.Engine;
using Pelagrin.Game.ads;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.puzzle;

/// <summary>Opens (BeginGame) and settles (EndGame) the server-side game of each level, then shows the reward panel.</summary>
public sealed class GlobalGameManager
{
    public Action? SendEnterGameSuccessFunc;
    public Action? SendEnterGameFailedFunc;
    public Action? SendPlayGameSuccessFunc;
    public Action? SendPlayGameFailedFunc;
    public Action? ClickRewardPanelHomeFunc;
    public Action? ClickRewardPanelNextFunc;
    public string ResultType = "0";
    public int PlayerGetScore;

    // When the server's game of the current level was opened, on the host's unscaled clock.
    private double _openedAt = double.NegativeInfinity;

    /// <summary>
    /// Seconds still to wait before the server accepts the current level's settlement: it refuses a game
    /// settled sooner than its minimum time after BeginGame, and a quick player finishes level 1 inside it.
    /// </summary>
    public float SecondsUntilSettleAllowed()
    {
        var since = GameHost.Current.Clock.UnscaledTime - _openedAt;
        return (float)Math.Max(0, GameSettings.OfWorld.MinSettleSeconds - since);
    }

    public void SendEnterGameMsg(Action? Success, Action? Failed)
    {
        SendEnterGameSuccessFunc = Success;
        SendEnterGameFailedFunc = Failed;
        var player = SingleT<PlayerManager>.Instance;
        player.CheckPower(() =>
        {
            player.isWatchedAD = true;
            var dic = SingleT<DictionaryManager>.Instance;
            dic.OnInitDictionary();
            dic.OnAddDictionary("uid", player.Rid ?? "");
            SingleT<AFEventManager>.Instance.OnTrackRichEvent("af_ad_view_rv_gamestart");

            ServerApi.BeginGame(player.Rid ?? "", player.GameUnionId, GameEnterSuccess, GameEnterFailed);
        });
    }

    private void GameEnterSuccess(JsonNode reply)
    {
        var content = reply.Content();
        if (content == null || content.Text("isAllow") != "True")
        {
            GameEnterFailed("Sever Not Allow", "");
            return;
        }
        var player = SingleT<PlayerManager>.Instance;
        int coin, freePower;
        try
        {
            coin = int.Parse(content.Text("coin"), CultureInfo.InvariantCulture);
            freePower = int.Parse(content.Text("freePower"), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            GameEnterFailed("BeginGame reply unreadable", "");
            return;
        }
        player.isWatchedAD = false;
        player.AddCoin = coin;
        player.HashCode = content.Text("hashCode");
        _openedAt = GameHost.Current.Clock.UnscaledTime;
        SendEnterGameSuccessFunc?.Invoke();
        player.FreePower = freePower;
        SingleT<EventManager>.Instance.SendMessage(GlobalEventType.RefeshHallData);
    }

    private void GameEnterFailed(string error, string content)
    {
        GameHost.Current.Log.Warn("BeginGame failed: " + error);
        var failed = SendEnterGameFailedFunc;
        Utils.Instance!.PopCommessage("Server error, please try again later", "Error", null, null,
            () => failed?.Invoke(), null);
    }

    public void SendGameSuccesMsg(string winOrFail, Action? SuccessFunc, Action? FailedFunc, Action? ClickHomeFunc,
        Action? ClickNextFunc)
    {
        SendPlayGameSuccessFunc = SuccessFunc;
        SendPlayGameFailedFunc = FailedFunc;
        ClickRewardPanelHomeFunc = ClickHomeFunc;
        ClickRewardPanelNextFunc = ClickNextFunc;
        ResultType = winOrFail;
        var player = SingleT<PlayerManager>.Instance;
        ServerApi.EndGame(player.Rid ?? "", PlayerGetScore, winOrFail, player.HashCode ?? "", GameOverSuccess,
            GameOverFailed);
    }

    private void GameOverSuccess(JsonNode reply)
    {
        var content = reply.Content();
        var player = SingleT<PlayerManager>.Instance;
        try
        {
            var winCoin = int.Parse(content!.Text("winCoin"), CultureInfo.InvariantCulture);
            var coin = int.Parse(content.Text("coin"), CultureInfo.InvariantCulture);
            var extend = int.Parse(content.Text("selfExtendCoin"), CultureInfo.InvariantCulture);
            var power = int.Parse(content.Text("currentPower"), CultureInfo.InvariantCulture);
            var free = int.Parse(content.Text("freePower"), CultureInfo.InvariantCulture);
            var refresh = long.Parse(content.Text("dailyTaskRefreshTime"), CultureInfo.InvariantCulture);
            player.AddCoin = winCoin;
            player.Coin = coin;
            player.selfExtendCoin = extend;
            player.CurrentPower = power;
            player.FreePower = free;
            SingleT<PowerClock>.Instance.Observe(player, GameHost.Current.Clock.Now, settled: true);
            player.TaskInfos = content?["dailyTask"] is JsonArray tasks
                ? JsonHelper.getJsonArray<TaskInfo>(tasks.ToJsonString())
                : throw new FormatException("dailyTask is not an array");
            player.TaskTimeStamp = (int)(refresh / 1000);
        }
        catch (Exception e) when (e is FormatException or OverflowException or NullReferenceException or
                                       System.Text.Json.JsonException)
        {
            GameOverFailed("EndGame reply unreadable", e.Message);
            return;
        }

        SendPlayGameSuccessFunc?.Invoke();

        var dic = SingleT<DictionaryManager>.Instance;
        dic.OnInitDictionary();
        dic.OnAddDictionary("uid", player.Rid ?? "");
        if (ResultType == "0")
        {
            dic.OnAddDictionary("wincoin", player.AddCoin.ToString(CultureInfo.InvariantCulture));
            dic.OnAddDictionary("relationcoin", player.selfExtendCoin.ToString(CultureInfo.InvariantCulture));
            SingleT<AFEventManager>.Instance.OnTrackRichEvent("game_success");
        }
        else
        {
            dic.OnAddDictionary("failedcoin", player.AddCoin.ToString(CultureInfo.InvariantCulture));
            dic.OnAddDictionary("relationcoin", player.selfExtendCoin.ToString(CultureInfo.InvariantCulture));
            SingleT<AFEventManager>.Instance.OnTrackRichEvent("game_failed");
        }

        var panel = Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.RewardPanel, 2);
        var reward = panel.GetComponent<M_Global_Reward>();
        if (reward != null)
        {
            reward.OnHomeClick = ClickRewardPanelHomeFunc;
            reward.OnClickNextGame = ClickRewardPanelNextFunc;
        }
        Utils.Instance!.CtrlObjScaleBig(panel, panel.Find("Mask"), null);
    }

    private void GameOverFailed(string error, string content)
    {
        GameHost.Current.Log.Warn("EndGame failed: " + error);
        var failed = SendPlayGameFailedFunc;
        Utils.Instance!.PopCommessage("Server error, please try again later", "Error", null, null,
            () => failed?.Invoke(), null);
    }
}
