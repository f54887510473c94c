/*
 * Checks that the ledger accounts for each player's coins, by playing through a running test
 * server and comparing the ledger's rows with the balance in accounts. EarnFromEverySource gives
 * the first and the audit test a varied history to compare. States that play can't produce are
 * made through OpenWritable and Execute, which reach the store without going through the server's
 * calls. The tests run on SQLite and PostgreSQL through the nested classes, so the SQL written
 * here has to work on both.
 */
using System.Data.Common;
using System.Globalization;
using Pelagrin.Server.Rules;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests.Rules;

public abstract class LedgerTests(TestStore store) : StoreTests(store)
{
    public sealed class OnSqlite() : LedgerTests(new SqliteTestStore());

    [Collection(PostgresCollection.Name)]
    public sealed class OnPostgres(PostgresCluster cluster) : LedgerTests(new PostgresTestStore(cluster.Database(nameof(LedgerTests)))), IPostgresTests;

    /// <summary>Plays until coins came from every source a request can credit: a level, a daily task, an achievement (and a hint spent).</summary>
    internal static async Task EarnFromEverySource(Session a)
    {
        // The order of these calls matters to the tests, which expect the rows level, achievement,
        // hint and task in that order. With the default economy the balance goes 2000 + 100 + 100
        // - 1000 + 200 = 1400.
        await a.Win();
        // Ten E's: the first tier of the letter E, payable once the level they came with has settled.
        (await a.Call("ConductTask", ("rid", a.Rid), ("gameId", "7"),
            ("data", "[" + string.Join(",", Enumerable.Repeat("{\"taskId\":10013,\"finishSumCount\":1}", 10)) + "]"))).AssertOk();
        var list = await a.Call("GetAchievementTaskList", ("rid", a.Rid), ("gameId", "7"));
        // The claim needs the uniqueId that the server gave the achievement. Single fails the test
        // unless the list has exactly one entry for the task.
        var e = list.Content.GetProperty("retList").EnumerateArray().Single(x => x.GetProperty("taskId").GetInt32() == 10013);
        (await a.Call("GetReceiveRewards", ("rid", a.Rid), ("gameId", "7"), ("taskId", "10013"), ("uniqueId", e.GetProperty("uniqueId").GetString()!))).AssertOk();
        (await a.Call("GameConsumeCoin", ("rid", a.Rid), ("gameId", "7"), ("coin", "1000"))).AssertOk();
        (await a.Call("ReceiveTaskReward", ("rid", a.Rid), ("token", a.Token), ("gameEnum", "7"), ("taskId", "2"))).AssertOk();
    }

    /// <summary>
    /// The tests rely on the rows coming oldest first: rows[0] is the start or opening row and
    /// rows[^1] the newest.
    /// </summary>
    private static List<Ledger.Entry> History(TestServer s, Session a) =>
        s.Server.Context.Db.Run(sql => Ledger.History(sql, long.Parse(a.Rid, CultureInfo.InvariantCulture)))!;

    /// <summary>
    /// Runs the text as it stands and returns the number of rows affected. The caller keeps
    /// ownership of the connection, and a statement the store rejects surfaces as a DbException.
    /// </summary>
    private static int Execute(DbConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteNonQuery();
    }

