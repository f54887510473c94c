/*
 * Maps each request's "api" name to the delegate that answers it. ApiEndpoint looks the name up
 * before it deciphers the payload, then awaits Run and puts the returned node in the reply's
 * content. Entries built by the Game helper run a synchronous rule method as a single
 * token-checked step.
 */
using System.Text.Json.Nodes;
using Pelagrin.Protocol;
using Pelagrin.Server.Rules;

namespace Pelagrin.Server.Protocol;

/// <summary>The operations by "api" name (the eighteen and the daily puzzle's); all but the three account ones need the login token.</summary>
public static class ApiRoutes
{
    /// <summary>
    /// Takes the ApiCall rather than an OpContext, so an operation can split its work into several
    /// transactions.
    /// </summary>
    public sealed record Route(Func<ApiCall, Task<JsonNode>> Run);

    /// <summary>A game operation: one transaction after the token check, within the game-operation limits.</summary>
    private static Route Game(Func<OpContext, JsonNode> run) => new(call => call.Game(c => c.Step(run, needsToken: true)));

    /// <summary>
    /// Names match case-sensitively, and a repeated key would silently replace the earlier entry.
    /// EndGame and EndDaily lay out their own steps: ApiCall.Game alone spends only the client's
    /// bucket, and the token check and player's bucket come with a step that passes needsToken.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Route> All = new Dictionary<string, Route>
    {
        [ApiNames.Login] = new(Accounts.Login),
        [ApiNames.MailCodeGet] = new(Accounts.MailCodeGet),
        [ApiNames.MailRegister] = new(Accounts.MailRegister),
        [ApiNames.BeginGame] = Game(Levels.BeginGame),
        [ApiNames.EndGame] = new(call => call.Game(Levels.EndGame)),
        [ApiNames.GameConsumeCoin] = Game(Levels.GameConsumeCoin),
        [ApiNames.QueryDailyTask] = Game(DailyTasks.Query),
        [ApiNames.RefreshDailyTask] = Game(DailyTasks.Query),
        [ApiNames.ReceiveTaskReward] = Game(DailyTasks.ReceiveTaskReward),
        [ApiNames.JumpForTask] = Game(DailyTasks.JumpForTask),
        [ApiNames.GetAchievementTaskList] = Game(Achievements.List),
        [ApiNames.GetReceiveRewards] = Game(Achievements.Receive),
        [ApiNames.ConductTask] = Game(Achievements.Conduct),
        [ApiNames.GetExchangeState] = Game(CashOut.State),
        [ApiNames.CoinBaseBind] = Game(CashOut.Bind),
        [ApiNames.CoinBaseExchange] = Game(CashOut.Exchange),
        [ApiNames.HorseRaceLampQuery] = Game(LobbyExtras.Marquee),
        [ApiNames.TouchCrossPromotion] = Game(LobbyExtras.TouchCrossPromotion),
        [ApiNames.QueryDaily] = Game(Daily.Query),
        [ApiNames.BeginDaily] = Game(Daily.Begin),
        [ApiNames.EndDaily] = new(call => call.Game(Daily.End)),
        [ApiNames.ChooseTheme] = Game(Daily.ChooseTheme),
    };
}
