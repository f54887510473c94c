/*
 * Follows a cash-out from binding an account through the exchange to its review, where it is
 * approved or rejected. Players start with enough coins to exchange at once, and the tests read
 * the outcome from GetExchangeState, the replies and the database. A review is triggered by
 * calling the server, by running the server program as a separate process, or by the automatic
 * review. The last test races approvals against rejections. The nested classes run all of this on
 * SQLite and on PostgreSQL.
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

    /// <summary>
    /// The starting balance lies above the exchange limit, so a new player can cash out without
    /// earning anything first.
    /// </summary>
    private static readonly Economy Rich = new() { Pbkdf2Iterations = 1000, StartCoin = 25000, ExchangeCoinLimit = 20000 };

    /// <summary>
    /// The amount is passed as text so that a test controls exactly what is sent, such as
    /// "30000.5". The default account is the one the tests bind.
    /// </summary>
    private static Task<Reply> Exchange(Session a, string coin, string account = "me@example.com") =>
        a.Call("CoinBaseExchange", ("rid", a.Rid), ("coin", coin), ("gameId", "7"), ("coinBaseAccount", account));

    /// <summary>
    /// In these tests 1 is seen after binding, 2 while the review is pending, 4 after approval and
    /// 7 after rejection.
    /// </summary>
    private static async Task<int> State(Session a) => (int)(await a.Call("GetExchangeState", ("rid", a.Rid))).Num("state");

    [StoreFact]
    public async Task Exchange_of_the_whole_balance_goes_to_review_with_a_cool_down()
    {
        await using var s = await StartAsync(Rich);
        var a = await s.Device();
        (await Exchange(a, "25000")).AssertRefused("COINBASE_NOT_BOUND");
        (await a.Call("CoinBaseBind", ("rid", a.Rid), ("coinBaseAccount", "not-an-address"))).AssertRefused();
        (await a.Call("CoinBaseBind", ("rid", a.Rid), ("coinBaseAccount", "me@example.com"))).AssertOk();
        Assert.Equal(1, await State(a));

        (await Exchange(a, "24000")).AssertRefused("EXCHANGE_AMOUNT_MISMATCH");
        (await Exchange(a, "25000", "other@example.com")).AssertRefused("COINBASE_NOT_BOUND");
        // Only the exact balance goes through. The 24000 tried above is over the limit of 20000
        // and still refused, because it is not all of the 25000.
        var ok = await Exchange(a, "25000");
        ok.AssertOk();
        Assert.Equal(0, ok.Num("coin"));
        Assert.Equal(2, await State(a));
        var cold = ok.Num("coinBaseColdTime");
        // The cool-down ends 86400 seconds, one day, after the exchange. The next request asks for
        // 0, which now equals the balance, so the pending review is what stops it and not a wrong
        // amount.
        Assert.Equal(s.Time.GetUtcNow().ToUnixTimeSeconds() + 86400, cold);
        (await Exchange(a, "0")).AssertRefused("EXCHANGE_UNDER_REVIEW");

        Assert.True(s.Server.Review(long.Parse(a.Rid, CultureInfo.InvariantCulture), approve: true));
        Assert.Equal(4, await State(a));
        // Nothing is pending any more, so a second review reports false and changes nothing.
        Assert.False(s.Server.Review(long.Parse(a.Rid, CultureInfo.InvariantCulture), approve: true));
        var lines = (await a.Call("HorseRaceLampQuery", ("rid", a.Rid))).Content.GetProperty("content");
        // 25000 coins are shown as 0.25 USD, which is 100000 coins to the dollar.
        Assert.Contains("cashed out 0.25 USD", lines[0].GetString());
        // The device was created without a chosen code, so the code is read back from the database
        // to sign in as the same player.
        var relogin = await s.Device((string)s.Query($"SELECT machine_code FROM accounts WHERE rid = {a.Rid}")!);
        Assert.Equal(cold, relogin.Login.GetProperty("coinBaseColdTime").GetDouble());
        Assert.Equal(4, relogin.Login.GetProperty("coinBaseState").GetInt32());
    }

    [StoreFact]
    public async Task Below_the_limit_and_during_the_cool_down_nothing_is_exchanged()
    {
        // Raises the limit above the 25000 starting coins, so the whole balance is still too
        // little.
        await using var s = await StartAsync(Rich with { ExchangeCoinLimit = 30000 });
        var a = await s.Device();
        (await a.Call("CoinBaseBind", ("rid", a.Rid), ("coinBaseAccount", "me@example.com"))).AssertOk();
        (await Exchange(a, "25000")).AssertRefused("EXCHANGE_LIMIT_NOT_REACHED");
        // Written straight to the database to lift the balance over the limit and set a cool-down
        // ending in ten seconds. That leaves the cool-down as the only obstacle, and it is gone
        // once the clock moves by eleven.
        s.Server.Context.Db.Run(sql => sql.Exec("UPDATE accounts SET coin = 30000.5, coinbase_cold = @c", ("@c", s.Time.GetUtcNow().ToUnixTimeSeconds() + 10.0)));
        (await Exchange(a, "30000.5")).AssertRefused("EXCHANGE_COOLDOWN");
        s.Time.Advance(TimeSpan.FromSeconds(11));
        (await Exchange(a, "30000.5")).AssertOk();
    }

    [StoreFact]
    public async Task Operator_command_rejects_and_returns_the_coins()
    {
        await using var s = await StartAsync(Rich);
        var a = await s.Device();
        (await a.Call("CoinBaseBind", ("rid", a.Rid), ("coinBaseAccount", "me@example.com"))).AssertOk();
        (await Exchange(a, "25000")).AssertOk();

        // Runs the built server program as a second process on the same data while the test server
        // is still up, as an operator would.
        var exe = Path.Combine(AppContext.BaseDirectory, "pelagrin-server.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { exe, "review", "reject", a.Rid, "--data-dir", s.DataDir }) psi.ArgumentList.Add(arg);
        // The way an operator passes a connection string without showing it on the command line.
        if (Store.Setting is { } db) psi.Environment["PELAGRIN_DB"] = db;
        using var p = Process.Start(psi)!;
        // Read before waiting for the exit, because a process that fills its redirected output
        // blocks until someone reads it.
        var output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, output + await p.StandardError.ReadToEndAsync());

        Assert.Equal(7, await State(a));
        // The exchange had taken the balance to 0, so 25000 means that the rejection paid the
        // coins back.
        Assert.Equal(25000.0, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
    }

    [StoreFact]
    public async Task Auto_review_approves_by_itself()
    {
        // With a zero delay the server settles the exchange itself; this test never calls Review.
        await using var s = await StartAsync(Rich, autoReview: TimeSpan.Zero);
        var a = await s.Device();
        (await a.Call("CoinBaseBind", ("rid", a.Rid), ("coinBaseAccount", "me@example.com"))).AssertOk();
        (await Exchange(a, "25000")).AssertOk();
        // Measures real time, since the approval arrives in the background. The loop gives up
        // after 20 seconds, and the check after it then reports the failure.
        var deadline = Stopwatch.StartNew();
        while (await State(a) != 4 && deadline.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(100);
        Assert.Equal(4, await State(a));
    }

    [StoreFact]
    public async Task Approve_and_reject_at_once_settle_the_exchange_once()
    {
        await using var s = await StartAsync(Rich);
        var a = await s.Device();
        var rid = long.Parse(a.Rid, CultureInfo.InvariantCulture);
        (await a.Call("CoinBaseBind", ("rid", a.Rid), ("coinBaseAccount", "me@example.com"))).AssertOk();
        // Each request asks for the whole balance, so more than one success would pay the same
        // coins twice.
        var exchanges = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Exchange(a, "25000")));
        Assert.Single(exchanges, r => r.Code == "1001");

        // Review returns its result directly and not as a task, so without Task.Run the calls
        // would run one after another. Even numbers approve and odd ones reject.
        var settled = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() => s.Server.Review(rid, approve: i % 2 == 0))));

        Assert.Single(settled, done => done);
        var state = await State(a);
        // Either side may win the race, so the checks below depend on the state that was reached.
        Assert.Contains(state, new[] { 4, 7 });
        // Paid: the coins are gone and a marquee line tells; failed: the coins are back and no line.
        Assert.Equal(state == 4 ? 0.0 : 25000.0, (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
        Assert.Equal(state == 4 ? 1L : 0L, s.Query("SELECT COUNT(*) FROM marquee"));
    }
}
