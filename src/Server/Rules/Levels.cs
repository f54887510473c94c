using System.Globalization;
using System.Text.Json.Nodes;
using Pelagrin.Protocol;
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
        var union = ctx.P.Text(FieldNames.GameUnionId, 32);
        if (!long.TryParse(union, NumberStyles.None, CultureInfo.InvariantCulture, out _)) throw ApiRefusal.BadRequest("BAD_NUMBER gameUnionId");
        var p = Player.Load(ctx, ctx.Rid);
        p.Save(ctx);
        if (p.Power <= 0 && p.FreePower <= 0)
        {
            RuleEvents.BeginWithoutPower(ctx.S.Rules, "BeginGame", ctx.Rid);
            return new JsonObject { ["isAllow"] = false, ["coin"] = 0, ["hashCode"] = "", ["freePower"] = p.FreePower, ["reason"] = "POWER_NOT_ENOUGH" };
        }
        var coin = ctx.S.Economy.LevelCoin;
        var hash = OpenGames.Open(ctx, coin);
        return new JsonObject { ["isAllow"] = true, ["coin"] = coin, ["hashCode"] = hash, ["freePower"] = p.FreePower };
    }

    /// <summary>
    /// Settles the open game: once, no sooner than the minimum settle time after its BeginGame (a settle that
    /// comes sooner is held until then), and only with a free play or a unit of power to spend (so settled
    /// games never outnumber what power allows).
    /// </summary>
    public static Task<JsonNode> EndGame(ApiCall call) => OpenGames.SettleHeld(call, "EndGame", "BeginGame", Settle);

    /// <summary>The settlement, or (when it comes too soon and is not yet <paramref name="held"/>) the game's age, with nothing changed.</summary>
    private static OpenGames.Settlement Settle(OpContext ctx, bool held)
    {
        var score = ctx.P.Int(FieldNames.Score);
        var result = ctx.P.Int(FieldNames.ResultType);
        var hash = ctx.P.Text(FieldNames.HashCode, 64);
        if (score < 0) throw ApiRefusal.BadRequest("BAD_NUMBER score");
        if (result is not (0 or 1)) throw ApiRefusal.BadRequest("BAD_RESULT_TYPE");
        var (stake, early) = OpenGames.ClaimWhenRipe(ctx, hash, held);
        if (early is { } age) return new(null, hash, age);

        // A refusal from here on undoes the claim with the rest of the transaction.
        var p = Player.Load(ctx, ctx.Rid);
        OpenGames.SpendPlay(ctx, p, "EndGame");

        var win = result == 0 ? stake : 0;
        // Kept even when nothing is won: the ledger is the record of every settled game.
        p.Credit(Ledger.Level, hash, win);
        if (result == 0) p.LevelsWon++;
        p.Save(ctx);
        if (result == 0) DailyTasks.Advance(ctx, DailyTasks.WinLevels, 1);
        var reply = OpenGames.Reply(p, win);
        reply["dailyTask"] = DailyTasks.Current(ctx, ctx.Rid);
        reply["dailyTaskRefreshTime"] = DailyTasks.RefreshTimeMs(ctx.NowUtc);
        return new(reply, hash, TimeSpan.Zero);
    }

    /// <summary>Removes games nobody can settle any more (older than a hash code lives); returns how many.</summary>
    public static int Purge(Storage.Sql db, DateTimeOffset now, Economy economy) =>
        db.Exec("DELETE FROM game_sessions WHERE created < @oldest OR used <> 0",
            ("@oldest", (now - economy.HashCodeLifetime).ToUnixTimeMilliseconds()));

    public static JsonNode GameConsumeCoin(OpContext ctx)
    {
        ctx.RequireOwnGame("gameId");
        var price = ctx.P.Int(FieldNames.Coin);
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
