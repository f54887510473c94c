using System.Globalization;
using System.Text.Json.Nodes;
using Pelagrin.Protocol;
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
        var account = ctx.P.Text(FieldNames.CoinBaseAccount, 254).Trim();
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
        var coin = ctx.P.Double(FieldNames.Coin);
        ctx.RequireOwnGame("gameId");
        var account = Account(ctx);
        var p = Player.Load(ctx, ctx.Rid);
        if (p.CoinBaseAccount.Length == 0 || p.CoinBaseAccount != account) throw ApiRefusal.Rule("COINBASE_NOT_BOUND");
        if (p.CoinBaseState == UnderReview) throw ApiRefusal.Rule("EXCHANGE_UNDER_REVIEW");
        if (p.CoinBaseCold > ctx.Now) throw ApiRefusal.Rule("EXCHANGE_COOLDOWN");
        // Only coins earned by play count and go out; start coins stay in the balance, for hints.
        var paid = p.Cashable;
        if (paid <= 0 || paid < ctx.S.Economy.ExchangeCoinLimit) throw ApiRefusal.Rule("EXCHANGE_LIMIT_NOT_REACHED");
        // The client asks for its whole balance; a stale figure means it has not seen the latest credit.
        if (Math.Abs(coin - p.Coin) > 1e-6) throw ApiRefusal.Rule("EXCHANGE_AMOUNT_MISMATCH");
        if (Ineligible(ctx, p) is { } missing)
        {
            RuleEvents.ExchangeRefused(ctx.S.Rules, ctx.Rid, missing);
            throw ApiRefusal.Rule("EXCHANGE_NOT_ELIGIBLE");
        }
        var id = ctx.Db.Long("INSERT INTO exchanges (rid, account, coin, state, created, client) VALUES (@rid, @acc, @coin, @st, @now, @client) RETURNING id",
            ("@rid", ctx.Rid), ("@acc", account), ("@coin", paid), ("@st", UnderReview), ("@now", ctx.Now), ("@client", ctx.Client));
        p.Spend(Ledger.Exchange, id.ToString(CultureInfo.InvariantCulture), paid);
        p.CoinBaseState = UnderReview;
        p.CoinBaseCold = ctx.Now + ctx.S.Economy.ExchangeCooldown.TotalSeconds;
        p.Save(ctx);
        return new JsonObject { ["coin"] = p.Coin, ["coinBaseColdTime"] = p.CoinBaseCold };
    }

    /// <summary>Distinct UTC days on which the player won a level (the day's level task moved).</summary>
    private static long PlayDays(OpContext ctx) =>
        ctx.Db.Long("SELECT COUNT(*) FROM daily_tasks WHERE rid = @rid AND type = @type AND cur_count > 0",
            ("@rid", ctx.Rid), ("@type", DailyTasks.WinLevels));

    /// <summary>What the account lacks for a cash-out (age, settled levels, days of play); null when it has a real history.</summary>
    private static string? Ineligible(OpContext ctx, Player p)
    {
        var limits = ctx.S.Limits;
        var age = ctx.NowUtc - p.Created;
        var days = PlayDays(ctx);
        var missing = new List<string>();
        if (age < limits.CashOutMinAccountAge)
            missing.Add(string.Create(CultureInfo.InvariantCulture, $"account {age.TotalDays:F1} days old (minimum {limits.CashOutMinAccountAge.TotalDays:0.#})"));
        if (p.LevelsWon < limits.CashOutMinSettledLevels)
            missing.Add(string.Create(CultureInfo.InvariantCulture, $"{p.LevelsWon} levels settled (minimum {limits.CashOutMinSettledLevels})"));
        if (days < limits.CashOutMinPlayDays)
            missing.Add(string.Create(CultureInfo.InvariantCulture, $"{days} days of play (minimum {limits.CashOutMinPlayDays})"));
        return missing.Count == 0 ? null : string.Join(", ", missing);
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

    /// <summary>
    /// One exchange waiting for review, with how many other accounts that cashed out (an exchange under
    /// review or paid) asked from the same client address, and how many have the same device.
    /// </summary>
    public sealed record PendingExchange(long Rid, double Coin, string Account, long Requested, long SameAddress, long SameDevice);

    // Other accounts that cashed out, by the client address of their exchange and by their device.
    private const string OthersSql =
        "SELECT COUNT(DISTINCT o.rid) FROM exchanges o WHERE o.rid <> e.rid AND o.state IN (2, 4) AND e.client <> '' AND o.client = e.client";
    private const string DevicesSql =
        "SELECT COUNT(DISTINCT o.rid) FROM exchanges o JOIN accounts oa ON oa.rid = o.rid " +
        "WHERE o.rid <> e.rid AND o.state IN (2, 4) AND a.machine_code <> '' AND oa.machine_code = a.machine_code";

    /// <summary>The exchanges waiting for review, oldest first (the operator's queue).</summary>
    public static List<PendingExchange> Pending(Storage.Sql db) =>
        db.Rows($"SELECT e.rid, e.coin, e.account, e.created, ({OthersSql}), ({DevicesSql}) FROM exchanges e JOIN accounts a ON a.rid = e.rid " +
                "WHERE e.state = @st ORDER BY e.created, e.id",
            r => new PendingExchange(r.GetInt64(0), r.GetDouble(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5)), ("@st", UnderReview));

    /// <summary>Approves every exchange that has waited at least <paramref name="after"/>.</summary>
    public static int AutoReview(Storage.Sql db, TimeSpan after, long now, string exchangeCoinPer)
    {
        var due = db.Rows("SELECT DISTINCT rid FROM exchanges WHERE state = @st AND created <= @t ORDER BY rid",
            r => r.GetInt64(0), ("@st", UnderReview), ("@t", now - (long)after.TotalSeconds));
        foreach (var rid in due) Review(db, rid, true, now, exchangeCoinPer);
        return due.Count;
    }
}
