using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Pelagrin.Protocol;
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

    private readonly List<(string Source, double Amount)> _credits = [];

    /// <summary>Coins credited by the steps that committed, by source.</summary>
    public IReadOnlyList<(string Source, double Amount)> Credits => _credits;

    /// <summary>Runs <paramref name="work"/> in one transaction; with <paramref name="needsToken"/> the token is checked first, in it.</summary>
    public async Task<T> Step<T>(Func<OpContext, T> work, bool needsToken = false)
    {
        OpContext? last = null;
        var result = await S.Db.RunAsync(db =>
        {
            // A transaction run again (a PostgreSQL deadlock victim) starts from a new context: only the last run counts.
            var ctx = last = new OpContext(S, P, db, S.Time.GetUtcNow(), Client);
            if (needsToken) CheckToken(ctx);
            return work(ctx);
        }).ConfigureAwait(false);
        if (last?.Credits is { } credits) _credits.AddRange(credits);
        return result;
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
    private static void CheckToken(OpContext ctx)
    {
        var tokens = ctx.P.All(FieldNames.Token).ToList();
        if (tokens.Count == 0) throw new ApiRefusal(ReplyCodes.Unauthorised, "TOKEN_MISSING");
        var rid = ctx.P.Long(FieldNames.Rid);
        var stored = ctx.Db.Row("SELECT token_hash, token_at FROM accounts WHERE rid = @rid" + ctx.Db.ForUpdate,
            r => new { Hash = r.IsDBNull(0) ? null : r.GetString(0), At = r.GetInt64(1) }, ("@rid", rid));
        foreach (var token in tokens)
        {
            if (stored?.Hash == null || !CryptographicOperations.FixedTimeEquals(
                    Encoding.ASCII.GetBytes(Accounts.TokenHash(token)), Encoding.ASCII.GetBytes(stored.Hash)))
                throw new ApiRefusal(ReplyCodes.Unauthorised, "TOKEN_INVALID");
        }
        if (ctx.Now - stored!.At > ctx.S.Limits.TokenLifetime.TotalSeconds)
        {
            RuleEvents.TokenExpired(ctx.S.Rules, rid);
            throw new ApiRefusal(ReplyCodes.Unauthorised, "TOKEN_INVALID");
        }
        ctx.Rid = rid;
    }
}
