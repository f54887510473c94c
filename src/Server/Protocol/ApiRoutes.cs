using System.Text.Json.Nodes;
using Pelagrin.Protocol;
using Pelagrin.Server.Rules;

namespace Pelagrin.Server.Protocol;

/// <summary>The operations by "api" name (the eighteen and the daily puzzle's); all but the three account ones need the login token.</summary>
public static class ApiRoutes
{
    public sealed record Route(Func<ApiCall, Task<JsonNode>> Run);

    private const string P = ApiNames.Prefix;

    /// <summary>An operation that is one transaction.</summary>
    private static Route Op(bool needsToken, Func<OpContext, JsonNode> run) => new(call => call.Step(run, needsToken));

    public static readonly IReadOnlyDictionary<string, Route> All = new Dictionary<string, Route>
    {
        [P + "Login"] = new(Accounts.Login),
        [P + "MailCodeGet"] = Op(false, Accounts.MailCodeGet),
        [P + "MailRegister"] = new(Accounts.MailRegister),
        [P + "BeginGame"] = Op(true, Levels.BeginGame),
        [P + "EndGame"] = new(Levels.EndGame),
        [P + "GameConsumeCoin"] = Op(true, Levels.GameConsumeCoin),
        [P + "QueryDailyTask"] = Op(true, DailyTasks.Query),
        [P + "RefreshDailyTask"] = Op(true, DailyTasks.Query),
        [P + "ReceiveTaskReward"] = Op(true, DailyTasks.ReceiveTaskReward),
        [P + "JumpForTask"] = Op(true, DailyTasks.JumpForTask),
        [P + "GetAchievementTaskList"] = Op(true, Achievements.List),
        [P + "GetReceiveRewards"] = Op(true, Achievements.Receive),
        [P + "ConductTask"] = Op(true, Achievements.Conduct),
        [P + "GetExchangeState"] = Op(true, CashOut.State),
        [P + "CoinBaseBind"] = Op(true, CashOut.Bind),
        [P + "CoinBaseExchange"] = Op(true, CashOut.Exchange),
        [P + "HorseRaceLampQuery"] = Op(true, LobbyExtras.Marquee),
        [P + "TouchCrossPromotion"] = Op(true, LobbyExtras.TouchCrossPromotion),
        [ApiNames.QueryDaily] = Op(true, Daily.Query),
        [ApiNames.BeginDaily] = Op(true, Daily.Begin),
        [ApiNames.EndDaily] = new(Daily.End),
        [ApiNames.ChooseTheme] = Op(true, Daily.ChooseTheme),
    };
}
