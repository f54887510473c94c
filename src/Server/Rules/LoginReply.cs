/*
 * Assembles the sign-in reply from the account row, today's tasks, the economy settings and the
 * sister-app table. Besides reading, it stores regenerated power and may create the day's tasks.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Pelagrin.Server.Rules;

/// <summary>The player record the game reads at sign-in.</summary>
public static class LoginReply
{
    /// <summary>
    /// Works on the rid passed in and does not read ctx.Rid; the token is only copied into the
    /// reply.
    /// </summary>
    public static JsonObject Build(OpContext ctx, long rid, string token)
    {
        var p = Player.Load(ctx, rid);
        // Load may have added power for the time passed; saving keeps the row in step with the
        // reply.
        p.Save(ctx);
        var tasks = DailyTasks.Current(ctx, rid);
        var e = ctx.S.Economy;
        // Here coin goes out unrounded, whereas EndGame and GameConsumeCoin send it rounded down;
        // rid is sent as text.
        return new JsonObject
        {
            ["coin"] = p.Coin,
            ["isGm"] = false,
            ["identityCode"] = p.IdentityCode,
            ["currentPower"] = p.Power,
            ["maxPower"] = e.MaxPower,
            ["coinBaseAccount"] = p.CoinBaseAccount,
            ["exchangeCoinLimit"] = e.ExchangeCoinLimit,
            ["exchangeCoinPer"] = e.ExchangeCoinPer,
            ["coinBaseState"] = p.CoinBaseState,
            ["freePower"] = p.FreePower,
            ["rid"] = rid.ToString(CultureInfo.InvariantCulture),
            ["token"] = token,
            ["dailyTask"] = tasks,
            ["gameExtendConfigList"] = ctx.S.Apps.ConfigList(),
            ["mainAppName"] = SisterApps.MainAppPackage,
            ["mainAppUrl"] = SisterApps.MainAppUrl,
            ["coinBaseColdTime"] = p.CoinBaseCold,
            ["isCheck"] = false,
            ["extendGameId"] = ctx.S.Apps.Promoted.ToString(CultureInfo.InvariantCulture),
            ["dailyTaskRefreshTime"] = DailyTasks.RefreshTimeMs(ctx.NowUtc),
        };
    }
}
