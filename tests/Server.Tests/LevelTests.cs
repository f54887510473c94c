/*
 * Tests the level cycle through the server's API: BeginGame hands out a hash code, EndGame redeems
 * it for coins, and power limits how many games can be begun. Begin and End wrap the two calls,
 * and the tests combine them in sequence, in parallel or with the clock moved. Balances are
 * checked in the accounts table as well as in replies, so a credit that was only reported, or made
 * twice, is noticed. The hint test covers spending the same coins.
 */
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests;

public abstract class LevelTests(TestStore store) : StoreTests(store)
{
    public sealed class OnSqlite() : LevelTests(new SqliteTestStore());

    /// <summary>
    /// The PostgreSQL variants share one xunit collection, so they do not run in parallel with each
    /// other, and the class name selects the database.
    /// </summary>
    [Collection(PostgresCollection.Name)]
    public sealed class OnPostgres(PostgresCluster cluster) : LevelTests(new PostgresTestStore(cluster.Database(nameof(LevelTests)))), IPostgresTests;

    /// <summary>
    /// Asserts that the game was allowed, so it fits only where power is left; a test that expects
    /// a refusal calls BeginGame itself.
    /// </summary>
    private static async Task<string> Begin(Session a)
    {
        var r = await a.Call("BeginGame", ("rid", a.Rid), ("gameUnionId", "1"));
        r.AssertOk();
        Assert.Equal("True", r.Content.GetProperty("isAllow").GetBoolean() ? "True" : "False");
        Assert.Equal(100, r.Num("coin"));
        return r.Str("hashCode");
    }

    /// <summary>
    /// Returns the reply unchecked, so that callers can expect either a credit or a refusal.
    /// </summary>
    private static Task<Reply> End(Session a, string hash) =>
        a.Call("EndGame", ("rid", a.Rid), ("score", "120"), ("resultType", "0"), ("hashCode", hash));

    [StoreFact]
    public async Task EndGame_credits_once_per_hash_code()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        // New accounts already own coins, so the expected balances are relative to this value.
        var start = a.Login.GetProperty("coin").GetDouble();
        var hash = await Begin(a);

        var end = await End(a, hash);
        end.AssertOk();
        Assert.Equal(100, end.Num("winCoin"));
        Assert.Equal(start + 100, end.Num("coin"));
        Assert.Equal(3, end.Content.GetProperty("dailyTask").GetArrayLength());

        (await End(a, hash)).AssertRefused("HASHCODE_INVALID");
        (await End(a, "0123456789ABCDEF0123456789ABCDEF")).AssertRefused("HASHCODE_INVALID");
        // A fresh hash code belonging to the first player is refused to the second. It is unused,
        // so only its owner can be the reason.
        var b = await s.Device();
        (await End(b, await Begin(a))).AssertRefused("HASHCODE_INVALID");
        Assert.Equal(start + 100, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
    }

    [StoreFact]
    public async Task Concurrent_EndGame_with_one_hash_code_credits_once()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        var start = a.Login.GetProperty("coin").GetDouble();
        var hash = await Begin(a);

        // Eight requests race for one hash code. Checking and redeeming it in separate steps could
        // let two of them through.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => End(a, hash)));

        Assert.Single(replies, r => r.Code == "1001");
        Assert.Equal(start + 100, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
    }

    [StoreFact]
    public async Task Hash_code_expires()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        var hash = await Begin(a);
        // Moves the server's test clock, so nothing really waits.
        s.Time.Advance(TimeSpan.FromHours(3));
        (await End(a, hash)).AssertRefused("HASHCODE_INVALID");
    }

    [StoreFact]
    public async Task Free_power_then_power_is_spent_and_regenerates_to_the_maximum()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        Assert.Equal(3, a.Login.GetProperty("freePower").GetInt32());

        Reply last = default;
        // Uses up all the power of a new account: 3 free plus the maximum of 15 makes 18 games.
        for (var i = 0; i < 18; i++) last = await End(a, await Begin(a));
        Assert.Equal(0, last.Num("freePower"));
        Assert.Equal(0, last.Num("currentPower"));

        // Running out of power is not an error: the reply is a success with isAllow set to false.
        var refused = await a.Call("BeginGame", ("rid", a.Rid), ("gameUnionId", "1"));
        refused.AssertOk();
        Assert.False(refused.Content.GetProperty("isAllow").GetBoolean());

        // Five minutes restore one point, which the next game spends at once, so the power is back
        // to 0.
        s.Time.Advance(TimeSpan.FromMinutes(5));
        var after = await End(a, await Begin(a));
        Assert.Equal(0, after.Num("currentPower"));

        // Twelve minutes hold two full steps of five, so two points come back and the remaining
        // two minutes add nothing yet.
        s.Time.Advance(TimeSpan.FromMinutes(12));
        // Signing in with the stored machine code returns to the same account, whose login reply
        // shows the restored power.
        var relogin = await s.Device((string)s.Query($"SELECT machine_code FROM accounts WHERE rid = {a.Rid}")!);
        Assert.Equal(2, relogin.Login.GetProperty("currentPower").GetInt32());
        // Two days would be 576 steps of five minutes, but the power stops at 15.
        s.Time.Advance(TimeSpan.FromDays(2));
        relogin = await s.Device((string)s.Query($"SELECT machine_code FROM accounts WHERE rid = {a.Rid}")!);
        Assert.Equal(15, relogin.Login.GetProperty("currentPower").GetInt32());
    }

    [StoreFact]
    public async Task Hint_charges_the_price_and_refuses_a_short_balance()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        var r = await a.Call("GameConsumeCoin", ("rid", a.Rid), ("gameId", "7"), ("coin", "1000"));
        r.AssertOk();
        // The account began with 2000, so the price of 1000 can be paid twice and the third
        // attempt falls short.
        Assert.Equal(1000, r.Num("changeEnd"));
        (await a.Call("GameConsumeCoin", ("rid", a.Rid), ("gameId", "7"), ("coin", "1000"))).AssertOk();
        (await a.Call("GameConsumeCoin", ("rid", a.Rid), ("gameId", "7"), ("coin", "1000"))).AssertRefused("Not enough coins");
        (await a.Call("GameConsumeCoin", ("rid", a.Rid), ("gameId", "7"), ("coin", "1"))).AssertRefused();
        (await a.Call("GameConsumeCoin", ("rid", a.Rid), ("gameId", "7"), ("coin", "1e3"))).AssertRefused();
        Assert.Equal(0.0, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
    }

    [StoreFact]
    public async Task Concurrent_EndGame_with_different_hash_codes_credits_each()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        var start = a.Login.GetProperty("coin").GetDouble();
        var hashes = new List<string>();
        // All eight games are begun before any is ended, so an account can hold several open hash
        // codes.
        for (var i = 0; i < 8; i++) hashes.Add(await Begin(a));

        var replies = await Task.WhenAll(hashes.Select(h => End(a, h)));

        Assert.All(replies, r => r.AssertOk());
        // The eight requests change the same account row. If one overwrote another's result, the
        // balance would end below start + 8 * 100.
        Assert.Equal(start + 800, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
        Assert.Equal(8L, s.Query($"SELECT levels_won FROM accounts WHERE rid = {a.Rid}"));
        // From 3 free and 15 normal points, eight games leave 10.
        Assert.Equal(18L - 8, s.Query($"SELECT power + free_power FROM accounts WHERE rid = {a.Rid}"));
    }
}
