using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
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

    /// <summary>Run in every step right after its token check, while a game operation is under way (see <see cref="Game{T}"/>).</summary>
    private Action<OpContext>? _afterTokenCheck;

    /// <summary>Runs <paramref name="work"/> in one transaction; with <paramref name="needsToken"/> the token is checked first, in it.</summary>
    public Task<T> Step<T>(Func<OpContext, T> work, bool needsToken = false) => StepAwaiting(ctx => new ValueTask<T>(work(ctx)), needsToken);

    /// <summary>As <see cref="Step{T}"/>, for work that awaits its reads (see <see cref="Storage.Database.RunAwaitingAsync{T}"/>).</summary>
    public async Task<T> StepAwaiting<T>(Func<OpContext, ValueTask<T>> work, bool needsToken = false)
    {
        OpContext? last = null;
        var tokens = needsToken ? TokenHashes() : null;
        var result = await S.Db.RunAwaitingAsync(async db =>
        {
            // A transaction run again (a PostgreSQL deadlock victim) starts from a new context: only the last run counts.
            var ctx = last = new OpContext(S, P, db, S.Time.GetUtcNow(), Client);
            if (tokens != null)
            {
                await CheckTokenLocking(ctx, tokens).ConfigureAwait(false);
                _afterTokenCheck?.Invoke(ctx);
            }
            return await work(ctx).ConfigureAwait(false);
        }).ConfigureAwait(false);
        if (last?.Credits is { } credits) _credits.AddRange(credits);
        return result;
    }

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
    /// A game operation. It takes a token of the client's bucket first and, in its first step once the sign-in token
    /// is checked, one of the player's (so a stranger with the player's rid cannot drain it). Tokens come from what
    /// this server leased from the shared buckets; a request the rules refuse has used its tokens, one the server
    /// fails on gets them back.
    /// </summary>
    public async Task<T> Game<T>(Func<ApiCall, Task<T>> run)
    {
        var q = S.Quotas;
        var buckets = S.Buckets;
        var player = P.Long(FieldNames.Rid).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!await buckets.TryTakeAsync(q.GameOpsByClient, Client).ConfigureAwait(false)) throw TooMany(q.GameOpsByClient, Client, "from " + Client);
        var playerTaken = false;
        _afterTokenCheck = _ =>
        {
            if (!playerTaken && !buckets.TryTakeHeld(q.GameOpsByPlayer, player)) throw new LeaseNeeded();
            playerTaken = true;
        };
        try
        {
            for (var attempt = 0; ; attempt++)
            {
                try
                {
                    return await run(this).ConfigureAwait(false);
                }
                catch (LeaseNeeded) when (attempt == 0)
                {
                    // Thrown before the operation did anything. The lease checks the sign-in token too: only the
                    // player's own requests spend the player's bucket.
                    var tokens = TokenHashes();
                    if (!await buckets.TryTakeAsync(q.GameOpsByPlayer, player,
                            sql => CheckToken(new OpContext(S, P, sql, S.Time.GetUtcNow(), Client), tokens)).ConfigureAwait(false))
                        throw TooMany(q.GameOpsByPlayer, player, "of player " + player);
                    playerTaken = true;
                }
            }
        }
        catch (Exception e) when (e is not ApiRefusal)
        {
            buckets.Refund(q.GameOpsByClient, Client);
            if (playerTaken) buckets.Refund(q.GameOpsByPlayer, player);
            throw;
        }
        finally
        {
            _afterTokenCheck = null;
        }
    }

    /// <summary>The player holds no token here: the operation's first step is undone and it runs again after a lease.</summary>
    private sealed class LeaseNeeded : Exception;

    private ApiRefusal TooMany(Quota bucket, string subject, string whose)
    {
        if (S.Quotas.ShouldLog(bucket, subject, S.Time.GetUtcNow())) RuleEvents.GameOperations(S.Rules, whose, bucket.Limit, bucket.Window);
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

    private string[]? _tokenHashes;

    /// <summary>The hashes of the tokens the payload carries, worked out before a step so the store's writer does not.</summary>
    private string[] TokenHashes() => _tokenHashes ??= [.. P.All(FieldNames.Token).Select(Accounts.TokenHash)];

    /// <summary>
    /// The payload's "rid" must belong to the token the last sign-in handed out, issued within the token
    /// lifetime. Here for a lease, which neither locks nor needs the account row.
    /// </summary>
    private static void CheckToken(OpContext ctx, string[] tokenHashes)
    {
        RequireTokens(tokenHashes);
        CheckToken(ctx, tokenHashes, ctx.Db.Row("SELECT token_hash, token_at FROM accounts WHERE rid = @rid",
            r => new StoredToken(r.IsDBNull(0) ? null : r.GetString(0), r.GetInt64(1), null), ("@rid", ctx.P.Long(FieldNames.Rid))));
    }

    /// <summary>
    /// As <see cref="CheckToken(OpContext, string[])"/>, for an operation's step: on PostgreSQL this also locks the account
    /// row, so one player's operations take their turns and always lock it first; the whole row is read for the
    /// operation's Player.Load to take, the token and the player in one round trip.
    /// </summary>
    private static async ValueTask CheckTokenLocking(OpContext ctx, string[] tokenHashes)
    {
        RequireTokens(tokenHashes);
        var stored = await ctx.Db.RowAsync($"SELECT {Player.Columns}, token_hash, token_at FROM accounts WHERE rid = @rid{ctx.Db.ForUpdate}",
            r => new StoredToken(r.IsDBNull(12) ? null : r.GetString(12), r.GetInt64(13), Player.Map(r)), ("@rid", ctx.P.Long(FieldNames.Rid))).ConfigureAwait(false);
        CheckToken(ctx, tokenHashes, stored);
    }

    private static void RequireTokens(string[] tokenHashes)
    {
        if (tokenHashes.Length == 0) throw new ApiRefusal(ReplyCodes.Unauthorised, "TOKEN_MISSING");
    }

    private static void CheckToken(OpContext ctx, string[] tokenHashes, StoredToken? stored)
    {
        var rid = ctx.P.Long(FieldNames.Rid);
        foreach (var hash in tokenHashes)
        {
            if (stored?.Hash == null || !CryptographicOperations.FixedTimeEquals(
                    MemoryMarshal.AsBytes(hash.AsSpan()), MemoryMarshal.AsBytes(stored.Hash.AsSpan())))
                throw new ApiRefusal(ReplyCodes.Unauthorised, "TOKEN_INVALID");
        }
        if (ctx.Now - stored!.At > ctx.S.Limits.TokenLifetime.TotalSeconds)
        {
            RuleEvents.TokenExpired(ctx.S.Rules, rid);
            throw new ApiRefusal(ReplyCodes.Unauthorised, "TOKEN_INVALID");
        }
        ctx.Rid = rid;
        if (stored.Row != null) ctx.KeepCheckedRow(stored.Row);
    }

    private sealed record StoredToken(string? Hash, long At, Player? Row);
}
