using System.Globalization;
using Pelagrin.Server.Storage;

namespace Pelagrin.Server.Rules;

/// <summary>
/// The history of every account's coins: one row per change, written in the transaction that changes the
/// balance and never altered afterwards, so a balance always equals the sum of its account's rows.
/// </summary>
public static class Ledger
{
    public const string Start = "start", Level = "level", Achievement = "achievement", Task = "task", Hint = "hint",
        Exchange = "exchange", Refund = "refund", Operator = "operator", Opening = "opening", Daily = "daily";

    public sealed record Entry(long Id, long At, string Source, string Reference, double Amount, double Balance);

    public sealed record Difference(long Rid, double Balance, double Sum);

    /// <summary>Appends one change of <paramref name="rid"/>'s coins; <paramref name="balance"/> is the balance after it.</summary>
    public static void Append(Sql db, long rid, long at, string source, string reference, double amount, double balance) =>
        db.Later("INSERT INTO ledger (rid, at, source, reference, amount, balance) VALUES (@rid, @at, @src, @ref, @amount, @bal)",
            ("@rid", rid), ("@at", at), ("@src", source), ("@ref", reference), ("@amount", amount), ("@bal", balance));

    /// <summary>
    /// Gives every account made before the ledger an opening row of its balance. Of that balance, what a new
    /// account starts with counts as start coins (spendable, never cashed out); the rest as earned. Returns how many.
    /// </summary>
    public static int Open(Sql db, long now, double startCoin)
    {
        if (db.Dialect.SchemaLock.Length > 0) db.Scalar(db.Dialect.SchemaLock);
        // Without an index by player the check below scans the ledger for each account. On SQLite one process
        // owns the data, so a ledger with any row has been opened already (every new account writes one).
        if (!db.Dialect.LedgerByPlayer && db.Scalar("SELECT 1 FROM ledger LIMIT 1") != null) return 0;
        const string before = "NOT EXISTS (SELECT 1 FROM ledger WHERE ledger.rid = accounts.rid)";
        db.Exec("UPDATE accounts SET bonus_coin = CASE WHEN coin <= 0 THEN 0 WHEN coin < @start THEN coin ELSE @start END WHERE " + before,
            ("@start", startCoin));
        return db.Exec($"INSERT INTO ledger (rid, at, source, reference, amount, balance) SELECT rid, @now, '{Opening}', '', coin, coin FROM accounts WHERE " + before,
            ("@now", now));
    }

    /// <summary>One account's history, oldest first; null when there is no such account.</summary>
    public static List<Entry>? History(Sql db, long rid)
    {
        if (db.Scalar("SELECT 1 FROM accounts WHERE rid = @rid", ("@rid", rid)) == null) return null;
        return db.Rows("SELECT id, at, source, reference, amount, balance FROM ledger WHERE rid = @rid ORDER BY id",
            r => new Entry(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetDouble(4), r.GetDouble(5)), ("@rid", rid));
    }

    /// <summary>How many accounts there are, and those whose balance is not the sum of their ledger rows (rows of no account included).</summary>
    public static (long Accounts, List<Difference> Differences) Audit(Sql db)
    {
        var accounts = db.Long("SELECT COUNT(*) FROM accounts");
        // Summed per account first: a join of accounts and rows would count the balance once per row.
        var differences = db.Rows(
            "SELECT COALESCE(a.rid, l.rid), COALESCE(a.coin, 0), COALESCE(l.total, 0) FROM accounts a " +
            "FULL JOIN (SELECT rid, SUM(amount) AS total FROM ledger GROUP BY rid) l ON l.rid = a.rid " +
            "WHERE a.rid IS NULL OR l.rid IS NULL OR ABS(a.coin - l.total) > 0.000001 ORDER BY 1",
            r => new Difference(r.GetInt64(0), r.GetDouble(1), r.GetDouble(2)));
        return (accounts, differences);
    }

    public static string Amount(double amount) => amount.ToString("+0.##;-0.##;0", CultureInfo.InvariantCulture);
}
