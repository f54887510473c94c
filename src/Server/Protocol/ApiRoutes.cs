using System.Text.Json.Nodes;
using Pelagrin.Protocol;
using Pelagrin.Server.Rules;

namespace Pelagrin.Server.Protocol;

/// <summary>The eighteen operations by "api" name; all but the three account ones need the login token.</summary>
public static class ApiRoutes
{
    public sealed record Route(Func<ApiCall, Task<JsonNode>> Run);

    private const string P = ApiNames.Prefix;

    /// <summary>A game operation: one transaction after the token check, within the game-operation limits.</summary>
    private static Route Game(Func<OpContext, JsonNode> run) => new(call => call.Game(c => c.Step(run, needsToken: true)));

    public static readonly IReadOnlyDictionary<string, Route> All = new Dictionary<string, Route>
    {
        [P + "Login"] = new(Accounts.Login),
        [P + "MailCodeGet"] = new(Accounts.MailCodeGet),
        [P + "MailRegister"] = new(Accounts.MailRegister),
        [P + "BeginGame"] = Game(Levels.BeginGame),
        [P + "EndGame"] = new(call => call.Game(Levels.EndGame)),
        [P + "GameConsumeCoin"] = Game(Levels.GameConsumeCoin),
        [P + "QueryDailyTask"] = Game(DailyTasks.Query),
        [P + "RefreshDailyTask"] = Game(DailyTasks.Query),
        [P + "ReceiveTaskReward"] = Game(DailyTasks.ReceiveTaskReward),
        [P + "JumpForTask"] = Game(DailyTasks.JumpForTask),
        [P + "GetAchievementTaskList"] = Game(Achievements.List),
        [P + "GetReceiveRewards"] = Game(Achievements.Receive),
        [P + "ConductTask"] = Game(Achievements.Conduct),
        [P + "GetExchangeState"] = Game(CashOut.State),
        [P + "CoinBaseBind"] = Game(CashOut.Bind),
        [P + "CoinBaseExchange"] = Game(CashOut.Exchange),
        [P + "HorseRaceLampQuery"] = Game(LobbyExtras.Marquee),
        [P + "TouchCrossPromotion"] = Game(LobbyExtras.TouchCrossPromotion),
    };
}
