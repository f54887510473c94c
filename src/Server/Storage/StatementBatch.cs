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

    /// <summary>Writes held and not yet sent.</summary>
    public int Count => _batch?.BatchCommands.Count ?? 0;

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

    /// <summary>Sends the held writes and the commit in one round trip; the transaction is over when it returns.</summary>
    public async Task CommitAsync()
    {
        await Send("COMMIT", []).ExecuteNonQueryAsync().ConfigureAwait(false);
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
