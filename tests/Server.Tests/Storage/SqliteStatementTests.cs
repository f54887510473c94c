using Pelagrin.Server.Storage;

namespace Pelagrin.Server.Tests.Storage;

/// <summary>Kept statements take each call's own values, whatever the values held before.</summary>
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
}
