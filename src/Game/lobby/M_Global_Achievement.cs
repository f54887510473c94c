/*
 * Fetches the achievement list, keeps it in a dictionary and rebuilds the rows from it by copying
 * a template node. A claim does not edit its row: it stores the new balance, then reloads the list
 * after a short delay, so the buttons follow the server's flags. A failed fetch tries again after
 * three seconds. Replies can arrive after the panel is closed, so the callbacks check that the
 * node still exists before touching its controls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.lobby;

/// <summary>The achievement panel: lists the server's achievements with progress and claims finished ones.</summary>
public sealed class M_Global_Achievement : Component
{
    [Inject] private Utils _utils = null!;

    [Inject] private EventManager _events = null!;

    [Inject] private PlayerManager _player = null!;

    /// <summary>One achievement as the server sent it, every field as text.</summary>
    public record struct achOne(string desc, string finishCount, string finishReward, string finishSumCount,
        string isFinish, string isReward, string uniqueId);

    /// <summary>
    /// The template row; the copies become its siblings, and it stays hidden once the list is
    /// built.
    /// </summary>
    public Node item = null!;
    public Text totalCoinTxt = null!;
    public Button closeBtn = null!;
    public readonly List<Node> tempAchItems = new();
    /// <summary>
    /// Keyed by task id and kept in insertion order, so rows appear in the order the server sent
    /// them. A repeated id replaces the earlier entry but keeps its place.
    /// </summary>
    public readonly OrderedDictionary<string, achOne> achievementDic = new();

    /// <summary>
    /// Both timer ids hold -1 while nothing is pending.
    /// </summary>
    private int _retryId = -1;
    private int _reloadId = -1;

    protected override void Start()
    {
        closeBtn.OnClick.AddListener(() => _utils.ClickScale(closeBtn.Node, () => _utils.DestoryObj(Node)));
        PanelKeys.On(Node, closeBtn);
        ReqAchievementData();
    }

    protected override void OnDestroy()
    {
        CancelTimer(ref _retryId);
        CancelTimer(ref _reloadId);
    }

    public void ReqAchievementData()
    {
        ServerApi.GetAchievementTaskList(_player.Rid ?? "", GetAchievementListSuccess,
            GetAchievementListFailed);
    }

    private void GetAchievementListSuccess(JsonNode reply)
    {
        if (Node.IsDestroyed) return;
        achievementDic.Clear();
        // A reply without a retList array leaves the dictionary empty, so the panel is drawn with
        // no rows.
        if (reply.Content()?["retList"] is JsonArray list)
        {
            foreach (var element in list)
            {
                var one = new achOne(element.Text("desc"), element.Text("finishCount"), element.Text("finishReward"),
                    element.Text("finishSumCount"), element.Text("isFinish"), element.Text("isReward"),
                    element.Text("uniqueId"));
                achievementDic[element.Text("taskId")] = one;
            }
        }
        ShowPanel();
    }

    private void GetAchievementListFailed(string error, string content)
    {
        Host!.Log.Warn("GetAchievementTaskList failed: " + error + " " + content);
        if (Node.IsDestroyed) return;
        // Drops a retry still pending, so that failures of overlapping requests do not stack up
        // timers.
        CancelTimer(ref _retryId);
        _retryId = _utils.Delay_Time(3f, () =>
        {
            // Cleared as the timer fires, so a later CancelTimer does not cancel an id that has
            // already run.
            _retryId = -1;
            if (!Node.IsDestroyed) ReqAchievementData();
        });
    }

    private void ShowPanel()
    {
        totalCoinTxt.Value = BalanceText.Of(_player.Coin);
        // Rows are rebuilt from nothing on each reply; without this step a reload would add a
        // second set below the first.
        foreach (var row in tempAchItems) row.Destroy();
        tempAchItems.Clear();
        item.SetActive(true);
        foreach (var (taskId, one) in achievementDic)
        {
            var row = NodeCopy.Copy(item, item.Parent!);
            row.Rect.LocalPosition = Vector3.Zero;
            row.Rect.LocalScale = Vector3.One;
            row.SetActive(true);
            tempAchItems.Add(row);
            row.Find("TitleTxt")!.GetComponent<Text>()!.Value = one.desc;
            row.Find("Coin/CoinTxt")!.GetComponent<Text>()!.Value = "+ " + one.finishReward;
            // Despite the names, finishSumCount is the progress and finishCount the target: 3 and
            // 10 show "3/10" and fill 0.3 of the bar.
            row.Find("JingDu/JingDuTxt")!.GetComponent<Text>()!.Value = one.finishSumCount + "/" + one.finishCount;
            row.Find("JingDu/Process")!.GetComponent<Image>()!.FillAmount = FillOf(one.finishSumCount, one.finishCount);
            var claim = row.Find("ClaimBtn")!.GetComponent<Button>()!;
            // Finished and not yet rewarded; other rows get a disabled button with no listener.
            var claimable = one.isFinish == "1" && one.isReward == "0";
            claim.Interactable = claimable;
            if (claimable)
            {
                var id = taskId;
                var unique = one.uniqueId;
                claim.OnClick.AddListener(() => _utils.ClickScale(claim.Node, () => ClickClaimBtn(id, unique)));
            }
        }
        // Hidden again after copying, or the template would show as an extra row.
        item.SetActive(false);
    }

    /// <summary>Bar fill for progress over target; empty when either is not a number, full for progress over a zero target.</summary>
    public static float FillOf(string progress, string target)
    {
        // Parsing accepts the text "NaN", and Clamp would pass it through to the bar, hence the
        // explicit checks.
        if (!float.TryParse(progress, NumberStyles.Float, CultureInfo.InvariantCulture, out var done) ||
            !float.TryParse(target, NumberStyles.Float, CultureInfo.InvariantCulture, out var goal) ||
            float.IsNaN(done) || float.IsNaN(goal))
            return 0f;
        // Handles zero and negative targets before the division: "5" over "0" gives 1, "0" over
        // "0" gives 0. Past this point "12" over "10" is clamped to 1.
        if (goal <= 0f) return done > 0f ? 1f : 0f;
        return Math.Clamp(done / goal, 0f, 1f);
    }

    public void ClickClaimBtn(string taskId, string uniqueId)
    {
        // A failure is only logged; the row stays as it is, so the player can tap again.
        ServerApi.GetReceiveRewards(_player.Rid ?? "", taskId, uniqueId, ClaimSuccess,
            (error, content) => Host!.Log.Warn("GetReceiveRewards failed: " + error + " " + content));
    }

    private void ClaimSuccess(JsonNode reply)
    {
        var player = _player;
        // Parsed before anything changes, so an unreadable reply leaves the coins alone and
        // triggers no reload. The value is the whole new balance, not an amount to add.
        if (!double.TryParse(reply.Content().Text("changeEnd"), NumberStyles.Float, CultureInfo.InvariantCulture,
                out var balance))
        {
            Host!.Log.Warn("GetReceiveRewards reply without a balance");
            return;
        }
        player.Coin = balance;
        // Sent before the node check, so the new balance is announced even if the panel was closed
        // while the claim was under way.
        _events.SendMessage(GlobalEventType.RefeshHallData);
        if (Node.IsDestroyed) return;
        totalCoinTxt.Value = BalanceText.Of(player.Coin);
        // Claims in quick succession share one reload, timed from the latest reply.
        CancelTimer(ref _reloadId);
        _reloadId = _utils.Delay_Time(0.2f, () =>
        {
            _reloadId = -1;
            if (!Node.IsDestroyed) ReqAchievementData();
        });
    }


    private void CancelTimer(ref int id)
    {
        if (id == -1) return;
        _utils.Cancle_Delay_Time(id);
        id = -1;
    }
}
