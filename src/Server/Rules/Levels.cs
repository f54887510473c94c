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
    /// A settle that comes sooner is held until the minimum has passed and then settled, so no clock skew
    /// between the game and the server can cost an honest player the level. One settle per game is held
    /// at a time (in this process); another that comes meanwhile is refused at once.
    /// </summary>
    public static async Task<JsonNode> EndGame(ApiCall call)
    {
        var first = await call.Step(ctx => Settle(ctx, held: false), needsToken: true).ConfigureAwait(false);
        if (first.Reply != null) return first.Reply;
        var rid = call.P.Long("rid");
        if (!call.S.HeldSettles.TryAdd(first.Hash, 0))
        {
            call.S.Log($"refused: EndGame of player {rid} while a settle of the same game is held");
            throw ApiRefusal.Rule("HASHCODE_INVALID");
        }
        try
        {
            call.S.Log(string.Create(CultureInfo.InvariantCulture,
                $"held: EndGame of player {rid} {first.Age.TotalSeconds:F1} s after its BeginGame until the minimum {call.S.Limits.MinSettleTime.TotalSeconds} s"));
            await Task.Delay(call.S.Limits.MinSettleTime - first.Age, call.S.Time).ConfigureAwait(false);
            // Everything else is checked again: the game may have been settled or replaced meanwhile.
            return (await call.Step(ctx => Settle(ctx, held: true), needsToken: true).ConfigureAwait(false)).Reply!;
        }
        finally
        {
            call.S.HeldSettles.TryRemove(first.Hash, out _);
        }
    }

    private sealed record Settlement(JsonNode? Reply, string Hash, TimeSpan Age);

    /// <summary>The settlement, or (when it comes too soon and is not yet <paramref name="held"/>) the game's age, with nothing changed.</summary>
    private static Settlement Settle(OpContext ctx, bool held)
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
        // A held settle has waited out the minimum on a timer: it is not measured again, so a timer a
        // moment early against the clock cannot refuse it.
        if (age < ctx.S.Limits.MinSettleTime && !held) return new Settlement(null, hash, age);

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
        // Kept even when nothing is won: the ledger is the record of every settled game.
        p.Credit(Ledger.Level, hash, win);
        if (result == 0) p.LevelsWon++;
        p.Save(ctx);
        if (result == 0) DailyTasks.Advance(ctx, DailyTasks.WinLevels, 1);
        return new Settlement(new JsonObject
        {
            ["winCoin"] = win,
            ["coin"] = (long)Math.Floor(p.Coin),
            ["selfExtendCoin"] = 0,
            ["currentPower"] = p.Power,
            ["freePower"] = p.FreePower,
            ["dailyTask"] = DailyTasks.Current(ctx, ctx.Rid),
            ["dailyTaskRefreshTime"] = DailyTasks.RefreshTimeMs(ctx.NowUtc),
        }, hash, age);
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
        // The game the hint was bought in, when one is open.
        var game = ctx.Db.Scalar("SELECT hash_code FROM game_sessions WHERE rid = @rid AND used = 0 LIMIT 1", ("@rid", ctx.Rid)) as string;
        p.Spend(Ledger.Hint, game ?? "", price);
        p.Save(ctx);
        DailyTasks.Advance(ctx, DailyTasks.UseHints, 1);
        return new JsonObject { ["changeEnd"] = (long)Math.Floor(p.Coin) };
    }
}
