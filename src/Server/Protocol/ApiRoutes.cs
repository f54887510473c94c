using System.Text.Json.Nodes;
using Pelagrin.Server.Rules;

namespace Pelagrin.Server.Protocol;

/// <summary>The eighteen operations by "api" name; all but the three account ones need the login token.</summary>
public static class ApiRoutes
{
    public sealed record Route(bool NeedsToken, Func<OpContext, JsonNode> Run);

    private const string P = "TamuGameCoinHttpLogicApi_";

    public static readonly IReadOnlyDictionary<string, Route> All = new Dictionary<string, Route>
    {
        [P + "Login"] = new(false, Accounts.Login),
        [P + "MailCodeGet"] = new(false, Accounts.MailCodeGet),
        [P + "MailRegister"] = new(false, Accounts.MailRegister),
        [P + "BeginGame"] = new(true, Levels.BeginGame),
        [P + "EndGame"] = new(true, Levels.EndGame),
        [P + "GameConsumeCoin"] = new(true, Levels.GameConsumeCoin),
        [P + "QueryDailyTask"] = new(true, DailyTasks.Query),
        [P + "RefreshDailyTask"] = new(true, DailyTasks.Query),
        [P + "ReceiveTaskReward"] = new(true, DailyTasks.ReceiveTaskReward),
        [P + "JumpForTask"] = new(true, DailyTasks.JumpForTask),
        [P + "GetAchievementTaskList"] = new(true, Achievements.List),
        [P + "GetReceiveRewards"] = new(true, Achievements.Receive),
        [P + "ConductTask"] = new(true, Achievements.Conduct),
        [P + "GetExchangeState"] = new(true, CashOut.State),
        [P + "CoinBaseBind"] = new(true, CashOut.Bind),
        [P + "CoinBaseExchange"] = new(true, CashOut.Exchange),
        [P + "HorseRaceLampQuery"] = new(true, LobbyExtras.Marquee),
        [P + "TouchCrossPromotion"] = new(true, LobbyExtras.TouchCrossPromotion),
    };
}
