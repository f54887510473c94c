/*
 * Follows a level from BeginGame, which hands out a hash code, to EndGame, which takes that code
 * and credits the coins. The tests pin down that a code pays once and only to its player, that a
 * new game replaces the player's open one, and that settled games use up free power first and then
 * power. A settle that comes before MinSettleTime is held until then. The helper End moves the
 * server's clock past that minimum, so tests about timing or concurrent settles call the session's
 * own End instead. The nested classes run it all on SQLite and PostgreSQL.
 */
using System.Diagnostics;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests.Rules;

public abstract class LevelTests(TestStore store) : StoreTests(store)
{
    public sealed class OnSqlite() : LevelTests(new SqliteTestStore());

    [Collection(PostgresCollection.Name)]
    public sealed class OnPostgres(PostgresCluster cluster) : LevelTests(new PostgresTestStore(cluster.Database(nameof(LevelTests)))), IPostgresTests;

    /// <summary>
    /// Checks the form of the code as well, 32 upper-case hex digits, so each test that starts a
    /// game this way also covers it.
    /// </summary>
    private static async Task<string> Begin(Session a)
    {
        var hash = await a.Begin();
        Assert.Matches("^[0-9A-F]{32}$", hash);
        return hash;
    }

    /// <summary>Settles after the shortest plausible play.</summary>
    private static Task<Reply> End(Session a, string hash)
    {
        // The clock belongs to the whole server, so each call also moves time for other players,
        // for the regeneration of power and for the expiry of codes.
        a.S.Time.Advance(a.S.Server.Context.Limits.MinSettleTime);
        return a.End(hash);
    }

    [StoreFact]
    public async Task EndGame_credits_once_per_hash_code()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        // Later balances are compared with the one from the login, which keeps the test free of
        // the amount of start coins.
        var start = a.Login.GetProperty("coin").GetDouble();
        var hash = await Begin(a);

        var end = await End(a, hash);
        end.AssertOk();
        Assert.Equal(100, end.Num("winCoin"));
        Assert.Equal(start + 100, end.Num("coin"));
        Assert.Equal(3, end.Content.GetProperty("dailyTask").GetArrayLength());

        (await End(a, hash)).AssertRefused("HASHCODE_INVALID");
        (await End(a, "0123456789ABCDEF0123456789ABCDEF")).AssertRefused("HASHCODE_INVALID");
        // This hash code is new and its game is open, but a began it, so b can't settle it.
        var b = await s.Device();
        (await End(b, await Begin(a))).AssertRefused("HASHCODE_INVALID");
        Assert.Equal(start + 100, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
    }

    [StoreFact]
    public async Task A_settle_without_the_player_s_token_is_refused_first_and_leaves_the_game_open()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        var b = await s.Device();
        var start = a.Login.GetProperty("coin").GetDouble();
        var hash = await Begin(a);
        // Already past the minimum, so no answer below can be put down to a settle being held.
        s.Time.Advance(s.Server.Context.Limits.MinSettleTime);

        // Swaps the first character for a different one and keeps the length: "0A…" becomes "1A…",
        // and "7A…" becomes "0A…".
        var altered = (a.Token[0] == '0' ? "1" : "0") + a.Token[1..];
        // No token, another player's token, the player's own token with one character changed, and
        // a valid token sent with a rid it doesn't belong to.
        foreach (var (token, rid, refusal) in new (string?, string, string)[]
                 {
                     (null, a.Rid, "TOKEN_MISSING"), (b.Token, a.Rid, "TOKEN_INVALID"), (altered, a.Rid, "TOKEN_INVALID"),
                     (b.Token, "999999", "TOKEN_INVALID"),
                 })
        {
            // A bad score too: the token is what the settle answers first.
            foreach (var score in new[] { "0", "-1" })
                (await s.Call("EndGame", token, ("rid", rid), ("score", score), ("resultType", "0"), ("hashCode", hash))).AssertRefused(refusal);
        }
        // Eight refused attempts, four cases with two scores each, have left the game open, so the
        // same hash code still settles below.
        Assert.Equal(1L, s.Query($"SELECT COUNT(*) FROM game_sessions WHERE hash_code = '{hash}'"));

