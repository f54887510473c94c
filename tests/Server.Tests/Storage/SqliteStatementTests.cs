using Microsoft.Data.Sqlite;
using Pelagrin.Server.Storage;

namespace Pelagrin.Server.Tests.Storage;

/// <summary>The writer's statements: kept ones take each call's own values, scripts run in order, failures undo one operation.</summary>
public sealed class SqliteStatementTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"pelagrin-sql-{Guid.NewGuid():N}");
    private readonly SqliteDatabase _db;

    public SqliteStatementTests() => _db = new SqliteDatabase(Path.Combine(_dir, "t.db"));

    public void Dispose()
    {
        _db.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_kept_statement_binds_new_values_of_any_type_and_new_names()
    {
        await _db.RunAsync(sql => sql.Exec("CREATE TABLE t (k INTEGER, v)"));
        const string insert = "INSERT INTO t (k, v) VALUES (@k, @v)";
        object?[] values = [42L, "forty-two", null, 4.5, "again"];
        for (var i = 0; i < values.Length; i++)
        {
            var (k, v) = (i, values[i]);
            await _db.RunAsync(sql => sql.Exec(insert, ("@k", k), ("@v", v)));
        }
        // The same text called with other names (and one fewer) binds those.
        const string pick = "SELECT COUNT(*) FROM t WHERE k >= @a AND k <= @b";
        Assert.Equal(5, await _db.RunAsync(sql => sql.Long(pick, ("@a", 0), ("@b", 9))));
        Assert.Equal(2, await _db.RunAsync(sql => sql.Long(pick, ("@b", 4), ("@a", 3))));

        var rows = await _db.RunAsync(sql => sql.Rows("SELECT k, v FROM t ORDER BY k", r => (r.GetInt64(0), r.IsDBNull(1) ? null : r.GetValue(1))));
        Assert.Equal([(0L, (object?)42L), (1L, "forty-two"), (2L, null), (3L, 4.5), (4L, "again")], rows);
    }

    [Theory]
    // Empty text and an empty blob are values, not NULL; text outside ASCII comes back as it went in.
    [InlineData("''", "text")]
    [InlineData("'grüße, 世界'", "text")]
    [InlineData("X''", "blob")]
    [InlineData("NULL", "null")]
    public async Task A_value_comes_back_as_it_was_bound(string literal, string type)
    {
        var expected = await _db.RunAsync(sql => sql.Scalar("SELECT " + literal));
        Assert.Equal(type, await _db.RunAsync(sql => sql.Scalar("SELECT typeof(@v)", ("@v", expected))));
        Assert.Equal(expected, await _db.RunAsync(sql => sql.Scalar("SELECT @v", ("@v", expected))));
    }

    [Fact]
    public async Task Names_take_any_prefix_and_a_missing_value_is_refused_not_taken_from_the_last_call()
    {
        const string text = "SELECT @a + $b";
        Assert.Equal(3L, await _db.RunAsync(sql => sql.Scalar(text, ("@a", 1), ("$b", 2))));
        Assert.Equal(30L, await _db.RunAsync(sql => sql.Scalar(text, ("a", 10), ("b", 20))));
        await Assert.ThrowsAsync<InvalidOperationException>(() => _db.RunAsync(sql => sql.Scalar(text, ("@a", 5))));
        // A name the statement does not have is left out.
        Assert.Equal(7L, await _db.RunAsync(sql => sql.Scalar(text, ("@a", 3), ("$b", 4), ("@c", 99))));
    }

    [Fact]
    public async Task A_map_may_run_other_statements_but_not_its_own_again()
    {
        const string twice = "SELECT @n * 2";
        var doubled = await _db.RunAsync(sql => sql.Rows("WITH RECURSIVE n(v) AS (SELECT 1 UNION ALL SELECT v + 1 FROM n WHERE v < 3) SELECT v FROM n",
            r => sql.Long(twice, ("@n", r.GetInt64(0)))));
        Assert.Equal([2L, 4L, 6L], doubled);
        const string own = "SELECT 1 UNION ALL SELECT 2";
        // Run again inside its own map, the statement would start over under the reader, row 1 for ever.
        var calls = 0;
        await Assert.ThrowsAsync<InvalidOperationException>(() => _db.RunAsync(sql => sql.Rows(own,
            r => ++calls < 10 ? sql.Long(own) : throw new TimeoutException("the rows started over"))));
        Assert.Equal([1L, 2L], await _db.RunAsync(sql => sql.Rows(own, r => r.GetInt64(0))));
    }

    [Fact]
    public async Task A_script_runs_statement_by_statement_and_counts_its_changes()
    {
        // Each statement needs the table the one before made: none can be prepared before its turn.
        var changed = await _db.RunAsync(sql => sql.Exec(
            "CREATE TABLE s (k INTEGER PRIMARY KEY, v TEXT); -- a comment between\n INSERT INTO s (v) VALUES (@v); INSERT INTO s (v) SELECT v FROM s;",
            ("@v", "x")));
        Assert.Equal(2, changed);
        Assert.Equal(2L, await _db.RunAsync(sql => sql.Long("SELECT COUNT(*) FROM s WHERE v = 'x'")));
        Assert.Equal(2, await _db.RunAsync(sql => sql.Exec("UPDATE s SET v = @v", ("@v", "y"))));
        Assert.Null(await _db.RunAsync(sql => sql.Scalar("SELECT v FROM s WHERE k = 99")));
    }

    [Fact]
    public async Task Operations_that_share_a_commit_are_undone_one_by_one()
    {
        await _db.RunAsync(sql => sql.Exec("CREATE TABLE u (k INTEGER PRIMARY KEY)"));
        // Queued at once, so they share commits; every third fails after its write, half of those in SQLite itself.
        var runs = Enumerable.Range(1, 300).Select(k => _db.RunAsync(sql =>
        {
            sql.Exec("INSERT INTO u (k) VALUES (@k)", ("@k", k));
            if (k % 6 == 0) sql.Exec("INSERT INTO u (k) VALUES (@k)", ("@k", k));
            else if (k % 3 == 0) throw new InvalidOperationException("refused");
            return k;
        })).ToList();
        foreach (var (run, k) in runs.Select((r, i) => (r, i + 1)))
        {
            if (k % 6 == 0) Assert.Equal(19, (await Assert.ThrowsAsync<SqliteException>(() => run)).SqliteErrorCode);
            else if (k % 3 == 0) await Assert.ThrowsAsync<InvalidOperationException>(() => run);
            else Assert.Equal(k, await run);
        }
        var kept = await _db.RunAsync(sql => sql.Rows("SELECT k FROM u ORDER BY k", r => r.GetInt32(0)));
        Assert.Equal(Enumerable.Range(1, 300).Where(k => k % 3 != 0), kept);
    }

    [Fact]
    public async Task Awaiting_work_runs_on_the_writer_and_work_that_awaits_anything_else_is_refused_without_stopping_it()
    {
        await _db.RunAsync(sql => sql.Exec("CREATE TABLE w (k INTEGER PRIMARY KEY)"));
        var read = await _db.RunAwaitingAsync(async sql =>
        {
            sql.Later("INSERT INTO w (k) VALUES (1)");
            return await sql.ScalarAsync("SELECT COUNT(*) FROM w");
        });
        Assert.Equal(1L, read);

        // A rule that awaited a timer would hold the writer (and every operation behind it) until the timer fired.
        var strayed = _db.RunAwaitingAsync(async sql =>
        {
            sql.Exec("INSERT INTO w (k) VALUES (2)");
            await Task.Yield();
            return 0;
        });
        await Assert.ThrowsAsync<InvalidOperationException>(() => strayed);
        Assert.Equal([1], await _db.RunAsync(sql => sql.Rows("SELECT k FROM w ORDER BY k", r => r.GetInt32(0))));
    }
}
