/*
 * Checks the way of coins out of the game: binding a payout account, asking for an exchange, and
 * the review that pays it or gives the coins back. A test earns coins with Win, binds with
 * CoinBaseBind, and sends the whole balance through Exchange; the review then comes from the test
 * itself, the operator's command line or the server's own timer. State and direct SQL show where
 * the exchange and the coins ended up. Most tests lift the eligibility rules, and the farm test
 * keeps them.
 */
using System.Diagnostics;
using System.Globalization;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests.Rules;

public abstract class CashOutTests(TestStore store) : StoreTests(store)
{
    public sealed class OnSqlite() : CashOutTests(new SqliteTestStore());

    [Collection(PostgresCollection.Name)]
    public sealed class OnPostgres(PostgresCluster cluster) : CashOutTests(new PostgresTestStore(cluster.Database(nameof(CashOutTests)))), IPostgresTests;

    private static readonly Economy Rich = TestServer.Rich;
    /// <summary>
    /// Lifts the minimum age, levels and days of play, which a fresh test account could not meet.
    /// Tests that pass it look at the other rules of an exchange.
    /// </summary>
    private static readonly ServerLimits Open = TestServer.AnyoneCashesOut;

    /// <summary>
    /// The coin field must equal the whole current balance, and the account must be the bound one;
    /// the server refuses the exchange otherwise.
    /// </summary>
    private static Task<Reply> Exchange(Session a, string coin, string account = "me@example.com") =>
        a.Call("CoinBaseExchange", ("rid", a.Rid), ("coin", coin), ("gameId", "7"), ("coinBaseAccount", account));

    /// <summary>
    /// The states met in these tests: 1 bound, 2 under review, 4 paid, 7 rejected.
    /// </summary>
    private static async Task<int> State(Session a) => (int)(await a.Call("GetExchangeState", ("rid", a.Rid))).Num("state");

    [StoreFact]
    public async Task Exchange_of_the_whole_balance_goes_to_review_with_a_cool_down()
    {
        await using var s = await StartAsync(Rich, limits: Open);
        var a = await s.Device();
        await a.Win(); // 25000 coins earned
        (await Exchange(a, "25000")).AssertRefused("COINBASE_NOT_BOUND");
        (await a.Call("CoinBaseBind", ("rid", a.Rid), ("coinBaseAccount", "not-an-address"))).AssertRefused();
        (await a.Call("CoinBaseBind", ("rid", a.Rid), ("coinBaseAccount", "me@example.com"))).AssertOk();
        Assert.Equal(1, await State(a));

        (await Exchange(a, "24000")).AssertRefused("EXCHANGE_AMOUNT_MISMATCH");
        (await Exchange(a, "25000", "other@example.com")).AssertRefused("COINBASE_NOT_BOUND");
        var ok = await Exchange(a, "25000");
        ok.AssertOk();
        Assert.Equal(0, ok.Num("coin"));
        Assert.Equal(2, await State(a));
        var cold = ok.Num("coinBaseColdTime");
        // The clock stands still, so the cool-down ends exactly 86400 seconds, one day, from now.
        // The request after it names the true balance, 0, so it is the open review that refuses
        // it, ahead of the cool-down and the limit.
        Assert.Equal(s.Time.GetUtcNow().ToUnixTimeSeconds() + 86400, cold);
        (await Exchange(a, "0")).AssertRefused("EXCHANGE_UNDER_REVIEW");

        Assert.True(s.Server.Review(long.Parse(a.Rid, CultureInfo.InvariantCulture), approve: true));
        Assert.Equal(4, await State(a));
        // Review tells whether it settled anything; with the exchange already paid, a second
        // approval finds nothing to do.
        Assert.False(s.Server.Review(long.Parse(a.Rid, CultureInfo.InvariantCulture), approve: true));
        var lines = (await a.Call("HorseRaceLampQuery", ("rid", a.Rid))).Content.GetProperty("content");
        // 25000 coins make 0.25 USD, which is 100000 coins to the dollar.
        Assert.Contains("cashed out 0.25 USD", lines[0].GetString());
        var relogin = await s.Device((string)s.Query($"SELECT machine_code FROM accounts WHERE rid = {a.Rid}")!);
        // Approval does not shorten the cool-down, and a new sign-in reports both it and the
        // state.
        Assert.Equal(cold, relogin.Login.GetProperty("coinBaseColdTime").GetDouble());
        Assert.Equal(4, relogin.Login.GetProperty("coinBaseState").GetInt32());
    }