        var end = await a.End(hash);
        end.AssertOk();
        Assert.Equal(start + 100, end.Num("coin"));
    }

    [StoreFact]
    public async Task Hash_codes_never_repeat()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        var b = await s.Device();
        // Far more codes than the server draws from the generator at a time, from two players in turn.
        var codes = new List<string>();
        // Each player begins 75 games without settling one. That isn't stopped by a lack of power,
        // since only a settled game spends it.
        for (var i = 0; i < 150; i++) codes.Add(await Begin(i % 2 == 0 ? a : b));
        Assert.Equal(codes.Count, codes.Distinct().Count());
    }

    [StoreFact]
    public async Task Concurrent_EndGame_with_one_hash_code_credits_once()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        var start = a.Login.GetProperty("coin").GetDouble();
        var hash = await Begin(a);
        // Moved once, past the minimum, before the concurrent calls, so that they compete for the
        // game itself and none is held.
        s.Time.Advance(TimeSpan.FromSeconds(10));

        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => a.End(hash)));

        Assert.Single(replies, r => r.Code == "1001");
        // Reading the account shows what was really credited, which the replies alone wouldn't
        // prove.
        Assert.Equal(start + 100, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
        Assert.Equal(0L, s.Query("SELECT COUNT(*) FROM game_sessions"));
    }

    [StoreFact]
    public async Task Hash_code_expires()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        var hash = await Begin(a);
        // Longer than a hash code lives, so even the player who began the game can't settle it any
        // more.
        s.Time.Advance(TimeSpan.FromHours(3));
        (await End(a, hash)).AssertRefused("HASHCODE_INVALID");
    }

    [StoreFact]
    public async Task Free_power_then_power_is_spent_and_regenerates_to_the_maximum()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        Assert.Equal(5, a.Login.GetProperty("freePower").GetInt32());

        Reply last = default;
        // 5 free plays and 15 power make 20 games. Each End moves the clock by only the minimum of
        // 2 s, 40 s in all, too little for any power to come back.
        for (var i = 0; i < 20; i++) last = await End(a, await Begin(a));
        last.AssertOk();
        Assert.Equal(0, last.Num("freePower"));
        Assert.Equal(0, last.Num("currentPower"));

        var refused = await a.Call("BeginGame", ("rid", a.Rid), ("gameUnionId", "1"));
        refused.AssertOk();
        // Running out of power isn't a refusal: the call succeeds and says no through isAllow.
        Assert.False(refused.Content.GetProperty("isAllow").GetBoolean());

        // Five minutes bring back one power, which the next game spends at once, hence 0 again.
        s.Time.Advance(TimeSpan.FromMinutes(5));
        var after = await End(a, await Begin(a));
        Assert.Equal(0, after.Num("currentPower"));

        // Twelve minutes hold two full steps of five, so 2 power; the remaining two minutes don't
        // count yet.
        s.Time.Advance(TimeSpan.FromMinutes(12));
        var relogin = await s.Device((string)s.Query($"SELECT machine_code FROM accounts WHERE rid = {a.Rid}")!);
        Assert.Equal(2, relogin.Login.GetProperty("currentPower").GetInt32());
        // Two days would be 576 steps, but power stops at its maximum of 15.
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
        // changeEnd is the balance after the charge, 2000 - 1000. The second hint brings it to
        // exactly 0, which is still allowed.
        Assert.Equal(1000, r.Num("changeEnd"));
        (await a.Call("GameConsumeCoin", ("rid", a.Rid), ("gameId", "7"), ("coin", "1000"))).AssertOk();
        (await a.Call("GameConsumeCoin", ("rid", a.Rid), ("gameId", "7"), ("coin", "1000"))).AssertRefused("Not enough coins");
        (await a.Call("GameConsumeCoin", ("rid", a.Rid), ("gameId", "7"), ("coin", "1"))).AssertRefused();
        (await a.Call("GameConsumeCoin", ("rid", a.Rid), ("gameId", "7"), ("coin", "1e3"))).AssertRefused();
        // None of the refused calls took the balance below 0.
        Assert.Equal(0.0, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
    }

    [StoreFact]
    public async Task Many_open_games_settle_as_one_and_only_within_power()
    {
        // The abuse: open hundreds of games, then settle them all at once.
        await using var s = await StartAsync(new Economy { Pbkdf2Iterations = 1000, StartFreePower = 1, MaxPower = 2 });
        var a = await s.Device();
        var start = a.Login.GetProperty("coin").GetDouble();
        var hashes = new List<string>();
        for (var i = 0; i < 40; i++) hashes.Add(await Begin(a));
        // Each BeginGame replaces the player's open game, so 40 calls leave a single row.
        Assert.Equal(1L, s.Query($"SELECT COUNT(*) FROM game_sessions WHERE rid = {a.Rid}"));
        s.Time.Advance(TimeSpan.FromMinutes(1));

        var replies = await Task.WhenAll(hashes.Select(h => a.End(h)));

        Assert.Single(replies, r => r.Code == "1001");
        // Task.WhenAll returns the replies in the order of the hash codes, so the index of the
        // successful reply finds its code, which must be the last one begun.
        Assert.Equal(hashes[^1], hashes[Array.FindIndex(replies, r => r.Code == "1001")]);
        Assert.All(replies.Where(r => r.Code != "1001"), r => r.AssertRefused("HASHCODE_INVALID"));
        Assert.Equal(start + 100, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);

        // One free play and two power: three settled games, then nothing until power regenerates.
        for (var i = 0; i < 2; i++) (await End(a, await Begin(a))).AssertOk();
        // The settle above used the free play and these two games the power, so nothing is left.
        var none = await a.Call("BeginGame", ("rid", a.Rid), ("gameUnionId", "1"));
        Assert.False(none.Content.GetProperty("isAllow").GetBoolean());
        Assert.Equal(3L, s.Query($"SELECT levels_won FROM accounts WHERE rid = {a.Rid}"));
        s.Time.Advance(TimeSpan.FromMinutes(5));
        (await End(a, await Begin(a))).AssertOk();
        // Three games and the one after the power came back: 4 × 100 coins.
        Assert.Equal(start + 400, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
        // Compares only the start of the line, so the rest of the message may vary.
        Assert.Contains(s.Log(), l => l.StartsWith("refused: BeginGame of player " + a.Rid + " without power", StringComparison.Ordinal));
    }

    [StoreFact]
    public async Task An_honest_settle_a_moment_before_the_minimum_is_held_and_settles()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        var start = a.Login.GetProperty("coin").GetDouble();
        var hash = await Begin(a);
        // The game's clock started later than the server's: to it, the minimum has passed.
        s.Time.Advance(TimeSpan.FromSeconds(1.9));

        // Calls the session's End, as the helper would move the clock past the minimum. With 1.9 s
        // of 2 s gone, the server holds the settle for the remaining 0.1 s.
        var end = await a.End(hash);

        end.AssertOk();
        Assert.Equal(start + 100, end.Num("coin"));
        Assert.Contains($"held: EndGame of player {a.Rid} 1.9 s after its BeginGame until the minimum 2 s", s.Log());
        var next = await a.Win();
        Assert.Equal(start + 200, next.Num("coin"));
        // The held settle and the normal one cost a free play each; being held changes neither the
        // price nor the reward.
        Assert.Equal(5 - 2, next.Num("freePower"));
    }

    [StoreFact]
    public async Task A_settle_sent_at_once_is_answered_no_sooner_than_the_minimum_and_sixteen_settle_once()
    {
        // The hold is waited out in real time, which is why a Stopwatch measures it; 600 ms keeps
        // the test short yet long enough to see.
        var minimum = TimeSpan.FromMilliseconds(600);
        await using var s = await StartAsync(limits: new ServerLimits { MinSettleTime = minimum });
        var a = await s.Device();
        var start = a.Login.GetProperty("coin").GetDouble();

        var clock = Stopwatch.StartNew();
        var one = await a.End(await Begin(a));
        var took = clock.Elapsed;
        one.AssertOk();
        Assert.True(took >= minimum, $"answered after {took.TotalMilliseconds} ms");

        var hash = await Begin(a);
        clock.Restart();
        // Each call notes the time of its own reply, since Task.WhenAll only returns once the
        // slowest is in.
        var sixteen = await Task.WhenAll(Enumerable.Range(0, 16).Select(async _ =>
        {
            var r = await a.End(hash);
            return (Reply: r, At: clock.Elapsed);
        }));

        var settled = Assert.Single(sixteen, r => r.Reply.Code == "1001");
        Assert.True(settled.At >= minimum, $"answered after {settled.At.TotalMilliseconds} ms");
        // The others were refused at once, not held behind it.
        Assert.All(sixteen.Where(r => r.Reply.Code != "1001"), r =>
        {
            r.Reply.AssertRefused("HASHCODE_INVALID");
            // The refusals must come before the held settle is answered, which shows that they
            // didn't wait for it.
            Assert.True(r.At < settled.At);
        });
        // One reward for the first game and one for all sixteen settles of the second.
        Assert.Equal(start + 200, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
        Assert.Equal(2L, s.Query($"SELECT levels_won FROM accounts WHERE rid = {a.Rid}"));
        Assert.Contains($"refused: EndGame of player {a.Rid} while a settle of the same game is held", s.Log());
        // Once the calls are answered, no held settle may remain registered.
        Assert.Empty(s.Server.Context.HeldSettles);
    }

    [StoreFact]
    public async Task A_held_settle_of_a_game_replaced_meanwhile_is_refused()
    {
        await using var s = await StartAsync(limits: new ServerLimits { MinSettleTime = TimeSpan.FromMilliseconds(600) });
        var a = await s.Device();
        var start = a.Login.GetProperty("coin").GetDouble();
        var old = await Begin(a);
        // Not awaited, because the next game has to begin while this settle is held. The loop
        // below waits until the server has registered it, and the check of IsCompleted ends the
        // loop if the settle is answered without being held.
        var held = a.End(old);
        while (s.Server.Context.HeldSettles.IsEmpty && !held.IsCompleted) await Task.Delay(5);
        // Without this the test could pass on a settle that had been answered before the new game
        // began.
        Assert.False(held.IsCompleted);
        var next = await Begin(a);

        (await held).AssertRefused("HASHCODE_INVALID");
        (await a.End(next)).AssertOk();
        // Only the new game pays; the held settle finds its game gone when the wait is over.
        Assert.Equal(start + 100, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
    }

    [StoreFact]
    public async Task Stale_games_are_removed()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        var b = await s.Device();
        // The game that Win begins replaces this one and is settled, so a has none left and the
        // single row counted below is b's.
        await Begin(a);
        await a.Win();
        await Begin(b);
        Assert.Equal(1L, s.Query("SELECT COUNT(*) FROM game_sessions"));
        // One second past the lifetime, so that the test doesn't depend on what happens at the
        // exact limit.
        s.Time.Advance(s.Server.Context.Economy.HashCodeLifetime + TimeSpan.FromSeconds(1));
        await s.Server.Housekeep();
        Assert.Equal(0L, s.Query("SELECT COUNT(*) FROM game_sessions"));
        Assert.Contains("removed 1 stale game session(s)", s.Log());
    }
}
