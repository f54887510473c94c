using System.Text.Json.Nodes;
using Pelagrin.Protocol;
using Pelagrin.Server.Rules;

namespace Pelagrin.Server.Protocol;

/// <summary>The operations by "api" name (the eighteen and the daily puzzle's); all but the three account ones need the login token.</summary>
public static class ApiRoutes
{
    public sealed record Route(Func<ApiCall, Task<JsonNode>> Run);

    /// <summary>An operation that is one transaction.</summary>
    private static Route Op(bool needsToken, Func<OpContext, JsonNode> run) => new(call => call.Step(run, needsToken));

    public static readonly IReadOnlyDictionary<string, Route> All = new Dictionary<string, Route>
    {
        [ApiNames.Login] = new(Accounts.Login),
        [ApiNames.MailCodeGet] = Op(false, Accounts.MailCodeGet),
        [ApiNames.MailRegister] = new(Accounts.MailRegister),
        [ApiNames.BeginGame] = Op(true, Levels.BeginGame),
        [ApiNames.EndGame] = new(Levels.EndGame),
        [ApiNames.GameConsumeCoin] = Op(true, Levels.GameConsumeCoin),
        [ApiNames.QueryDailyTask] = Op(true, DailyTasks.Query),
        [ApiNames.RefreshDailyTask] = Op(true, DailyTasks.Query),
        [ApiNames.ReceiveTaskReward] = Op(true, DailyTasks.ReceiveTaskReward),
        [ApiNames.JumpForTask] = Op(true, DailyTasks.JumpForTask),
        [ApiNames.GetAchievementTaskList] = Op(true, Achievements.List),
        [ApiNames.GetReceiveRewards] = Op(true, Achievements.Receive),
        [ApiNames.ConductTask] = Op(true, Achievements.Conduct),
        [ApiNames.GetExchangeState] = Op(true, CashOut.State),
        [ApiNames.CoinBaseBind] = Op(true, CashOut.Bind),
        [ApiNames.CoinBaseExchange] = Op(true, CashOut.Exchange),
        [ApiNames.HorseRaceLampQuery] = Op(true, LobbyExtras.Marquee),
        [ApiNames.TouchCrossPromotion] = Op(true, LobbyExtras.TouchCrossPromotion),
        [ApiNames.QueryDaily] = Op(true, Daily.Query),
        [ApiNames.BeginDaily] = Op(true, Daily.Begin),
        [ApiNames.EndDaily] = new(Daily.End),
        [ApiNames.ChooseTheme] = Op(true, Daily.ChooseTheme),
    };
}
