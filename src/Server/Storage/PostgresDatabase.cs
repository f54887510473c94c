using System.Globalization;
using Npgsql;

namespace Pelagrin.Server.Storage;

/// <summary>
/// The PostgreSQL store, for servers that share one database. Operations run side by side, each in
/// its own READ COMMITTED transaction on a pooled connection. The rules stay race-free because every
/// operation on a player first locks that player's account row (see <see cref="Sql.ForUpdate"/>) and
/// every single-use claim is a guarded UPDATE that a second claimant finds already spent.
/// </summary>
public sealed class PostgresDatabase : Database
{
    private const int MaxAttempts = 3;
    private readonly NpgsqlDataSource _source;

    public PostgresDatabase(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Each pooled connection prepares the few statements of the rules once.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
        // Operations change no session state (their settings are SET LOCAL, their locks end with the transaction), so a
        // connection going back to the pool needs no reset: otherwise every operation also runs seven reset statements.
        if (!Given(connectionString, "No Reset On Close", "NoResetOnClose")) builder.NoResetOnClose = true;
        // More connections than a few per processor only queue on the database's own locks (its log, hot pages), and the
        // waiting operations' answers come later for it; requests beyond the pool wait their turn for a connection.
        if (!Given(connectionString, "Maximum Pool Size", "MaxPoolSize")) builder.MaxPoolSize = Math.Max(DefaultPoolSize, builder.MinPoolSize);
        // An operation blocks a pool thread while it holds a connection, and Npgsql writes a batch of statements from
        // another pool thread while the first waits for the answer. Without a thread to spare beside every connection
        // in use, a busy server has all its threads waiting for writes that no thread is left to make.
        ThreadPool.GetMinThreads(out var workers, out var completions);
        var needed = builder.MaxPoolSize + Environment.ProcessorCount;
        if (workers < needed) ThreadPool.SetMinThreads(needed, completions);
        Description = string.Create(CultureInfo.InvariantCulture,
            $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database} as {builder.Username}");
        _source = NpgsqlDataSource.Create(builder);
        try
        {
            CreateSchema();
        }
        catch
        {
            _source.Dispose();
            throw;
        }
    }

    /// <summary>The pool's size when the setting names none: three connections per processor, 16 to 100.</summary>
    private static int DefaultPoolSize => Math.Clamp(3 * Environment.ProcessorCount, 16, 100);

    private static bool Given(string connectionString, params string[] keys)
    {
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        return keys.Any(given.ContainsKey);
    }

    public override SqlDialect Dialect => SqlDialect.Postgres;
    public override string Description { get; }

    private void CreateSchema()
    {
        using var connection = _source.OpenConnection();
        using var tx = connection.BeginTransaction();
        var sql = new Sql(connection, tx, Dialect);
        sql.Scalar(Dialect.SchemaLock);
        sql.Exec(Dialect.LoadSchema());
        tx.Commit();
    }

    public override Task<T> RunAsync<T>(Func<Sql, T> work) => Run(sql => new ValueTask<T>(work(sql)), relaxed: false);

    public override Task<T> RunAwaitingAsync<T>(Func<Sql, ValueTask<T>> work) => Run(work, relaxed: false);

    // The counters' commit does not wait for the log flush: a hot key's row lock is held for microseconds, not a flush.
    public override Task<T> RunCountersAsync<T>(Func<Sql, T> work) => Run(sql => new ValueTask<T>(work(sql)), relaxed: true);

    private async Task<T> Run<T>(Func<Sql, ValueTask<T>> work, bool relaxed)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
            await using var tx = await connection.BeginTransactionAsync().ConfigureAwait(false);
            using var held = new StatementBatch(connection, tx);
            try
            {
                var sql = new Sql(connection, tx, Dialect, held: held);
                if (relaxed) sql.Later("SET LOCAL synchronous_commit = off");
                var result = await work(sql).ConfigureAwait(false);
                // The writes still held go with the commit: an operation whose last statements are writes ends in one round trip.
                if (held.CommitCarries) await held.CommitAsync().ConfigureAwait(false);
                else await tx.CommitAsync().ConfigureAwait(false);
                return result;
            }
            catch (PostgresException e) when (attempt < MaxAttempts && e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected)
            {
                // The server chose this transaction as the victim; nothing of it was kept, so it runs again.
                // Disposing the transaction rolls it back.
            }
        }
    }

    public override void Dispose() => _source.Dispose();
}
