/*
 * Runs servers against a real PostgreSQL database supplied by the shared cluster fixture. One test
 * starts a server with a password in its connection string and searches its log and store
 * description for it. The other puts two servers on the same database and races one hash code
 * through both.
 */
using Pelagrin.Server.Storage;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests;

/// <summary>What only the PostgreSQL store has: a password in its setting, and several servers on one database.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresStoreTests(PostgresCluster cluster) : IPostgresTests
{
    private const string Secret = "hunter2-not-for-logs";
    private readonly string _database = cluster.Database(nameof(PostgresStoreTests));

    [StoreFact]
    public async Task Log_names_the_store_but_never_the_password()
    {
        // The cluster trusts loopback, so the password is carried but not needed.
        await using var s = await TestServer.StartAsync(store: new PostgresTestStore(_database + ";Password=" + Secret));
        Assert.Same(SqlDialect.Postgres, s.Server.Context.Db.Dialect);
        await s.Device();
        Assert.Contains(s.Log(), l => l.StartsWith("store: PostgreSQL 127.0.0.1:", StringComparison.Ordinal) && l.EndsWith(" as postgres", StringComparison.Ordinal));
        Assert.DoesNotContain(s.Log(), l => l.Contains(Secret));
        Assert.DoesNotContain(Secret, s.Server.Context.Db.Description);
    }

    [StoreFact]
    public async Task Two_servers_on_one_database_credit_a_hash_code_once()
    {
        await using var one = await TestServer.StartAsync(store: new PostgresTestStore(_database));
        // The second server joins a database that the first is already using, hence keepData.
        await using var two = await TestServer.StartAsync(store: new PostgresTestStore(_database, keepData: true));
        var a = await one.Device();
        var start = a.Login.GetProperty("coin").GetDouble();
        var hash = (await a.Call("BeginGame", ("rid", a.Rid), ("gameUnionId", "1"))).Str("hashCode");
        // Copies the session with only its server swapped, so the second server receives the same
        // rid and token.
        var sameOnTwo = a with { S = two };
        // Each server has its own test clock, so both must be moved by the same amount.
        one.Time.Advance(TimeSpan.FromSeconds(10));
        two.Time.Advance(TimeSpan.FromSeconds(10));

        // Even numbers go to the first server and odd ones to the second, four calls each, all
        // with the same hash.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => (i % 2 == 0 ? a : sameOnTwo)
            .Call("EndGame", ("rid", a.Rid), ("score", "1"), ("resultType", "0"), ("hashCode", hash))));

        Assert.Single(replies, r => r.Code == "1001");
        Assert.All(replies.Where(r => r.Code != "1001"), r => r.AssertRefused("HASHCODE_INVALID"));
        // One credit is worth 100 coins here, so a second one would show up as start + 200.
        Assert.Equal(start + 100, (double)two.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
    }
}