    [StoreFact]
    public async Task Below_the_limit_and_during_the_cool_down_nothing_is_exchanged()
    {
        await using var s = await StartAsync(Rich with { ExchangeCoinLimit = 30000 }, limits: Open);
        var a = await s.Device();
        await a.Win(); // 25000 coins earned
        (await a.Call("CoinBaseBind", ("rid", a.Rid), ("coinBaseAccount", "me@example.com"))).AssertOk();
        (await Exchange(a, "25000")).AssertRefused("EXCHANGE_LIMIT_NOT_REACHED");
        // Written straight to the database to reach two cases at once: a balance with a fraction
        // just above the limit of 30000, and a cool-down with ten seconds left. The eleven seconds
        // below step past it.
        s.Server.Context.Db.Run(sql => sql.Exec("UPDATE accounts SET coin = 30000.5, coinbase_cold = @c", ("@c", s.Time.GetUtcNow().ToUnixTimeSeconds() + 10.0)));
        (await Exchange(a, "30000.5")).AssertRefused("EXCHANGE_COOLDOWN");
        s.Time.Advance(TimeSpan.FromSeconds(11));
        (await Exchange(a, "30000.5")).AssertOk();
    }

    [StoreFact]
    public async Task Operator_command_rejects_and_returns_the_coins()
    {
        await using var s = await StartAsync(Rich, limits: Open);
        var a = await s.Device();
        await a.Win(); // 25000 coins earned
        (await a.Call("CoinBaseBind", ("rid", a.Rid), ("coinBaseAccount", "me@example.com"))).AssertOk();
        (await Exchange(a, "25000")).AssertOk();

        var exe = Path.Combine(AppContext.BaseDirectory, "pelagrin-server.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { exe, "review", "reject", a.Rid, "--data-dir", s.DataDir }) psi.ArgumentList.Add(arg);
        // The way an operator passes a connection string without showing it on the command line.
        if (Store.Setting is { } db) psi.Environment["PELAGRIN_DB"] = db;
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child that fills its output pipe would otherwise never
        // exit.
        var output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, output + await p.StandardError.ReadToEndAsync());

        // The command ran in a process of its own, yet the running server reports the new state,
        // so it is read from the shared database.
        Assert.Equal(7, await State(a));
        Assert.Equal(25000.0, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
    }

    [StoreFact]
    public async Task Auto_review_approves_by_itself()
    {
        await using var s = await StartAsync(Rich, autoReview: TimeSpan.Zero, limits: Open);
        var a = await s.Device();
        await a.Win(); // 25000 coins earned
        (await a.Call("CoinBaseBind", ("rid", a.Rid), ("coinBaseAccount", "me@example.com"))).AssertOk();
        (await Exchange(a, "25000")).AssertOk();
        // Measured in real time, because the review runs in the background while the test clock
        // stands still. After 20 seconds the loop gives up and the assertion reports the state
        // reached.
        var deadline = Stopwatch.StartNew();
        while (await State(a) != 4 && deadline.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(100);
        Assert.Equal(4, await State(a));
    }

    [StoreFact]
    public async Task Approve_and_reject_at_once_settle_the_exchange_once()
    {
        await using var s = await StartAsync(Rich, limits: Open);
        var a = await s.Device();
        await a.Win(); // 25000 coins earned
        var rid = long.Parse(a.Rid, CultureInfo.InvariantCulture);
        (await a.Call("CoinBaseBind", ("rid", a.Rid), ("coinBaseAccount", "me@example.com"))).AssertOk();
        // Four requests name the same balance; one takes the coins and the others must be refused,
        // or the balance would go out twice.
        var exchanges = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Exchange(a, "25000")));
        Assert.Single(exchanges, r => r.Code == "1001");

        // Review is synchronous, so Task.Run is what makes the calls overlap. Even numbers approve
        // and odd ones reject, four of each, and either side may win.
        var settled = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() => s.Server.Review(rid, approve: i % 2 == 0))));

        Assert.Single(settled, done => done);
        var state = await State(a);
        Assert.Contains(state, new[] { 4, 7 });
        // Paid: the coins are gone and a marquee line tells; failed: the coins are back and no line.
        Assert.Equal(state == 4 ? 0.0 : 25000.0, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
        Assert.Equal(state == 4 ? 1L : 0L, s.Query("SELECT COUNT(*) FROM marquee"));
    }

    [StoreFact]
    public async Task Start_coins_are_spent_on_hints_first_and_never_count_or_go_out()
    {
        await using var s = await StartAsync(new Economy { Pbkdf2Iterations = 1000, StartCoin = 2000, LevelCoin = 1000, ExchangeCoinLimit = 3000 }, limits: Open);
        var a = await s.Device();
        (await a.Call("CoinBaseBind", ("rid", a.Rid), ("coinBaseAccount", "me@example.com"))).AssertOk();
        await a.Win();
        await a.Win();
        // 4000 in the balance, but only 2000 of them earned.
        (await Exchange(a, "4000")).AssertRefused("EXCHANGE_LIMIT_NOT_REACHED");
        await a.Win();
        (await a.Call("GameConsumeCoin", ("rid", a.Rid), ("gameId", "7"), ("coin", "1000"))).AssertOk();

        // Three wins made 5000: 2000 start coins and 3000 earned. The hint took 1000 of the start
        // coins, leaving 1000 and 3000. So 4000 is asked for, 3000 go out and 1000 stay. Had the
        // hint taken earned coins, 2000 would be left, below the limit of 3000.
        var ok = await Exchange(a, "4000");

        ok.AssertOk();
        Assert.Equal(1000, ok.Num("coin"));
        Assert.Equal(3000.0, (double)s.Query($"SELECT coin FROM exchanges WHERE rid = {a.Rid}")!);
        Assert.True(s.Server.Review(long.Parse(a.Rid, CultureInfo.InvariantCulture), approve: false));
        Assert.Equal(4000.0, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
        // Given back as earned: the same exchange may be asked for again once the cool-down is over.
        s.Time.Advance(TimeSpan.FromDays(1));
        (await Exchange(a, "4000")).AssertOk();
    }

    [StoreFact]
    public async Task A_farm_of_fresh_accounts_cashes_out_nothing_while_a_player_of_many_days_cashes_out()
    {
        // One level pays 1000: each account's twenty plays (five free, fifteen power) earn the limit.
        var economy = new Economy { Pbkdf2Iterations = 1000, LevelCoin = 1000, ExchangeCoinLimit = 20000 };
        // No limits are passed, so the default eligibility rules hold here.
        await using var s = await StartAsync(economy);
        var farm = new List<Session>();
        foreach (var address in new[] { "127.0.0.2", "127.0.0.3" })
            for (var i = 0; i < 6; i++) farm.Add(await s.Device(source: address));
        var refused = await Task.WhenAll(farm.Select(async a =>
        {
            for (var level = 0; level < 20; level++) await a.Win();
            (await a.Call("CoinBaseBind", ("rid", a.Rid), ("coinBaseAccount", "farm@example.com"))).AssertOk();
            // The exact balance is sent, so that a wrong amount cannot be the reason for the
            // refusal.
            var coin = s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!.ToString()!;
            return await Exchange(a, coin, "farm@example.com");
        }));
        Assert.All(refused, r => r.AssertRefused("EXCHANGE_NOT_ELIGIBLE"));
        Assert.Equal(0L, s.Query("SELECT COUNT(*) FROM exchanges"));
        Assert.Contains(s.Log(), l => l.StartsWith($"refused: exchange of player {farm[0].Rid}: account 0.0 days old (minimum 7), 20 levels settled (minimum 100), 1 days of play (minimum 5)", StringComparison.Ordinal));

        // A player who comes back every day for a week, fifteen levels a day.
        var honest = await s.Device();
        (await honest.Call("CoinBaseBind", ("rid", honest.Rid), ("coinBaseAccount", "me@example.com"))).AssertOk();
        Reply last = default;
        for (var day = 0; day < 8; day++)
        {
            if (day > 0) s.Time.Advance(TimeSpan.FromDays(1));
            for (var level = 0; level < 15; level++) last = await honest.Win();
            // With 15 levels a day, day 5 brings the sixth day of play and 90 levels on an account
            // five days old. Days of play suffice, but levels and age do not. By day 7 it is 120
            // levels and seven days, and the exchange passes.
            if (day == 5)
            {
                // Five days of play and 90 levels, six days old: not yet.
                (await Exchange(honest, last.Str("coin"))).AssertRefused("EXCHANGE_NOT_ELIGIBLE");
            }
        }
        var ok = await Exchange(honest, last.Str("coin"));
        ok.AssertOk();
        Assert.Equal(economy.StartCoin, ok.Num("coin"));
        // Eight days of 15 levels are 120, so 120 times 1000 coins go out and the start coins stay
        // behind.
        Assert.Equal(120.0 * economy.LevelCoin, (double)s.Query($"SELECT coin FROM exchanges WHERE rid = {honest.Rid}")!);
    }
}
