using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Server.Rules;

/// <summary>Opening and settling levels, and paid hints.</summary>
public static class Levels
{
    public static JsonNode BeginGame(OpContext ctx)
    {
        var union = ctx.P.Text("gameUnionId", 32);
        if (!long.TryParse(union, NumberStyles.None, CultureInfo.InvariantCulture, out _)) throw ApiRefusal.BadRequest("BAD_NUMBER gameUnionId");
        var p = Player.Load(ctx, ctx.Rid);
        p.Save(ctx);
        if (p.Power <= 0 && p.FreePower <= 0)
            return new JsonObject { ["isAllow"] = false, ["coin"] = 0, ["hashCode"] = "", ["freePower"] = p.FreePower, ["reason"] = "POWER_NOT_ENOUGH" };
        var hash = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var coin = ctx.S.Economy.LevelCoin;
        ctx.Db.Exec("INSERT INTO game_sessions (hash_code, rid, coin, created) VALUES (@h, @rid, @coin, @now)",
            ("@h", hash), ("@rid", ctx.Rid), ("@coin", coin), ("@now", ctx.Now));
        return new JsonObject { ["isAllow"] = true, ["coin"] = coin, ["hashCode"] = hash, ["freePower"] = p.FreePower };
    }

    public static JsonNode EndGame(OpContext ctx)
    {
        var score = ctx.P.Int("score");
        var result = ctx.P.Int("resultType");
        var hash = ctx.P.Text("hashCode", 64);
        if (score < 0) throw ApiRefusal.BadRequest("BAD_NUMBER score");
        if (result is not (0 or 1)) throw ApiRefusal.BadRequest("BAD_RESULT_TYPE");
        var oldest = ctx.Now - (long)ctx.S.Economy.HashCodeLifetime.TotalSeconds;
        // The guarded update is what makes a hash code single-use, also for two settlements at once.
        var claimed = ctx.Db.Scalar("UPDATE game_sessions SET used = 1 WHERE hash_code = @h AND rid = @rid AND used = 0 AND created >= @oldest RETURNING coin",
            ("@h", hash), ("@rid", ctx.Rid), ("@oldest", oldest));
        if (claimed == null) throw ApiRefusal.Rule("HASHCODE_INVALID");
        var stake = Convert.ToInt32(claimed, CultureInfo.InvariantCulture);

        var p = Player.Load(ctx, ctx.Rid);
        if (p.FreePower > 0) p.FreePower--;
        else if (p.Power > 0)
        {
            if (p.Power >= ctx.S.Economy.MaxPower) p.PowerAt = ctx.Now;
            p.Power--;
        }
        var win = result == 0 ? stake : 0;
        p.Coin += win;
        if (result == 0) p.LevelsWon++;
        p.Save(ctx);
        if (result == 0) DailyTasks.Advance(ctx, DailyTasks.WinLevels, 1);
        return new JsonObject
        {
            ["winCoin"] = win,
            ["coin"] = (long)Math.Floor(p.Coin),
            ["selfExtendCoin"] = 0,
            ["currentPower"] = p.Power,
            ["freePower"] = p.FreePower,
            ["dailyTask"] = DailyTasks.Current(ctx, ctx.Rid),
            ["dailyTaskRefreshTime"] = DailyTasks.RefreshTimeMs(ctx.NowUtc),
        };
    }

    public static JsonNode GameConsumeCoin(OpContext ctx)
    {
        ctx.RequireOwnGame("gameId");
        var price = ctx.P.Int("coin");
        if (price != ctx.S.Economy.HintPrice) throw ApiRefusal.Rule("Wrong hint price");
        var p = Player.Load(ctx, ctx.Rid);
        if (p.Coin < price) throw ApiRefusal.Rule("Not enough coins");
        p.Coin -= price;
        p.Save(ctx);
        DailyTasks.Advance(ctx, DailyTasks.UseHints, 1);
        return new JsonObject { ["changeEnd"] = (long)Math.Floor(p.Coin) };
    }
}
