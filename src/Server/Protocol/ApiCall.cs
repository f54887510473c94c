using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Pelagrin.Server.Rules;

namespace Pelagrin.Server.Protocol;

/// <summary>
/// One request: its payload and client, run as one or more steps, each step one transaction. Work that
/// needs no data (password hashing) runs between steps, off the store's writer thread.
/// </summary>
public sealed class ApiCall(ServerContext server, Payload payload, string client)
{
    public ServerContext S { get; } = server;
    public Payload P { get; } = payload;
    public string Client { get; } = client;

    /// <summary>Runs <paramref name="work"/> in one transaction; with <paramref name="needsToken"/> the token is checked first, in it.</summary>
    public Task<T> Step<T>(Func<OpContext, T> work, bool needsToken = false) =>
        S.Db.RunAsync(db =>
        {
            var ctx = new OpContext(S, P, db, S.Time.GetUtcNow(), Client);
            if (needsToken) CheckToken(ctx, lockRow: true);
            return work(ctx);
        });

    /// <summary>Runs <paramref name="work"/> in a transaction of its own for what it is worth: a failure is swallowed (the server is in trouble already).</summary>
    public async Task TryStep(Func<OpContext, bool> work)
    {
        try
        {
            await Step(work).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            S.Log($"limit counters not given back: {e.GetType().Name}");
        }
    }

    /// <summary>
    /// A game operation. Its tokens of the client's and the player's buckets are taken first, in a transaction of
    /// their own: a request the rules refuse has used them, one the server fails on gets them back. A client or
    /// player whose bucket this server found empty is refused without touching the store.
    /// </summary>
    public async Task<T> GameStep<T>(Func<OpContext, T> work)
    {
        var q = S.Quotas;
        var rid = P.Long("rid");
        var player = rid.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var now = S.Time.GetUtcNow();
        if (q.KnownEmpty(q.GameOpsByClient, Client, now) || q.KnownEmpty(q.GameOpsByPlayer, player, now))
            throw ApiRefusal.Rule("TOO_MANY_REQUESTS");
        var refusal = await S.Db.RunCountersAsync(db =>
        {
            var ctx = new OpContext(S, P, db, S.Time.GetUtcNow(), Client);
            if (!q.TryTakeToken(db, q.GameOpsByClient, Client, ctx.NowUtc)) return TooMany(ctx, q.GameOpsByClient, Client, "from " + Client);
            try
            {
                CheckToken(ctx, lockRow: false);
            }
            catch (ApiRefusal r)
            {
                return r; // the client's token stays taken
            }
            if (!q.TryTakeToken(db, q.GameOpsByPlayer, player, ctx.NowUtc)) return TooMany(ctx, q.GameOpsByPlayer, player, "of player " + player);
            return null;
        }).ConfigureAwait(false);
        if (refusal != null) throw refusal;
        try
        {
            return await Step(work, needsToken: true).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not ApiRefusal)
        {
            await TryStep(ctx =>
            {
                Quotas.RefundToken(ctx.Db, q.GameOpsByClient, Client);
                Quotas.RefundToken(ctx.Db, q.GameOpsByPlayer, player);
                return true;
            }).ConfigureAwait(false);
            throw;
        }
    }

    private static ApiRefusal TooMany(OpContext ctx, Rules.Quota bucket, string subject, string whose)
    {
        if (ctx.S.Quotas.ShouldLog(bucket, subject, ctx.NowUtc)) ctx.S.Log($"refused: game operations {whose}, {bucket}");
        return ApiRefusal.Rule("TOO_MANY_REQUESTS");
    }

    /// <summary>The key of the per-client limits: the address, an IPv6 one by its /64 network (one subscriber's share).</summary>
    public static string ClientKey(IPAddress? address)
    {
        if (address == null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>
    /// The payload's "rid" must belong to the token the last sign-in handed out, issued within the token
    /// lifetime. On PostgreSQL this also locks the account row, so one player's operations take their
    /// turns and always lock it first.
    /// </summary>
    private static void CheckToken(OpContext ctx, bool lockRow)
    {
        var tokens = ctx.P.All("token").ToList();
        if (tokens.Count == 0) throw new ApiRefusal(ReplyCodes.Unauthorised, "TOKEN_MISSING");
        var rid = ctx.P.Long("rid");
        var stored = ctx.Db.Row("SELECT token_hash, token_at FROM accounts WHERE rid = @rid" + (lockRow ? ctx.Db.ForUpdate : ""),
            r => new { Hash = r.IsDBNull(0) ? null : r.GetString(0), At = r.GetInt64(1) }, ("@rid", rid));
        foreach (var token in tokens)
        {
            if (stored?.Hash == null || !CryptographicOperations.FixedTimeEquals(
                    Encoding.ASCII.GetBytes(Accounts.TokenHash(token)), Encoding.ASCII.GetBytes(stored.Hash)))
                throw new ApiRefusal(ReplyCodes.Unauthorised, "TOKEN_INVALID");
        }
        if (ctx.Now - stored!.At > ctx.S.Limits.TokenLifetime.TotalSeconds)
        {
            ctx.S.Log($"refused: token of player {rid} has expired");
            throw new ApiRefusal(ReplyCodes.Unauthorised, "TOKEN_INVALID");
        }
        ctx.Rid = rid;
    }
}
