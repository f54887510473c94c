/*
 * Checks the behaviour that only the PostgreSQL store has, against a real database. Some tests
 * start one or two whole servers on it; the others drive PostgresDatabase directly, where one Run
 * call is one operation that commits or is undone as a whole. Inside an operation, Later holds a
 * write back until the next statement or the commit, and AtCommit asks for rows that arrive with
 * the commit. Most tests share one database, so those working on tables of their own drop and
 * create them first.
 */
using Pelagrin.Server.Storage;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests.Storage;

/// <summary>
/// What only the PostgreSQL store has: a password in its setting, several servers on one database, and writes held
/// back to go with the next statement.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresStoreTests(PostgresCluster cluster) : IPostgresTests
{
    private const string Secret = "hunter2-not-for-logs";
    /// <summary>
    /// A connection string, not a bare name: tests append further settings such as a password or a
    /// pool size to it.
    /// </summary>
    private readonly string _database = cluster.Database(nameof(PostgresStoreTests));

    [StoreFact]
    public async Task Log_names_the_store_but_never_the_password()
    {
        // The cluster trusts loopback, so the password is carried but not needed.
        await using var s = await TestServer.StartAsync(store: new PostgresTestStore(_database + ";Password=" + Secret));
        // Makes sure the server really runs on PostgreSQL before its log is judged.
        Assert.Same(SqlDialect.Postgres, s.Server.Context.Db.Dialect);
        // Sends real work through the store, so the log searched below covers use as well as the
        // start.
        await s.Device();
        Assert.Contains(s.Log(), l => l.StartsWith("store: PostgreSQL 127.0.0.1:", StringComparison.Ordinal) && l.EndsWith(" as postgres", StringComparison.Ordinal));
        Assert.DoesNotContain(s.Log(), l => l.Contains(Secret));
        Assert.DoesNotContain(Secret, s.Server.Context.Db.Description);
    }

    [StoreFact]
    public async Task Two_servers_on_one_database_credit_a_hash_code_once()
    {
        await using var one = await TestServer.StartAsync(store: new PostgresTestStore(_database));
        // The first server is already running on this database, so the second one is told to keep
        // what is there.
        await using var two = await TestServer.StartAsync(store: new PostgresTestStore(_database, keepData: true));
        var a = await one.Device();
        var start = a.Login.GetProperty("coin").GetDouble();
        var hash = (await a.Call("BeginGame", ("rid", a.Rid), ("gameUnionId", "1"))).Str("hashCode");
        var sameOnTwo = a with { S = two };
        // Each server has its own test clock. Both are moved by the same 10 seconds, or they would
        // disagree on how long the game has lasted.
        one.Time.Advance(TimeSpan.FromSeconds(10));
        two.Time.Advance(TimeSpan.FromSeconds(10));

        // Eight calls race to settle one game with the same hash code, the even ones through the
        // first session and the odd ones through the other. A guard held in one server's memory
        // could not stop them all; the database has to decide.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => (i % 2 == 0 ? a : sameOnTwo)
            .Call("EndGame", ("rid", a.Rid), ("score", "1"), ("resultType", "0"), ("hashCode", hash))));

        Assert.Single(replies, r => r.Code == "1001");
        Assert.All(replies.Where(r => r.Code != "1001"), r => r.AssertRefused("HASHCODE_INVALID"));
        // Read through the second server: the reward of 100 was added once. Two accepted calls
        // would have given 200.
        Assert.Equal(start + 100, (double)two.Query($"SELECT coin FROM accounts WHERE rid = {a.Rid}")!);
    }

    // Read at once (the rules' usual reads) and awaited (a read that holds no thread): the same order and the same undo.
    [StoreTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Held_writes_run_in_order_before_the_next_statement_and_a_failing_one_undoes_the_operation(bool awaiting)
    {
        using var db = new PostgresDatabase(_database);
        await db.RunAsync(sql => sql.Exec("DROP TABLE IF EXISTS held; CREATE TABLE held (k INTEGER PRIMARY KEY, v TEXT NOT NULL)"));
        // Lets one test body run both ways, blocking or awaited, so the two paths are held to the
        // same results.
        async ValueTask<object?> Scalar(Sql sql, string text, params (string, object?)[] args) =>
            awaiting ? await sql.ScalarAsync(text, args) : sql.Scalar(text, args);

        var seen = await db.RunAwaitingAsync(async sql =>
        {
            // Neither write is sent yet. The read that follows must first run both in this order,
            // 'a' and then 'b' appended, and so sees "ab".
            sql.Later("INSERT INTO held (k, v) VALUES (@k, @v)", ("@k", 1), ("@v", "a"));
            sql.Later("UPDATE held SET v = v || @v WHERE k = @k", ("@k", 1), ("@v", "b"));
            var first = (string)(await Scalar(sql, "SELECT v FROM held WHERE k = @k", ("@k", 1)))!;
            sql.Later("INSERT INTO held (k, v) VALUES (@k, @v)", ("@k", 2), ("@v", "c"));
            // Exec also sends the held insert first, so it changes 2 rows, giving "abd" and "cd".
            // Row 3 is inserted after it and stays "e".
            var changed = sql.Exec("UPDATE held SET v = v || @v", ("@v", "d"));
            sql.Later("INSERT INTO held (k, v) VALUES (@k, @v)", ("@k", 3), ("@v", "e"));
            var keys = awaiting ? await sql.RowsAsync("SELECT k FROM held ORDER BY k", r => r.GetInt32(0))
                : sql.Rows("SELECT k FROM held ORDER BY k", r => r.GetInt32(0));
            return (first, changed, keys);
        });
        Assert.Equal(("ab", 2), (seen.first, seen.changed));
        Assert.Equal([1, 2, 3], seen.keys);

        // A held write that fails, found by the statement after it or by the commit: nothing of the operation stays.
        foreach (var readAfter in new[] { true, false })
        {
            // Key 4 is free and key 1 is taken, so the second held write fails. With the read,
            // that read brings the error out; without it, the operation's delegate ends normally
            // and the commit throws.
            await Assert.ThrowsAsync<Npgsql.PostgresException>(() => db.RunAwaitingAsync(async sql =>
            {
                sql.Later("INSERT INTO held (k, v) VALUES (@k, @v)", ("@k", 4), ("@v", "f"));
                sql.Later("INSERT INTO held (k, v) VALUES (@k, @v)", ("@k", 1), ("@v", "taken"));
                return readAfter ? await Scalar(sql, "SELECT v FROM held WHERE k = @k", ("@k", 4)) : null;
            }));
        }
        // No value from key 4 appears, so the valid insert was undone together with the failing
        // one, in both rounds.
        Assert.Equal("abd,cd,e", await db.RunAsync(sql => sql.Scalar("SELECT string_agg(v, ',' ORDER BY k) FROM held")));
    }

    [StoreFact]
    public async Task Reads_for_the_reply_go_with_the_commit_and_see_every_write_of_the_operation()
    {
        using var db = new PostgresDatabase(_database);
        await db.RunAsync(sql => sql.Exec("DROP TABLE IF EXISTS replied; CREATE TABLE replied (k INTEGER PRIMARY KEY, v TEXT NOT NULL)"));

        // With held writes, with a statement run after the reads were asked for, and with nothing else to send.
        var seen = await db.RunAsync(sql =>
        {
            var rows = new List<string>();
            sql.Later("INSERT INTO replied (k, v) VALUES (1, 'a')");
            // The callback runs once for each row at the commit, after the delegate has returned.
            // The list handed back is therefore still empty at that moment and is filled before
            // RunAsync completes.
            sql.AtCommit("SELECT v FROM replied ORDER BY k", r => rows.Add(r.GetString(0)));
            sql.AtCommit("SELECT count(*) FROM replied WHERE k > 5", r => rows.Add("count " + r.GetInt64(0)));
            // A read without rows never calls its callback, while the count above always yields
            // one row.
            sql.AtCommit("SELECT v FROM replied WHERE k > 5", r => rows.Add("none expected"));
            sql.Exec("INSERT INTO replied (k, v) VALUES (2, 'b')");
            sql.Later("UPDATE replied SET v = v || 'c' WHERE k = 1");
            return rows;
        });
        // Results come in the order the reads were asked for. They include row 2 and the appended
        // 'c', both written after the reads were requested.
        Assert.Equal(["ac", "b", "count 0"], seen);
        // With no write at all the commit must still carry the read.
        var alone = await db.RunAsync(sql =>
        {
            var rows = new List<int>();
            sql.AtCommit("SELECT k FROM replied ORDER BY k", r => rows.Add(r.GetInt32(0)));
            return rows;
        });
        Assert.Equal([1, 2], alone);

        // A held write failing at the commit fails the operation, read or no read, and keeps none of it.
        await Assert.ThrowsAsync<Npgsql.PostgresException>(() => db.RunAsync(sql =>
        {
            sql.Later("INSERT INTO replied (k, v) VALUES (3, 'd')");
            sql.AtCommit("SELECT v FROM replied", _ => { });
            // Key 1 is already taken. The error must reach the caller although a read was queued
            // between the two writes, and key 3 must be gone afterwards.
            sql.Later("INSERT INTO replied (k, v) VALUES (1, 'taken')");
            return 0;
        }));
        Assert.Equal("ac,b", await db.RunAsync(sql => sql.Scalar("SELECT string_agg(v, ',' ORDER BY k) FROM replied")));
    }

    [StoreFact]
    public async Task Many_operations_at_once_with_held_writes_all_finish()
    {
        // More operations than connections and threads: each one's batch must still be written while others wait.
        const int pool = 20;
        using var db = new PostgresDatabase(_database + $";Maximum Pool Size={pool}");
        await db.RunAsync(sql => sql.Exec("DROP TABLE IF EXISTS busy; CREATE TABLE busy (k INTEGER PRIMARY KEY, n INTEGER NOT NULL)"));
        // With 8 processors this makes 4 * (20 + 8) = 112 operations competing for 20 connections.
        var operations = 4 * (pool + Environment.ProcessorCount);
        await db.RunAsync(sql => sql.Exec("INSERT INTO busy SELECT g, 0 FROM generate_series(1, @n) g", ("@n", operations)));

        var totals = await Task.WhenAll(Enumerable.Range(1, operations).Select(k => Task.Run(async () =>
        {
            for (var round = 0; round < 3; round++)
                await db.RunAsync(sql =>
                {
                    // A blocking call, so each operation holds a thread as well as a connection.
                    // Each locks only its own row, so none waits for another's lock, only for
                    // threads and connections.
                    sql.Scalar("SELECT n FROM busy WHERE k = @k FOR UPDATE", ("@k", k));
                    sql.Later("UPDATE busy SET n = n + 1 WHERE k = @k", ("@k", k));
                    // Sends the held update first and so reads the raised number. After three
                    // rounds each row must stand at 3; a lost update would leave less.
                    return sql.Long("SELECT n FROM busy WHERE k = @k", ("@k", k));
                });
            return await db.RunAsync(sql => sql.Long("SELECT n FROM busy WHERE k = @k", ("@k", k)));
        })));
        Assert.All(totals, n => Assert.Equal(3, n));
    }

    [StoreFact]
    public async Task A_store_from_before_one_game_per_player_keeps_each_players_newest_game_and_one_index_by_player()
    {
        // A database of its own, because the next step drops the whole schema and would take the
        // other tests' tables with it.
        var setting = cluster.Database(nameof(PostgresStoreTests) + "_games");
        await using (var c = new Npgsql.NpgsqlConnection(setting))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // The old layout: several games per player and an index on rid that is not unique.
            // Player 1 has games from 1000 and 2000, player 2 only one.
            cmd.CommandText = "DROP SCHEMA public CASCADE; CREATE SCHEMA public; " +
                              "CREATE TABLE game_sessions (hash_code TEXT PRIMARY KEY, rid BIGINT NOT NULL, coin INTEGER NOT NULL, created BIGINT NOT NULL, used INTEGER NOT NULL DEFAULT 0); " +
                              "CREATE INDEX game_sessions_rid ON game_sessions (rid); " +
                              "INSERT INTO game_sessions (hash_code, rid, coin, created) VALUES ('A1', 1, 100, 1000), ('A2', 1, 100, 2000), ('B1', 2, 100, 1500)";
            await cmd.ExecuteNonQueryAsync();
        }
        // Opened twice: the second start finds the upgrade done and changes nothing.
        new PostgresDatabase(setting).Dispose();
        using var db = new PostgresDatabase(setting);
        // A2 stays because 2000 is later than 1000, and B1 because it is its player's only game.
        Assert.Equal("A2,B1", await db.RunAsync(sql => sql.Scalar("SELECT string_agg(hash_code, ',' ORDER BY hash_code) FROM game_sessions")));
        // The old index game_sessions_rid must be gone and not kept beside the new one.
        Assert.Equal("game_sessions_pkey,game_sessions_player", await db.RunAsync(sql =>
            sql.Scalar("SELECT string_agg(indexname, ',' ORDER BY indexname) FROM pg_indexes WHERE tablename = 'game_sessions'")));
        // B2 is a new hash code, so the primary key would allow it. Only uniqueness by player can
        // refuse this second game for player 2.
        var second = await Assert.ThrowsAsync<Npgsql.PostgresException>(() =>
            db.RunAsync(sql => sql.Exec("INSERT INTO game_sessions (hash_code, rid, coin, created) VALUES ('B2', 2, 100, 3000)")));
        Assert.Equal(Npgsql.PostgresErrorCodes.UniqueViolation, second.SqlState);
    }
}
