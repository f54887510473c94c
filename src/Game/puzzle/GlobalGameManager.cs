/*
 * Carries a level through its two server calls. SendEnterGameMsg stores the caller's callbacks,
 * settles a kept result of the same player if there is one, then asks for a new game; the reply's
 * hashCode goes into the player state and identifies that game when it is settled.
 * SendGameSuccesMsg writes the result to the preferences before sending it, and the record is
 * removed once the server has accepted or refused it. Replies arrive through callbacks that read
 * the public fields, so a later call replaces the callbacks and result type of an earlier one.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Pelagrin.Engine;
using Pelagrin.Game.ads;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.puzzle;

/// <summary>Opens (BeginGame) and settles (EndGame) the server-side game of each level, then shows the reward panel.</summary>
public sealed class GlobalGameManager(GameHost host, PlayerManager player, DictionaryManager dictionary, AFEventManager af, EventManager events, PowerClock power)
{
    private readonly GameHost _host = host;
    private readonly PowerClock _power = power;
    private readonly PlayerManager _player = player;
    private readonly DictionaryManager _dictionary = dictionary;
    private readonly AFEventManager _af = af;
    private readonly EventManager _events = events;

    public Action? SendEnterGameSuccessFunc;
    public Action? SendEnterGameFailedFunc;
    public Action? SendPlayGameSuccessFunc;
    public Action? SendPlayGameFailedFunc;
    public Action? ClickRewardPanelHomeFunc;
    public Action? ClickRewardPanelNextFunc;
    /// <summary>
    /// "0" is tracked as a won level and other text as a lost one. SendGameSuccesMsg sets it, and
    /// GameOverSuccess reads it when the reply arrives.
    /// </summary>
    public string ResultType = "0";
    /// <summary>
    /// Must hold the level's score before SendGameSuccesMsg is called, since that call copies it
    /// into the settlement.
    /// </summary>
    public int PlayerGetScore;

    /// <summary>
    /// The stored settlement of a finished level the server has not confirmed yet. The server keeps that game
    /// open until it is settled, but a new BeginGame would void it, so it is settled before the next level opens,
    /// also after a restart.
    /// </summary>
    public const string PendingSettleKey = "PendingSettle";

    public const string ServerErrorText = "Server error, please try again later";

    /// <summary>
    /// Runs <paramref name="then"/> once a level kept unsettled is settled (at once when there is none): another
    /// game opened first, such as the day's puzzle, would void it.
    /// </summary>
    public void SettleKeptThen(Action then)
    {
        // Callbacks left from an earlier level must not run if settling fails here; the error
        // dialog then closes without calling anything, and then is not run.
        SendEnterGameSuccessFunc = null;
        SendEnterGameFailedFunc = null;
        var pending = PendingSettle.Load(_host);
        // A record kept for another player id is neither sent nor deleted here.
        if (pending != null && pending.Rid == _player.Rid) SettleKept(pending, then);
        else then();
    }

    public void SendEnterGameMsg(Action? Success, Action? Failed)
    {
        // Stored before anything is sent, because both the settling of a kept level and BeginGame
        // report through these fields.
        SendEnterGameSuccessFunc = Success;
        SendEnterGameFailedFunc = Failed;
        var player = _player;
        var pending = PendingSettle.Load(_host);
        if (pending != null && pending.Rid == player.Rid)
        {
            SettleKept(pending, () => BeginGame(player));
            return;
        }
        BeginGame(player);
    }

    private void BeginGame(PlayerManager player)
    {
        // The request is made inside the callback handed to CheckPower, so no game is opened
        // unless that callback runs.
        player.CheckPower(() =>
        {
            // Goes back to false in GameEnterSuccess, once a reply has been accepted and its
            // numbers parsed.
            player.isWatchedAD = true;
            var dic = _dictionary;
            dic.OnInitDictionary();
            dic.OnAddDictionary("uid", player.Rid ?? "");
            _af.OnTrackRichEvent("af_ad_view_rv_gamestart");

            ServerApi.BeginGame(player.Rid ?? "", player.GameUnionId, GameEnterSuccess, GameEnterFailed);
        });
    }

    private void GameEnterSuccess(JsonNode reply)
    {
        var content = reply.Content();
        // The comparison is exact and case-sensitive: a reply saying "true" is refused just like
        // "False".
        if (content == null || content.Text("isAllow") != "True")
        {
            GameEnterFailed("Sever Not Allow", "");
            return;
        }
        var player = _player;
        int coin, freePower;
        try
        {
            // Both numbers are parsed into locals before the player is touched, so a bad second
            // number cannot leave a half-applied reply.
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
        // The callback runs with AddCoin and HashCode already set, but FreePower still holds its
        // earlier value until the next line.
        SendEnterGameSuccessFunc?.Invoke();
        player.FreePower = freePower;
        // Sent last, so that listeners reading the player find the new FreePower as well.
        _events.SendMessage(GlobalEventType.RefeshHallData);
    }

    private void GameEnterFailed(string error, string content)
    {
        _host.Log.Warn("BeginGame failed: " + error);
        // Copied now because the dialog's button is pressed later, when the field may already hold
        // another caller's callback.
        var failed = SendEnterGameFailedFunc;
        Utils.Instance!.PopCommessage(ServerErrorText, "Error", null, null, () => failed?.Invoke(), null);
    }

    // A level finished earlier whose settlement did not get through: settled now, then the caller goes on.
    private void SettleKept(PendingSettle pending, Action then)
    {
        // Everything sent comes from the record, not from the player or the fields here, which may
        // have moved on to another level or been reset by a restart.
        ServerApi.EndGame(pending.Rid, pending.Score, pending.ResultType, pending.HashCode, reply =>
        {
            if (!Apply(reply, out var problem))
            {
                // Passing UnreadableReply as the content makes IsWorthRetrying true, so the record
                // stays and no new game opens over it.
                KeptSettleFailed("EndGame reply unreadable: " + problem, HTTPManager.UnreadableReply);
                return;
            }
            // Removed before then runs; otherwise the next entry would send the same settlement
            // again.
            PendingSettle.Clear(_host);
            _host.Log.Info("settled the level finished earlier");
            // Takes the record's result type, since the ResultType field may describe a different
            // level. It has to follow Apply, which sets the coin amounts being tracked.
            TrackResult(pending.ResultType);
            _events.SendMessage(GlobalEventType.RefeshHallData);
            then();
        }, KeptSettleFailed);

        void KeptSettleFailed(string error, string content)
        {
            _host.Log.Warn("EndGame of the level finished earlier failed: " + error);
            if (IsWorthRetrying(error, content))
            {
                // The game stays open on the server: no new level until it is settled.
                var failed = SendEnterGameFailedFunc;
                Utils.Instance!.PopCommessage(ServerErrorText, "Error", null, null, () => failed?.Invoke(), null);
                return;
            }
            // The server refused the settlement, so sending it again would not help; keeping it
            // would block each later level of this player.
            PendingSettle.Clear(_host);
            then();
        }
    }

    /// <summary>
    /// A failure that says nothing about the game itself (no reply, an unreadable one, a fault of the server), so
    /// the same settlement may succeed later; a refusal by the server's rules will not.
    /// </summary>
    public static bool IsWorthRetrying(string error, string content) =>
        content is HTTPManager.TransportFailure or HTTPManager.UnreadableReply || error == Protocol.ReplyFields.ServerFault;

    public void SendGameSuccesMsg(string winOrFail, Action? SuccessFunc, Action? FailedFunc, Action? ClickHomeFunc,
        Action? ClickNextFunc)
    {
        SendPlayGameSuccessFunc = SuccessFunc;
        SendPlayGameFailedFunc = FailedFunc;
        ClickRewardPanelHomeFunc = ClickHomeFunc;
        ClickRewardPanelNextFunc = ClickNextFunc;
        ResultType = winOrFail;
        var player = _player;
        var pending = new PendingSettle(player.Rid ?? "", player.HashCode ?? "", PlayerGetScore, winOrFail);
        // Kept before sending, so that a crash or lost connection during the request leaves a
        // record for the next SendEnterGameMsg or SettleKeptThen to settle.
        pending.Keep(_host);
        SendEndGame(pending);
    }

    /// <summary>
    /// The failure callback captures the record itself, so Retry resends the same score and hash
    /// whatever the fields hold by then.
    /// </summary>
    private void SendEndGame(PendingSettle pending) =>
        ServerApi.EndGame(pending.Rid, pending.Score, pending.ResultType, pending.HashCode, GameOverSuccess,
            (error, content) => GameOverFailed(error, content, pending));

    // Reads the settlement into the player state; false (and nothing changed) when the reply cannot be read.
    private bool Apply(JsonNode reply, out string problem)
    {
        problem = "";
        if (reply.Content() is not JsonObject content)
        {
            problem = "content is not an object";
            return false;
        }
        int winCoin, coin, extend, power, free;
        long refresh;
        List<TaskInfo> tasks;
        try
        {
            // Parsing goes into locals until the last value is read. A coin of "3000000000", for
            // example, exceeds the int limit of 2147483647 and throws here, before any player
            // field is written.
            winCoin = int.Parse(content.Text("winCoin"), CultureInfo.InvariantCulture);
            coin = int.Parse(content.Text("coin"), CultureInfo.InvariantCulture);
            extend = int.Parse(content.Text("selfExtendCoin"), CultureInfo.InvariantCulture);
            power = int.Parse(content.Text("currentPower"), CultureInfo.InvariantCulture);
            free = int.Parse(content.Text("freePower"), CultureInfo.InvariantCulture);
            refresh = long.Parse(content.Text("dailyTaskRefreshTime"), CultureInfo.InvariantCulture);
            // A missing dailyTask throws into the same catch as a bad number, so it rejects the
            // whole reply instead of emptying the task list.
            tasks = content["dailyTask"] is JsonArray list
                ? JsonHelper.getJsonArray<TaskInfo>(list.ToJsonString())
                : throw new FormatException("dailyTask is not an array");
        }
        catch (Exception e) when (e is FormatException or OverflowException or System.Text.Json.JsonException)
        {
            problem = e.Message;
            return false;
        }
        var player = _player;
        player.AddCoin = winCoin;
        player.Coin = coin;
        player.selfExtendCoin = extend;
        player.CurrentPower = power;
        player.FreePower = free;
        // Called after CurrentPower and FreePower are written, so the clock is handed a player
        // with the settled values.
        _power.Observe(player, _host.Clock.Now, settled: true);
        player.TaskInfos = tasks;
        // The division comes before the cast because the raw value may not fit an int:
        // 1700000000999 becomes 1700000000, with the remainder dropped.
        player.TaskTimeStamp = (int)(refresh / 1000);
        return true;
    }

    private void GameOverSuccess(JsonNode reply)
    {
        if (!Apply(reply, out var problem))
        {
            // This callback does not receive the record, so it is read back from the preferences.
            // If that gives null, GameOverFailed offers no retry.
            GameOverFailed("EndGame reply unreadable: " + problem, HTTPManager.UnreadableReply, PendingSettle.Load(_host));
            return;
        }
        // Cleared before the callback and the panel, so an exception in either cannot leave an
        // already applied settlement to be sent a second time.
        PendingSettle.Clear(_host);

        SendPlayGameSuccessFunc?.Invoke();
        TrackResult(ResultType);

        var panel = Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.RewardPanel, 2);
        var reward = panel.GetComponent<M_Global_Reward>();
        if (reward != null)
        {
            // Assigned after the panel is created; that is early enough because the panel reads
            // them on a click.
            reward.OnHomeClick = ClickRewardPanelHomeFunc;
            reward.OnClickNextGame = ClickRewardPanelNextFunc;
        }
        Utils.Instance!.CtrlObjScaleBig(panel, panel.Find("Mask"), null);
    }

    /// <summary>
    /// Reads AddCoin and selfExtendCoin as Apply left them, so call it after a successful Apply.
    /// AddCoin is reported as wincoin or failedcoin depending on the result.
    /// </summary>
    private void TrackResult(string resultType)
    {
        var player = _player;
        var dic = _dictionary;
        dic.OnInitDictionary();
        dic.OnAddDictionary("uid", player.Rid ?? "");
        if (resultType == "0")
        {
            dic.OnAddDictionary("wincoin", player.AddCoin.ToString(CultureInfo.InvariantCulture));
            dic.OnAddDictionary("relationcoin", player.selfExtendCoin.ToString(CultureInfo.InvariantCulture));
            _af.OnTrackRichEvent("game_success");
        }
        else
        {
            dic.OnAddDictionary("failedcoin", player.AddCoin.ToString(CultureInfo.InvariantCulture));
            dic.OnAddDictionary("relationcoin", player.selfExtendCoin.ToString(CultureInfo.InvariantCulture));
            _af.OnTrackRichEvent("game_failed");
        }
    }

    public const string RetryText = "Retry";
    public const string HomeText = "Home";

    /// <summary>
    /// Ends in one of two ways: a retry dialog that keeps the record, or a final error that drops
    /// it. A failed retry comes back here with the same record, so the player can repeat it.
    /// </summary>
    private void GameOverFailed(string error, string content, PendingSettle? pending)
    {
        _host.Log.Warn("EndGame failed: " + error);
        if (pending != null && IsWorthRetrying(error, content))
        {
            // The game is still open on the server: try again now, or later from the lobby's next level.
            var home = ClickRewardPanelHomeFunc;
            // Home leaves the record stored, which is what lets the next level entry settle it.
            var dialog = Utils.Instance!.PopCommessage(ServerErrorText, "Error", RetryText, HomeText,
                () => SendEndGame(pending), () => home?.Invoke());
            SetCaption(dialog, "Type2/Yes/Text", RetryText);
            SetCaption(dialog, "Type2/No/Text", HomeText);
            return;
        }
        // Reached on a refusal or without a record; clearing lets the next level open without
        // trying this settlement again.
        PendingSettle.Clear(_host);
        var failed = SendPlayGameFailedFunc;
        Utils.Instance!.PopCommessage(ServerErrorText, "Error", null, null, () => failed?.Invoke(), null);
    }

    /// <summary>
    /// Leaves the caption alone when the dialog, the node at path or its Text component is missing.
    /// </summary>
    internal static void SetCaption(Node? dialog, string path, string caption)
    {
        if (dialog?.Find(path)?.GetComponent<Pelagrin.Engine.UI.Text>() is { } text) text.Value = caption;
    }

    /// <summary>A settlement kept in the preferences until the server has answered it.</summary>
    internal sealed record PendingSettle(string Rid, string HashCode, int Score, string ResultType)
    {
        public void Keep(GameHost host)
        {
            var prefs = host.Preferences;
            // There is one key, so a newer settlement replaces an older one.
            prefs.SetString(PendingSettleKey, new JsonObject
            {
                ["rid"] = Rid,
                ["hashCode"] = HashCode,
                ["score"] = Score,
                ["resultType"] = ResultType,
            }.ToJsonString());
            prefs.Save();
        }

        /// <summary>
        /// Returns null both when nothing is stored and when the record is unusable; an unusable
        /// one is also deleted, so the warning is not repeated on each load. Callers compare the
        /// Rid themselves.
        /// </summary>
        public static PendingSettle? Load(GameHost host)
        {
            var text = host.Preferences.GetString(PendingSettleKey);
            if (text.Length == 0) return null;
            try
            {
                var o = JsonNode.Parse(text) as JsonObject;
                var rid = o.Text("rid");
                var hash = o.Text("hashCode");
                // Without a player id and a hash the settlement cannot name its game, so such a
                // record counts as unreadable.
                if (rid.Length > 0 && hash.Length > 0 &&
                    int.TryParse(o.Text("score"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var score))
                    return new PendingSettle(rid, hash, score, o.Text("resultType"));
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException) { }
            host.Log.Warn($"{PendingSettleKey} unreadable; dropped");
            Clear(host);
            return null;
        }

        public static void Clear(GameHost host)
        {
            var prefs = host.Preferences;
            // Returning here avoids a needless save when nothing is stored.
            if (!prefs.HasKey(PendingSettleKey)) return;
            prefs.DeleteKey(PendingSettleKey);
            prefs.Save();
        }
    }
}
