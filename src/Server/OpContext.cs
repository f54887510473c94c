using Pelagrin.Server.Protocol;
using Pelagrin.Server.Rules;
using Pelagrin.Server.Storage;

namespace Pelagrin.Server;

/// <summary>One operation in flight: its payload, its transaction, the moment it runs, the signed-in player.</summary>
public sealed class OpContext(ServerContext server, Payload payload, Sql db, DateTimeOffset now, string client = "")
{
    public ServerContext S { get; } = server;
    public Payload P { get; } = payload;
    public Sql Db { get; } = db;
    public DateTimeOffset NowUtc { get; } = now;
    public long Now => NowUtc.ToUnixTimeSeconds();
    /// <summary>Where the request came from (an IPv6 client by its /64 network), the key of the per-client limits.</summary>
    public string Client { get; } = client;
    /// <summary>The player the token was checked for; 0 for the account operations.</summary>
    public long Rid { get; set; }
    // The account row as the token check read (and locked) it, until the first Player.Load takes it. Only the
    // player's Save writes that row in an operation, and it runs after that first load.
    private Player? _checkedRow;

    /// <summary>Keeps the account row the token check read for the operation's first <see cref="Player.Load"/>.</summary>
    internal void KeepCheckedRow(Player row) => _checkedRow = row;

    /// <summary>The row the token check read when it is player <paramref name="rid"/>'s and not yet taken, else null.</summary>
    internal Player? TakeCheckedRow(long rid)
    {
        var row = _checkedRow;
        _checkedRow = null;
        return row?.Rid == rid ? row : null;
    }

    /// <summary>The player whose tasks for today are known to exist in this operation.</summary>
    public long TasksReadyFor { get; set; }

    /// <summary>Coins this operation credited, by source; counted in the metrics once its transaction has committed.</summary>
    public List<(string Source, double Amount)>? Credits { get; private set; }

    public void Credited(string source, double amount) => (Credits ??= []).Add((source, amount));

    /// <summary>Payload field naming this game ("gameId", "gameEnum", ...) must carry our own number.</summary>
    public void RequireOwnGame(string field)
    {
        if (P.Int(field) != S.Settings.GameEnum) throw ApiRefusal.BadRequest("WRONG_GAME " + field);
    }
}
