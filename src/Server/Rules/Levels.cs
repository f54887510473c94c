using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Server.Rules;

/// <summary>Opening and settling levels, and paid hints.</summary>
public static class Levels
{
    /// <summary>
    /// Opens a game. One game is open per player: a new BeginGame voids the older hash code (a level left
    /// unfinished, or a client that crashed, never blocks the next one) and removes the player's older rows.
    /// Power is checked here and spent by EndGame.
    /// </summary>
    public static JsonNode BeginGame(OpContext ctx)
    {
        var union = ctx.P.Text("gameUnionId", 32);
        if (!long.TryParse(union, NumberStyles.None, CultureInfo.InvariantCulture, out _)) throw ApiRefusal.BadRequest("BAD_NUMBER gameUnionId");
        var p = Player.Load(ctx, ctx.Rid);
        p.Save(ctx);
        if (p.Power <= 0 && p.FreePower <= 0)
        {
            ctx.S.Log($"refused: BeginGame of player {ctx.Rid} without power");
            return new JsonObject { ["isAllow"] = false, ["coin"] = 0, ["hashCode"] = "", ["freePower"] = p.FreePower, ["reason"] = "POWER_NOT_ENOUGH" };
        }
        ctx.Db.Exec("DELETE FROM game_sessions WHERE rid = @rid", ("@rid", ctx.Rid));
        var hash = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var coin = ctx.S.Economy.LevelCoin;
        ctx.Db.Exec("INSERT INTO game_sessions (hash_code, rid, coin, created) VALUES (@h, @rid, @coin, @now)",
            ("@h", hash), ("@rid", ctx.Rid), ("@coin", coin), ("@now", ctx.NowUtc.ToUnixTimeMilliseconds()));
        return new JsonObject { ["isAllow"] = true, ["coin"] = coin, ["hashCode"] = hash, ["freePower"] = p.FreePower };
    }

    /// <summary>
    /// Settles the open game: once, no sooner than the minimum settle time after its BeginGame, and only
    /// with a free play or a unit of power to spend (so settled games never outnumber what power allows).
    /// </summary>
    public static JsonNode EndGame(OpContext ctx)
    {
        var score = ctx.P.Int("score");
        var result = ctx.P.Int("resultType");
        var hash = ctx.P.Text("hashCode", 64);
        if (score < 0) throw ApiRefusal.BadRequest("BAD_NUMBER score");
        if (result is not (0 or 1)) throw ApiRefusal.BadRequest("BAD_RESULT_TYPE");
        var open = ctx.Db.Row("SELECT created FROM game_sessions WHERE hash_code = @h AND rid = @rid AND used = 0",
            r => new { Created = r.GetInt64(0) }, ("@h", hash), ("@rid", ctx.Rid));
        if (open == null) throw ApiRefusal.Rule("HASHCODE_INVALID");
        var age = TimeSpan.FromMilliseconds(ctx.NowUtc.ToUnixTimeMilliseconds() - open.Created);
        if (age > ctx.S.Economy.HashCodeLifetime) throw ApiRefusal.Rule("HASHCODE_INVALID");
        if (age < ctx.S.Limits.MinSettleTime)
        {
            // Left open: the same game may still be settled once the time has passed.
            ctx.S.Log(string.Create(CultureInfo.InvariantCulture,
                $"refused: EndGame of player {ctx.Rid} {age.TotalSeconds:F1} s after its BeginGame (minimum {ctx.S.Limits.MinSettleTime.TotalSeconds} s)"));
            throw ApiRefusal.Rule("HASHCODE_INVALID");
        }

        var p = Player.Load(ctx, ctx.Rid);
        if (p.FreePower > 0) p.FreePower--;
        else if (p.Power > 0)
        {
            if (p.Power >= ctx.S.Economy.MaxPower) p.PowerAt = ctx.Now;
            p.Power--;
        }
        else
        {
            ctx.S.Log($"refused: EndGame of player {ctx.Rid} without power");
            throw ApiRefusal.Rule("POWER_NOT_ENOUGH");
        }
        // The guarded delete is what makes a hash code single-use, also for two settlements at once.
        var claimed = ctx.Db.Scalar("DELETE FROM game_sessions WHERE hash_code = @h AND rid = @rid AND used = 0 RETURNING coin",
            ("@h", hash), ("@rid", ctx.Rid));
        if (claimed == null) throw ApiRefusal.Rule("HASHCODE_INVALID");
        var stake = Convert.ToInt32(claimed, CultureInfo.InvariantCulture);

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

    /// <summary>Removes games nobody can settle any more (older than a hash code lives); returns how many.</summary>
    public static int Purge(Storage.Sql db, DateTimeOffset now, Economy economy) =>
        db.Exec("DELETE FROM game_sessions WHERE created < @oldest OR used <> 0",
            ("@oldest", (now - economy.HashCodeLifetime).ToUnixTimeMilliseconds()));

    public static JsonNode GameConsumeCoin(OpContext ctx)
    {
        ctx.RequireOwnGame("gameId");
        var price = ctx.P.Int("coin");
        if (price != ctx.S.Settings.HintPrice) throw ApiRefusal.Rule("Wrong hint price");
        var p = Player.Load(ctx, ctx.Rid);
        if (p.Coin < price) throw ApiRefusal.Rule("Not enough coins");
        p.Coin -= price;
        p.Save(ctx);
        DailyTasks.Advance(ctx, DailyTasks.UseHints, 1);
        return new JsonObject { ["changeEnd"] = (long)Math.Floor(p.Coin) };
    }
}
