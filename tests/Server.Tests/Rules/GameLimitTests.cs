/*
 * Drives the game calls of a running test server until it answers TOO_MANY_REQUESTS, once for the
 * limit per player and once for the limit per client address. The tests sit in the abstract class
 * and run through its nested classes, on SQLite and on PostgreSQL. Each test sets one of the two
 * limits to a small number and then counts exactly how many calls get through.
 */
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests.Rules;

/// <summary>Game operations are limited per player and per client address; what the server fails on costs nothing.</summary>
public abstract class GameLimitTests(TestStore store) : StoreTests(store)
{
    public sealed class OnSqlite() : GameLimitTests(new SqliteTestStore());

    [Collection(PostgresCollection.Name)]
    public sealed class OnPostgres(PostgresCluster cluster) : GameLimitTests(new PostgresTestStore(cluster.Database(nameof(GameLimitTests)))), IPostgresTests;

    /// <summary>
    /// Takes rid and token separately, so that a test can pair a player's rid with a wrong token or
    /// another address.
    /// </summary>
    private static Task<Reply> State(TestServer s, string? source, string rid, string token) =>
        s.CallFrom(source, "GetExchangeState", token, ("rid", rid));

    [StoreFact]
    public async Task A_player_s_operations_are_limited_counting_refusals_but_not_server_faults()
    {
        await using var s = await StartAsync(limits: new ServerLimits { GameOperationsPerPlayer = 6 });
        var a = await s.Device();
        var neighbour = await s.Device();
        using (StoreFaults.FailWrites(s, "game_sessions"))
        {
            // Had these four faults counted, only two of the six operations would be left and the
            // calls below would be refused too early.
            for (var i = 0; i < 4; i++) Assert.Equal("1500", (await a.Call("BeginGame", ("rid", a.Rid), ("gameUnionId", "1"))).Code);
        }
        // A stranger with the player's rid and no valid token uses up nothing of the player's.
        for (var i = 0; i < 8; i++) (await State(s, "127.0.0.83", a.Rid, "0123")).AssertRefused("TOKEN_INVALID");
        // Three answered calls and three refused settles make exactly six, so the seventh
        // operation is the first over the limit.
        for (var i = 0; i < 3; i++) (await State(s, null, a.Rid, a.Token)).AssertOk();
        for (var i = 0; i < 3; i++) (await a.End("0000")).AssertRefused("HASHCODE_INVALID");

        (await State(s, null, a.Rid, a.Token)).AssertRefused("TOO_MANY_REQUESTS");
        (await a.Call("BeginGame", ("rid", a.Rid), ("gameUnionId", "1"))).AssertRefused("TOO_MANY_REQUESTS");
        Assert.Contains($"refused: game operations of player {a.Rid}, 6 within 00:01:00", s.Log());
        (await State(s, null, neighbour.Rid, neighbour.Token)).AssertOk();

        // The bucket fills up again at 6 a minute.
        s.Time.Advance(TimeSpan.FromSeconds(10));
        (await State(s, null, a.Rid, a.Token)).AssertOk();
        (await State(s, null, a.Rid, a.Token)).AssertRefused("TOO_MANY_REQUESTS");
    }

    [StoreFact]
    public async Task A_client_address_s_operations_are_limited_for_all_its_players_together()
    {
        await using var s = await StartAsync(limits: new ServerLimits { GameOperationsPerClient = 4 });
        const string shared = "127.0.0.81";
        var a = await s.Device(source: shared);
        var b = await s.Device(source: shared);
        var elsewhere = await s.Device(source: "127.0.0.82");

        // Five calls for each player: separate budgets of 4 would let 8 through, a shared one lets
        // 4.
        var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => i % 2 == 0 ? State(s, shared, a.Rid, a.Token) : State(s, shared, b.Rid, b.Token)));
        Assert.Equal(4, replies.Count(r => r.Code == "1001"));
        Assert.All(replies.Where(r => r.Code != "1001"), r => r.AssertRefused("TOO_MANY_REQUESTS"));
        Assert.Contains($"refused: game operations from {shared}, 4 within 00:01:00", s.Log());
        (await State(s, "127.0.0.82", elsewhere.Rid, elsewhere.Token)).AssertOk();
        // The players themselves may carry on from another address.
        (await State(s, "127.0.0.82", a.Rid, a.Token)).AssertOk();
    }
}
