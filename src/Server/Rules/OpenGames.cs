using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Pelagrin.Protocol;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Server.Rules;

/// <summary>The player's one open game, opened and settled by the same rules for a level and the daily puzzle.</summary>
public static class OpenGames
{
    /// <summary>Opens a game with <paramref name="coin"/> at stake, voiding the player's older one; returns its hash code.</summary>
    public static string Open(OpContext ctx, int coin)
    {
        ctx.Db.Later("DELETE FROM game_sessions WHERE rid = @rid", ("@rid", ctx.Rid));
        var hash = NewHashCode();
        ctx.Db.Later("INSERT INTO game_sessions (hash_code, rid, coin, created) VALUES (@h, @rid, @coin, @now)",
            ("@h", hash), ("@rid", ctx.Rid), ("@coin", coin), ("@now", ctx.NowUtc.ToUnixTimeMilliseconds()));
        return hash;
    }

    // Drawn from the system's generator 64 codes at a time, so the store's writer seldom calls into it.
    [ThreadStatic] private static byte[]? _codeBytes;
    [ThreadStatic] private static int _codeAt;

    private static string NewHashCode()
    {
        var bytes = _codeBytes ??= new byte[16 * 64];
        if (_codeAt == 0) RandomNumberGenerator.Fill(bytes);
        var hash = Convert.ToHexString(bytes, _codeAt, 16);
        _codeAt = (_codeAt + 16) % bytes.Length;
        return hash;
    }

    /// <summary>A settle step's outcome: its reply, or (come too soon and not yet held) the game's hash code and age.</summary>
    public sealed record Settlement(JsonNode? Reply, string Hash, TimeSpan Age);

    /// <summary>
    /// Settles through <paramref name="settle"/>: once, no sooner than the minimum settle time after the game was
    /// opened. A settle that comes sooner is held until the minimum has passed and then settled, so no clock skew
    /// between the game and the server can cost an honest player the game. One settle per game is held at a
    /// time (in this process); another that comes meanwhile is refused at once.
    /// </summary>
    public static async Task<JsonNode> SettleHeld(ApiCall call, string operation, string opener, Func<OpContext, bool, Settlement> settle)
    {
        var first = await call.Step(ctx => settle(ctx, false), needsToken: true).ConfigureAwait(false);
        if (first.Reply != null) return first.Reply;
        var rid = call.P.Long(FieldNames.Rid);
        if (!call.S.HeldSettles.TryAdd(first.Hash, 0))
        {
            RuleEvents.EndWhileHeld(call.S.Rules, operation, rid);
            throw ApiRefusal.Rule("HASHCODE_INVALID");
        }
        try
        {
            RuleEvents.SettleHeld(call.S.Rules, operation, rid, first.Age.TotalSeconds, opener, call.S.Limits.MinSettleTime.TotalSeconds);
            await Task.Delay(call.S.Limits.MinSettleTime - first.Age, call.S.Time).ConfigureAwait(false);
            // Everything else is checked again: the game may have been settled or replaced meanwhile.
            return (await call.Step(ctx => settle(ctx, true), needsToken: true).ConfigureAwait(false)).Reply!;
        }
        finally
        {
            call.S.HeldSettles.TryRemove(first.Hash, out _);
        }
    }

    /// <summary>
    /// The age of the open game opened at <paramref name="createdMs"/>, refused once its hash code has expired;
    /// null when it has reached the minimum settle time or the settle is <paramref name="held"/>.
    /// </summary>
    public static TimeSpan? TooSoon(OpContext ctx, long createdMs, bool held)
    {
        var age = TimeSpan.FromMilliseconds(ctx.NowUtc.ToUnixTimeMilliseconds() - createdMs);
        if (age > ctx.S.Economy.HashCodeLifetime) throw ApiRefusal.Rule("HASHCODE_INVALID");
        // A held settle has waited out the minimum on a timer: it is not measured again, so a timer a
        // moment early against the clock cannot refuse it.
        return age < ctx.S.Limits.MinSettleTime && !held ? age : null;
    }

