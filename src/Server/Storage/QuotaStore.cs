using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Pelagrin.Server.Storage;

/// <summary>
/// The limit counters, kept in the store so that every server on one database counts the same requests.
/// Two kinds: sliding windows (one row per event, for the rare things: failures, codes, new accounts) and
/// token buckets (one row per key, for the frequent ones: game operations, password hashing). Each call
/// runs inside the caller's transaction: what an undone transaction took is given back with it.
/// </summary>
public static class QuotaStore
{
    /// <summary>Counts one event of <paramref name="subject"/> and returns its id; null (nothing counted) at the limit.</summary>
    public static long? TryTake(Sql sql, string name, string subject, int limit, TimeSpan window, DateTimeOffset now)
    {
        Lock(sql, name, subject);
        var at = now.ToUnixTimeMilliseconds();
        if (Count(sql, name, subject, window, now) >= limit) return null;
        return sql.Long("INSERT INTO limit_events (name, subject, at, expires) VALUES (@n, @s, @at, @exp) RETURNING id",
            ("@n", name), ("@s", subject), ("@at", at), ("@exp", at + (long)window.TotalMilliseconds));
    }

    /// <summary>Events of <paramref name="subject"/> within the window before <paramref name="now"/>.</summary>
    public static long Count(Sql sql, string name, string subject, TimeSpan window, DateTimeOffset now) =>
        sql.Long("SELECT COUNT(*) FROM limit_events WHERE name = @n AND subject = @s AND at > @since",
            ("@n", name), ("@s", subject), ("@since", now.ToUnixTimeMilliseconds() - (long)window.TotalMilliseconds));

    /// <summary>Takes back one event (an attempt that turned out fine).</summary>
    public static void Refund(Sql sql, long id) => sql.Exec("DELETE FROM limit_events WHERE id = @id", ("@id", id));

    /// <summary>
    /// Takes a token from the bucket of <paramref name="subject"/>, which holds at most <paramref name="limit"/> and
    /// fills up again over <paramref name="window"/>. True when one was there; otherwise false and how long until one is.
    /// </summary>
    public static (bool Taken, TimeSpan Wait) TryTakeToken(Sql sql, string name, string subject, int limit, TimeSpan window, DateTimeOffset now)
    {
        if (limit < 1) return (false, window);
        var at = now.ToUnixTimeMilliseconds();
        double rate = limit / Math.Max(1, window.TotalMilliseconds), cap = limit;
        const string filled = "(CASE WHEN limit_buckets.tokens + (@at - limit_buckets.at) * @rate > @cap THEN @cap " +
                              "ELSE limit_buckets.tokens + (@at - limit_buckets.at) * @rate END)";
        // One statement: the upsert locks the key's row, so takers on every server queue on it.
        var left = sql.Scalar(
            "INSERT INTO limit_buckets (name, subject, tokens, at) VALUES (@n, @s, @cap - 1, @at) " +
            $"ON CONFLICT (name, subject) DO UPDATE SET tokens = {filled} - 1, at = @at WHERE {filled} >= 1 RETURNING tokens",
            ("@n", name), ("@s", subject), ("@cap", cap), ("@at", at), ("@rate", rate));
        if (left != null) return (true, TimeSpan.Zero);
        var row = sql.Row("SELECT tokens, at FROM limit_buckets WHERE name = @n AND subject = @s",
            r => new { Tokens = Convert.ToDouble(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), At = r.GetInt64(1) },
            ("@n", name), ("@s", subject));
        var tokens = row == null ? 0 : Math.Min(cap, row.Tokens + (at - row.At) * rate);
        return (false, TimeSpan.FromMilliseconds(Math.Max(1, (1 - tokens) / rate)));
    }

    /// <summary>
    /// Takes up to <paramref name="want"/> whole tokens at once from the bucket of <paramref name="subject"/> (a server
    /// spends them itself, so a hot subject costs the store one step per lease, not one per request). Returns the
    /// tokens granted and, when none, how long until one is there.
    /// </summary>
    public static (int Granted, TimeSpan Wait) Lease(Sql sql, string name, string subject, int limit, TimeSpan window, int want, DateTimeOffset now)
    {
        if (limit < 1) return (0, window);
        Lock(sql, name, subject);
        var at = now.ToUnixTimeMilliseconds();
        double rate = limit / Math.Max(1, window.TotalMilliseconds), cap = limit;
        var row = sql.Row("SELECT tokens, at FROM limit_buckets WHERE name = @n AND subject = @s",
            r => new { Tokens = Convert.ToDouble(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), At = r.GetInt64(1) },
            ("@n", name), ("@s", subject));
        var tokens = row == null ? cap : Math.Min(cap, row.Tokens + Math.Max(0, at - row.At) * rate);
        var granted = tokens >= 1 ? (int)Math.Min(want, Math.Floor(tokens)) : 0;
        sql.Later("INSERT INTO limit_buckets (name, subject, tokens, at) VALUES (@n, @s, @t, @at) " +
                  "ON CONFLICT (name, subject) DO UPDATE SET tokens = excluded.tokens, at = excluded.at",
            ("@n", name), ("@s", subject), ("@t", tokens - granted), ("@at", at));
        return (granted, granted > 0 ? TimeSpan.Zero : TimeSpan.FromMilliseconds(Math.Max(1, (1 - tokens) / rate)));
    }

    /// <summary>Gives back <paramref name="count"/> leased tokens a server did not spend.</summary>
    public static void GiveBack(Sql sql, string name, string subject, int limit, int count) =>
        sql.Later("UPDATE limit_buckets SET tokens = CASE WHEN tokens + @k > @cap THEN @cap ELSE tokens + @k END WHERE name = @n AND subject = @s",
            ("@n", name), ("@s", subject), ("@cap", (double)limit), ("@k", (double)count));

    /// <summary>Puts back a token taken by a request that then failed on the server's side.</summary>
    public static void RefundToken(Sql sql, string name, string subject, int limit) =>
        sql.Exec("UPDATE limit_buckets SET tokens = CASE WHEN tokens + 1 > @cap THEN @cap ELSE tokens + 1 END WHERE name = @n AND subject = @s",
            ("@n", name), ("@s", subject), ("@cap", (double)limit));

    /// <summary>Forgets events that have left their window and buckets full again; returns the rows removed.</summary>
    public static int Sweep(Sql sql, DateTimeOffset now, TimeSpan longestWindow)
    {
        var at = now.ToUnixTimeMilliseconds();
        return sql.Exec("DELETE FROM limit_events WHERE expires <= @at", ("@at", at))
               + sql.Exec("DELETE FROM limit_buckets WHERE at <= @since", ("@since", at - (long)longestWindow.TotalMilliseconds));
    }

    // PostgreSQL runs takers side by side: the count and the insert of one key must not interleave.
    private static void Lock(Sql sql, string name, string subject)
    {
        if (sql.Dialect.KeyLock.Length == 0) return;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(name + "\n" + subject));
        sql.Exec(sql.Dialect.KeyLock, ("@k", BinaryPrimitives.ReadInt64LittleEndian(hash)));
    }
}
