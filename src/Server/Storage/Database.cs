using Microsoft.Data.Sqlite;

namespace Pelagrin.Server.Storage;

/// <summary>
/// The SQLite store. One connection, one transaction per operation, operations strictly one at a
/// time: that keeps every rule (single-use hash codes, claims) free of races inside the process,
/// and SQLite's own file lock covers the operator command running beside it.
/// </summary>
public sealed class Database : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly SemaphoreSlim _gate = new(1, 1);

    public Database(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 10,
        };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=NORMAL;");
        Execute("PRAGMA busy_timeout=10000;");
        Execute("PRAGMA foreign_keys=ON;");
        Execute(LoadSchema());
    }

    public string Path => _connection.DataSource;

    private static string LoadSchema()
    {
        using var stream = typeof(Database).Assembly.GetManifestResourceStream("Pelagrin.Server.Storage.schema.sql")
            ?? throw new InvalidOperationException("schema script missing from the assembly");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private void Execute(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Runs <paramref name="work"/> in one transaction; an exception rolls everything back.</summary>
    public async Task<T> RunAsync<T>(Func<Sql, T> work)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try { return RunLocked(work); }
        finally { _gate.Release(); }
    }

    public T Run<T>(Func<Sql, T> work)
    {
        _gate.Wait();
        try { return RunLocked(work); }
        finally { _gate.Release(); }
    }

    private T RunLocked<T>(Func<Sql, T> work)
    {
        using var tx = _connection.BeginTransaction(deferred: false);
        var result = work(new Sql(_connection, tx));
        tx.Commit();
        return result;
    }

    public void Dispose()
    {
        _connection.Dispose();
        _gate.Dispose();
    }
}