    [StoreFact]
    public async Task Every_change_of_coins_is_a_row_with_its_source_and_reference_and_the_balance_after_it()
    {
        await using var s = await StartAsync(new Economy { Pbkdf2Iterations = 1000, LevelCoin = 25000 }, limits: TestServer.AnyoneCashesOut);
        var a = await s.Device();
        await EarnFromEverySource(a);
        var hash = await a.Begin();
        (await a.Call("GameConsumeCoin", ("rid", a.Rid), ("gameId", "7"), ("coin", "1000"))).AssertOk();
        // Passes the minimum playing time, so that the settle isn't held.
        s.Time.Advance(s.Server.Context.Limits.MinSettleTime);
        (await a.End(hash)).AssertOk();
        (await a.Call("CoinBaseBind", ("rid", a.Rid), ("coinBaseAccount", "me@example.com"))).AssertOk();
        // Read before the exchange, which takes the whole balance: 2000 + 25000 + 100 - 1000 + 200
        // - 1000 + 25000 = 50300.
        var balance = (double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!;
        (await a.Call("CoinBaseExchange", ("rid", a.Rid), ("coin", balance.ToString(CultureInfo.InvariantCulture)), ("gameId", "7"),
            ("coinBaseAccount", "me@example.com"))).AssertOk();
        // Turning the exchange down gives the coins back, as a refund row with the same exchange
        // id as its reference.
        Assert.True(s.Server.Review(long.Parse(a.Rid, CultureInfo.InvariantCulture), approve: false));

        var rows = History(s, a);
        var exchange = s.Query($"SELECT id FROM exchanges WHERE rid = {a.Rid}")!.ToString()!;
        // Win doesn't hand its hash code to this test, so the reference is taken from the row
        // itself and only its form is checked further down. The second game's hash is known and
        // compared directly.
        var firstGame = rows[1].Reference;
        var paid = balance; // two hints have spent the start coins
        // An achievement's reference is cut to its first six characters, "10013:", so what follows
        // the colon isn't compared.
        Assert.Equal(
        [
            ("start", "", 2000.0), ("level", firstGame, 25000), ("achievement", "10013:", 100), ("hint", "", -1000), ("task", "2", 200),
            ("hint", hash, -1000), ("level", hash, 25000), ("exchange", exchange, -paid), ("refund", exchange, paid),
        ], rows.Select(r => (r.Source, r.Source == "achievement" ? r.Reference[..6] : r.Reference, r.Amount)));
        Assert.Matches("^[0-9A-F]{32}$", firstGame);
        // Each row carries the balance after it; the last is the account's balance.
        var running = 0.0;
        // The lambda adds to running as it compares, which works because Assert.All visits the
        // rows in order: 2000, 27000, 27100, 26100 and so on. Amounts are doubles, hence the
        // comparison to six decimals.
        Assert.All(rows, r => Assert.Equal(running += r.Amount, r.Balance, 6));
        Assert.Equal((double)s.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!, rows[^1].Balance);
        // The settled games are gone from the open games, and kept here.
        Assert.Equal(0L, s.Query($"SELECT COUNT(*) FROM game_sessions WHERE rid = {a.Rid}"));
        // Each level won has one ledger row, here two of each.
        Assert.Equal(s.Query($"SELECT levels_won FROM accounts WHERE rid = {a.Rid}"), s.Query($"SELECT COUNT(*) FROM ledger WHERE rid = {a.Rid} AND source = 'level'"));
    }

    [StoreFact]
    public async Task A_refused_operation_leaves_no_row_and_rows_cannot_be_changed_afterwards()
    {
        // With 1500 coins the first hint leaves 500, so the second one can't be paid.
        await using var s = await StartAsync(new Economy { Pbkdf2Iterations = 1000, StartCoin = 1500 });
        var a = await s.Device();
        (await a.Call("GameConsumeCoin", ("rid", a.Rid), ("gameId", "7"), ("coin", "1000"))).AssertOk();
        // Taken after the paid hint, so any trace of the refusals or of the rejected SQL below
        // would show as a difference.
        var before = s.Snapshot();
        (await a.Call("GameConsumeCoin", ("rid", a.Rid), ("gameId", "7"), ("coin", "1000"))).AssertRefused("Not enough coins");
        (await a.Call("ReceiveTaskReward", ("rid", a.Rid), ("token", a.Token), ("gameEnum", "7"), ("taskId", "1"))).AssertRefused("TASK_NOT_CLAIMABLE");
        Assert.Equal(before, s.Snapshot());

        // These statements don't pass through the server's calls, so it is the store that has to
        // reject them.
        using var c = s.OpenWritable();
        foreach (var change in new[] { "UPDATE ledger SET amount = 100000", $"DELETE FROM ledger WHERE rid = {a.Rid}" })
        {
            // ThrowsAny accepts the exception types that each database's provider derives from
            // DbException, where Throws would demand that exact type.
            var e = Assert.ThrowsAny<DbException>(() => Execute(c, change));
            Assert.Contains("append-only", e.Message);
        }
        Assert.Equal(before, s.Snapshot());
    }

    [StoreFact]
    public async Task Audit_finds_a_balance_changed_behind_the_ledger_and_the_commands_show_it()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        var b = await s.Device();
        await EarnFromEverySource(a);
        await b.Win();
        // The audit must start without differences, or the one found later would prove nothing.
        Assert.Empty(s.Server.Context.Db.Run(Ledger.Audit).Differences);
        // When the store has a setting, the command line gets it through PELAGRIN_DB and so opens
        // the same database as the server; otherwise the data directory alone leads it there.
        var env = Store.Setting is { } db ? new Dictionary<string, string> { ["PELAGRIN_DB"] = db } : [];

        var (exit, output, error) = await ServerCommandLineTests.Run(env, "audit", "--data-dir", s.DataDir);
        Assert.True(exit == 0, output + error);
        Assert.Equal("audit: 2 account(s), every balance equals the sum of its ledger", output.Trim());

        // Changes the balance without a ledger row: b has 2000 + 100 = 2100 by the ledger and 7100
        // in accounts.
        using (var c = s.OpenWritable()) Execute(c, $"UPDATE accounts SET coin = coin + 5000 WHERE rid = {b.Rid}");
        (exit, output, _) = await ServerCommandLineTests.Run(env, "audit", "--data-dir", s.DataDir);
        // The exit code tells the outcomes apart: 0 when all balances agree, 1 when some differ,
        // and 2 below for a player who doesn't exist.
        Assert.Equal(1, exit);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal("audit: 1 of 2 account(s) differ from their ledger", lines[0]);
        Assert.Equal([b.Rid, "7100", "2100", "+5000"], lines[2].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // The summary, one line not compared here and b's row; a's account, which agrees, isn't
        // listed.
        Assert.Equal(3, lines.Length);

        (exit, output, error) = await ServerCommandLineTests.Run(env, "ledger", a.Rid, "--data-dir", s.DataDir);
        Assert.True(exit == 0, error);
        lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(["at", "source", "reference", "amount", "balance"], lines[0].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["2026-03-14", "10:00:00", "UTC", "start", "-", "+2000", "2000"], lines[1].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // One heading line and then one line for each row of the history.
        Assert.Equal(History(s, a).Count + 1, lines.Length);
        // Skips the date, the time and "UTC", which split into three parts.
        Assert.Equal(["task", "2", "+200", "1400"], lines[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries)[3..]);

        (exit, _, error) = await ServerCommandLineTests.Run(env, "ledger", "99999999", "--data-dir", s.DataDir);
        Assert.Equal(2, exit);
        Assert.Contains("player 99999999 does not exist", error);
    }

    [StoreFact]
    public async Task Accounts_from_before_the_ledger_open_it_with_their_balance_and_keep_their_start_coins_uncashable()
    {
        // With 1000 a level, rich gets to 2000 + 3 × 1000 = 5000, while poor drops to 2000 - 1000
        // = 1000, below the start coins.
        await using var s = await StartAsync(new Economy { Pbkdf2Iterations = 1000, LevelCoin = 1000 });
        var rich = await s.Device();
        var poor = await s.Device();
        for (var i = 0; i < 3; i++) await rich.Win();
        (await poor.Call("GameConsumeCoin", ("rid", poor.Rid), ("gameId", "7"), ("coin", "1000"))).AssertOk();
        // Takes away the ledger and the columns bonus_coin and client, so that the server starts
        // on a store without them and has to add them itself.
        await s.RestartAsync(() =>
        {
            using var c = s.OpenWritable();
            Execute(c, "DROP TABLE ledger");
            Execute(c, "ALTER TABLE accounts DROP COLUMN bonus_coin");
            Execute(c, "ALTER TABLE exchanges DROP COLUMN client");
        });

        // The bonus is the start coins as far as the balance still covers them: 2000 of rich's
        // 5000, but only 1000 for poor.
        foreach (var (player, coin, bonus) in new[] { (rich, 5000.0, 2000.0), (poor, 1000.0, 1000.0) })
        {
            var rows = History(s, player);
            Assert.Equal([("opening", coin, coin)], rows.Select(r => (r.Source, r.Amount, r.Balance)));
            Assert.Equal(bonus, (double)s.Query($"SELECT bonus_coin FROM accounts WHERE rid = {player.Rid}")!);
        }
        Assert.Contains("ledger: opening rows for 2 account(s) made before it", s.Log());
        // Once only: the next start finds every account with its history.
        await s.RestartAsync();
        Assert.Single(History(s, rich));
        // The stored machine code signs in to the same account again, so the new level must follow
        // the opening row in rich's history.
        await (await s.Device((string)s.Query($"SELECT machine_code FROM accounts WHERE rid = {rich.Rid}")!)).Win();
        Assert.Equal(["opening", "level"], History(s, rich).Select(r => r.Source));
        Assert.Empty(s.Server.Context.Db.Run(Ledger.Audit).Differences);
    }
}
