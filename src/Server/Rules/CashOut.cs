using System.Globalization;
using System.Text.Json.Nodes;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Server.Rules;

/// <summary>Coinbase binding, exchange of the whole balance with review, and the cool-down between exchanges.</summary>
public static class CashOut
{
    public const int Bound = 1, UnderReview = 2, Paid = 4, Failed = 7;

    public static JsonNode State(OpContext ctx)
    {
        var p = Player.Load(ctx, ctx.Rid);
        return new JsonObject { ["state"] = p.CoinBaseState };
    }

    private static string Account(OpContext ctx)
    {
        var account = ctx.P.Text("coinBaseAccount", 254).Trim();
        if (!Accounts.IsMailAddress(account)) throw ApiRefusal.Rule("COINBASE_ACCOUNT_FORMAT_ERROR");
        return account;
    }

    public static JsonNode Bind(OpContext ctx)
    {
        var account = Account(ctx);
        var p = Player.Load(ctx, ctx.Rid);
        if (p.CoinBaseState == UnderReview) throw ApiRefusal.Rule("EXCHANGE_UNDER_REVIEW");
        p.CoinBaseAccount = account;
        if (p.CoinBaseState == 0) p.CoinBaseState = Bound;
        p.Save(ctx);
        return new JsonObject();
    }

    public static JsonNode Exchange(OpContext ctx)
    {
        var coin = ctx.P.Double("coin");
        ctx.RequireOwnGame("gameId");
        var account = Account(ctx);
        var p = Player.Load(ctx, ctx.Rid);
        if (p.CoinBaseAccount.Length == 0 || p.CoinBaseAccount != account) throw ApiRefusal.Rule("COINBASE_NOT_BOUND");
        if (p.CoinBaseState == UnderReview) throw ApiRefusal.Rule("EXCHANGE_UNDER_REVIEW");
        if (p.CoinBaseCold > ctx.Now) throw ApiRefusal.Rule("EXCHANGE_COOLDOWN");
        if (p.Coin <= 0 || p.Coin < ctx.S.Economy.ExchangeCoinLimit) throw ApiRefusal.Rule("EXCHANGE_LIMIT_NOT_REACHED");
        // The whole balance goes out; a stale figure from the client means it has not seen the latest credit.
        if (Math.Abs(coin - p.Coin) > 1e-6) throw ApiRefusal.Rule("EXCHANGE_AMOUNT_MISMATCH");
        var id = ctx.Db.Long("INSERT INTO exchanges (rid, account, coin, state, created, client) VALUES (@rid, @acc, @coin, @st, @now, @client) RETURNING id",
            ("@rid", ctx.Rid), ("@acc", account), ("@coin", p.Coin), ("@st", UnderReview), ("@now", ctx.Now), ("@client", ctx.Client));
        p.Spend(Ledger.Exchange, id.ToString(CultureInfo.InvariantCulture), p.Coin);
        p.CoinBaseState = UnderReview;
        p.CoinBaseCold = ctx.Now + ctx.S.Economy.ExchangeCooldown.TotalSeconds;
        p.Save(ctx);
        return new JsonObject { ["coin"] = p.Coin, ["coinBaseColdTime"] = p.CoinBaseCold };
    }

    /// <summary>
    /// Settles the player's exchange under review: approve pays it (4), reject fails it (7) and gives the coins back
    /// (<paramref name="refunded"/> hears of them once they are in the ledger).
    /// </summary>
    public static bool Review(Storage.Sql db, long rid, bool approve, long now, string exchangeCoinPer, Action<double>? refunded = null)
    {
        // The account first, in the order every other operation on the player locks.
        if (db.Scalar("SELECT 1 FROM accounts WHERE rid = @rid" + db.ForUpdate, ("@rid", rid)) == null) return false;
        var ex = db.Row("SELECT id, coin FROM exchanges WHERE rid = @rid AND state = @st ORDER BY id LIMIT 1",
            r => new { Id = r.GetInt64(0), Coin = r.GetDouble(1) }, ("@rid", rid), ("@st", UnderReview));
        if (ex == null) return false;
        var state = approve ? Paid : Failed;
        // Guarded: of the operator and the automatic reviewer, only one settles the exchange.
        if (db.Exec("UPDATE exchanges SET state = @st, reviewed = @now WHERE id = @id AND state = @under",
                ("@st", state), ("@now", now), ("@id", ex.Id), ("@under", UnderReview)) == 0)
            return false;
        db.Exec("UPDATE accounts SET coinbase_state = @st WHERE rid = @rid", ("@st", state), ("@rid", rid));
        if (approve)
        {
            var per = double.Parse(exchangeCoinPer, CultureInfo.InvariantCulture);
            var tail = (rid % 10000).ToString("D4", CultureInfo.InvariantCulture);
            db.Exec("INSERT INTO marquee (text, at) VALUES (@t, @now)",
                ("@t", string.Format(CultureInfo.InvariantCulture, "Player ***{0} cashed out {1:F2} USD", tail, ex.Coin * per)), ("@now", now));
        }
        else
        {
            var balance = Convert.ToDouble(db.Scalar("UPDATE accounts SET coin = coin + @c WHERE rid = @rid RETURNING coin", ("@c", ex.Coin), ("@rid", rid)),
                CultureInfo.InvariantCulture);
            Ledger.Append(db, rid, now, Ledger.Refund, ex.Id.ToString(CultureInfo.InvariantCulture), ex.Coin, balance);
            refunded?.Invoke(ex.Coin);
        }
        return true;
    }

    public sealed record PendingExchange(long Rid, double Coin, string Account, long Requested);

    /// <summary>The exchanges waiting for review, oldest first (the operator's queue).</summary>
    public static List<PendingExchange> Pending(Storage.Sql db) =>
        db.Rows("SELECT rid, coin, account, created FROM exchanges WHERE state = @st ORDER BY created, id",
            r => new PendingExchange(r.GetInt64(0), r.GetDouble(1), r.GetString(2), r.GetInt64(3)), ("@st", UnderReview));

    /// <summary>Approves every exchange that has waited at least <paramref name="after"/>.</summary>
    public static int AutoReview(Storage.Sql db, TimeSpan after, long now, string exchangeCoinPer)
    {
        var due = db.Rows("SELECT DISTINCT rid FROM exchanges WHERE state = @st AND created <= @t ORDER BY rid",
            r => r.GetInt64(0), ("@st", UnderReview), ("@t", now - (long)after.TotalSeconds));
        foreach (var rid in due) Review(db, rid, true, now, exchangeCoinPer);
        return due.Count;
    }
}
