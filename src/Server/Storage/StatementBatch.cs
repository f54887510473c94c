using System.Data.Common;

namespace Pelagrin.Server.Storage;

/// <summary>
/// Writes held back until the next statement of the transaction, then sent with it in one round trip (see
/// <see cref="Sql.Later"/>). The server runs them in order and skips the rest after an error, so a held write
/// that fails fails the statement sent with it, and the transaction with it.
/// </summary>
public sealed class StatementBatch(DbConnection connection, DbTransaction transaction) : IDisposable
{
    private DbBatch? _batch;
    // The batch last sent: its reader may still be reading it, so it is disposed when the next one is begun.
    private DbBatch? _sent;

    // Reads that go with the commit, in the order they were asked for.
    private List<(string Text, (string Name, object? Value)[] Args, Action<DbDataReader> Take)>? _atCommit;

    /// <summary>Writes held and not yet sent.</summary>
    public int Count => _batch?.BatchCommands.Count ?? 0;

    /// <summary>Whether the commit has anything to take along: held writes or reads for the reply.</summary>
    public bool CommitCarries => Count > 0 || _atCommit != null;

    /// <summary>Holds the read <paramref name="text"/> until the commit; <paramref name="take"/> gets its rows (see <see cref="Sql.AtCommit"/>).</summary>
    public void AtCommit(string text, (string Name, object? Value)[] args, Action<DbDataReader> take)
        => (_atCommit ??= []).Add((text, args, take));

    public void Add(string text, (string Name, object? Value)[] args)
    {
        if (_batch == null)
        {
            _sent?.Dispose();
            _sent = null;
            _batch = connection.CreateBatch();
            _batch.Transaction = transaction;
        }
        var command = _batch.CreateBatchCommand();
        command.CommandText = text;
        Sql.Bind(command.Parameters, command.CreateParameter, args);
        _batch.BatchCommands.Add(command);
    }

    /// <summary>Sends the held writes and then <paramref name="text"/>; returns the row count of <paramref name="text"/> alone.</summary>
    public int NonQuery(string text, (string Name, object? Value)[] args)
    {
        var batch = Send(text, args);
        batch.ExecuteNonQuery();
        return batch.BatchCommands[^1].RecordsAffected;
    }

    /// <summary>
    /// Sends the held writes and then the query <paramref name="text"/>; the reader stands at its rows, as the held
    /// writes return none. The caller disposes the reader before the next statement.
    /// </summary>
    public DbDataReader Reader(string text, (string Name, object? Value)[] args)
        => Send(text, args).ExecuteReader();

    /// <summary>As <see cref="Reader"/>, without holding a thread while the answer comes.</summary>
    public Task<DbDataReader> ReaderAsync(string text, (string Name, object? Value)[] args)
        => Send(text, args).ExecuteReaderAsync();

    /// <summary>Sends the held writes and the commit in one round trip; the transaction is over when it returns.</summary>
    public async Task CommitAsync()
    {
        if (_atCommit == null)
        {
            await Send("COMMIT", []).ExecuteNonQueryAsync().ConfigureAwait(false);
            return;
        }
        foreach (var (text, args, _) in _atCommit) Add(text, args);
        await using var reader = await Send("COMMIT", []).ExecuteReaderAsync().ConfigureAwait(false);
        // The writes and the commit return no rows, so the reader goes from one read's rows to the next.
        foreach (var (_, _, take) in _atCommit)
        {
            while (await reader.ReadAsync().ConfigureAwait(false)) take(reader);
            await reader.NextResultAsync().ConfigureAwait(false);
        }
        // Only past the last result is the commit known to have gone through.
        while (await reader.NextResultAsync().ConfigureAwait(false)) { }
    }

    private DbBatch Send(string text, (string Name, object? Value)[] args)
    {
        Add(text, args);
        _sent = _batch!;
        _batch = null;
        return _sent;
    }

    public void Dispose()
    {
        _batch?.Dispose();
        _sent?.Dispose();
    }
}
