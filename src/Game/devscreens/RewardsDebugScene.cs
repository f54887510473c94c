using System.Globalization;
using System.Text.Json.Nodes;
using Pelagrin.Engine;
using Pelagrin.Engine.Tweening;
using Pelagrin.Game.lobby;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.devscreens;

/// <summary>
/// A developer screen for screenshots of the reward panels (<c>--screen rewards:SCENE</c>, SCENE = tasks, tasks-done,
/// binding, confirm, review, paid, failed, cooldown, rating or mainapp): signs in with a device account and opens that panel;
/// the cash-out views after the first are posed on the panel once its state query has answered. While
/// the scene is being set up a tween stays alive, so a "wait until settled" screenshot waits for it.
/// </summary>
public static class RewardsDebugScene
{
    // Keeps frames coming until the scene has settled; one flag per world.
    internal sealed class Busy
    {
        public bool Value;
    }

    private static Busy Scene => GameHost.Current.World.Resolve<Busy>("RewardsDebugScene");

    public static void Start(GameHost host, string scene)
    {
        host.Log.Info($"debug rewards scene '{scene}'");
        Scene.Value = true;
        KeepAlive();
        var player = host.World.Resolve<PlayerManager>(nameof(RewardsDebugScene));
        ServerApi.LoginDevice("debug-rewards-" + Environment.MachineName, "1", reply =>
        {
            if (!player.RefeshPlayerGlobalData(reply))
            {
                Done();
                return;
            }
            // The login panel hears of it, opens the lobby and closes, as after a real sign-in.
            host.World.Resolve<EventManager>(nameof(RewardsDebugScene)).SendMessage(GlobalEventType.LoginSuccess);
            After(1.5f, () => Open(scene, player));
        }, (_, _) => Done());
    }

    private static void Open(string scene, PlayerManager p)
    {
        var u = Utils.Instance!;
        switch (scene)
        {
            case "tasks":
            case "tasks-done":
                ServerApi.QueryDailyTask(p.Rid ?? "", p.Token, reply =>
                {
                    var content = reply["content"];
                    p.TaskInfos = JsonHelper.getJsonArray<TaskInfo>(content?["dailyTask"]?.ToJsonString() ?? "[]");
                    p.TaskTimeStamp = (int)(long.Parse(JsonText.Of(content?["dailyTaskRefreshTime"]) ?? "0", CultureInfo.InvariantCulture) / 1000);
                    if (scene == "tasks-done" && p.TaskInfos.Count >= 2)
                    {
                        // Posed on the client only: one task ready to claim, one claimed.
                        p.TaskInfos[0].curCount = p.TaskInfos[0].finishCount;
                        p.TaskInfos[1].curCount = p.TaskInfos[1].finishCount;
                        p.TaskInfos[1].received = true;
                    }
                    u.CreatAdaptPrefebInLayer(PrePath.TaskPanel, 2);
                    After(2f, Done);
                }, (_, _) => Done());
                return;
            case "rating":
                var comment = u.CreatAdaptPrefebInLayer(PrePath.CommentPanel, 2);
                After(0.5f, () =>
                {
                    comment.GetComponent<M_Global_Comment>()!.LightStars(3);
                    Done();
                });
                return;
            case "mainapp":
                u.CreatAdaptPrefebInLayer(PrePath.MainAppTipPanel, 2);
                After(0.5f, Done);
                return;
        }
        p.Coin = 23456.5;
        p.exchangeCoinPer = "0.00001";
        // As the lobby's withdraw button does: the cash-out panel takes the lobby's place.
        var cash = u.CreatAdaptPrefebInLayer(PrePath.CashOutPanel, 2).GetComponent<M_Global_CashOut>()!;
        M_Global_Lobby.Instance?.Close();
        After(1.5f, () =>
        {
            cash.DrawFigures();
            switch (scene)
            {
                case "confirm":
                    cash.ImmediateInputAccount.Text = "  player@example.com\n";
                    cash.ImmediateBinding_CashOutBtn.OnClick.Invoke();
                    break;
                case "review": cash.RefreshUI(4); break;
                case "paid": cash.RefreshUI(5); break;
                case "failed": cash.RefreshUI(3); break;
                case "cooldown":
                    p.CoinBaseColdTime = M_Global_CashOut.NowSeconds() + 3725;
                    cash.RefreshUI(6);
                    break;
            }
            After(1f, Done);
        });
    }

    private static void Done() => After(0.5f, () => Scene.Value = false);

    private static void KeepAlive() => Tween.Delay(0.05f).OnComplete(() =>
    {
        if (Scene.Value) KeepAlive();
    });

    private static void After(float seconds, Action action) => Tween.Delay(seconds).OnComplete(action);
}