    /// <summary>Spends what settling a game costs: a free play, else a unit of power; refused when there is neither.</summary>
    public static void SpendPlay(OpContext ctx, Player p, string operation)
    {
        if (p.FreePower > 0) p.FreePower--;
        else if (p.Power > 0)
        {
            if (p.Power >= ctx.S.Economy.MaxPower) p.PowerAt = ctx.Now;
            p.Power--;
        }
        else
        {
            RuleEvents.EndWithoutPower(ctx.S.Rules, operation, ctx.Rid);
            throw ApiRefusal.Rule("POWER_NOT_ENOUGH");
        }
    }

    /// <summary>What every settle answers with: the coins won, the balance, and the power left.</summary>
    public static JsonObject Reply(Player p, int win) => new()
    {
        ["winCoin"] = win,
        ["coin"] = (long)Math.Floor(p.Coin),
        ["selfExtendCoin"] = 0,
        ["currentPower"] = p.Power,
        ["freePower"] = p.FreePower,
    };

    /// <summary>
    /// Closes the open game <paramref name="hash"/> once it may be settled and returns its stake; a game opened less than
    /// the minimum settle time ago (and not <paramref name="held"/>) is left open and its age returned instead. In the
    /// usual case one guarded delete; the game is read only when that finds nothing to close, to tell why.
    /// </summary>
    public static (int Stake, TimeSpan? TooSoon) ClaimWhenRipe(OpContext ctx, string hash, bool held)
    {
        var now = ctx.NowUtc.ToUnixTimeMilliseconds();
        // Whole milliseconds on the safe side of each bound: what this delete closes, the check below would let settle too.
        var ripe = held ? now : MsBefore(now, Math.Ceiling(ctx.S.Limits.MinSettleTime.TotalMilliseconds));
        var oldest = MsBefore(now, Math.Floor(ctx.S.Economy.HashCodeLifetime.TotalMilliseconds));
        // "rid + 0" keeps the planner on the hash code's unique index: the one by player holds an entry for every game
        // opened since the table was last vacuumed.
        var claimed = ctx.Db.Scalar("DELETE FROM game_sessions WHERE hash_code = @h AND rid + 0 = @rid AND used = 0 AND created <= @ripe AND created >= @oldest " +
                                    "RETURNING coin", ("@h", hash), ("@rid", ctx.Rid), ("@ripe", ripe), ("@oldest", oldest));
        if (claimed != null) return (Convert.ToInt32(claimed, CultureInfo.InvariantCulture), null);
        var open = ctx.Db.Row("SELECT created FROM game_sessions WHERE hash_code = @h AND rid = @rid AND used = 0",
            r => new { Created = r.GetInt64(0) }, ("@h", hash), ("@rid", ctx.Rid));
        if (open == null) throw ApiRefusal.Rule("HASHCODE_INVALID");
        if (TooSoon(ctx, open.Created, held) is { } age) return (0, age);
        return (Claim(ctx, hash), null);
    }

    // The moment ms milliseconds before now; -1 (before every game) when that is before the epoch.
    private static long MsBefore(long now, double ms) => ms >= now ? -1 : now - (long)ms;

    /// <summary>Closes the open game and returns its stake; the guarded delete makes a hash code single-use, also for two settles at once.</summary>
    public static int Claim(OpContext ctx, string hash)
    {
        var claimed = ctx.Db.Scalar("DELETE FROM game_sessions WHERE hash_code = @h AND rid = @rid AND used = 0 RETURNING coin",
            ("@h", hash), ("@rid", ctx.Rid));
        if (claimed == null) throw ApiRefusal.Rule("HASHCODE_INVALID");
        return Convert.ToInt32(claimed, CultureInfo.InvariantCulture);
    }
}
