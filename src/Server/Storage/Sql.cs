using System.Data.Common;

namespace Pelagrin.Server.Storage;

/// <summary>Parameterised statements inside one transaction. Values only ever travel as parameters.</summary>
public readonly struct Sql(DbConnection connection, DbTransaction? transaction, SqlDialect dialect, StatementBatch? held = null)
{
    private readonly SqliteStatements? _sqlite;

    /// <summary>On the SQLite writer's own connection, whose statements it keeps.</summary>
    internal Sql(SqliteStatements sqlite) : this(null!, null, SqlDialect.Sqlite) => _sqlite = sqlite;

    public SqlDialect Dialect => dialect;

    /// <summary>Row lock for a SELECT whose row the operation writes back (empty on SQLite).</summary>
    public string ForUpdate => dialect.ForUpdate;

    private DbCommand Command(string text, (string Name, object? Value)[] args)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = text;
        cmd.Transaction = transaction;
        Bind(cmd.Parameters, cmd.CreateParameter, args);
        return cmd;
    }

    /// <summary>Adds <paramref name="args"/> to <paramref name="parameters"/>, a null as SQL NULL.</summary>
    internal static void Bind(DbParameterCollection parameters, Func<DbParameter> create, (string Name, object? Value)[] args)
    {
        foreach (var (name, value) in args)
        {
            var p = create();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            parameters.Add(p);
        }
    }

    /// <summary>
    /// A write whose outcome the operation does not read (no RETURNING, no row count). A store that batches holds it
    /// and sends it with the operation's next statement or its commit, in one round trip; otherwise it runs now.
    /// Either way it runs before every later statement, and its failure fails the operation.
    /// </summary>
    public void Later(string text, params (string, object?)[] args)
    {
        if (held == null) Exec(text, args);
        else held.Add(text, args);
    }

    /// <summary>
    /// A read only the operation's reply needs: <paramref name="take"/> gets each row before the operation's result is
    /// returned. A store that batches sends it with the commit, after every other statement, so it costs no round trip
    /// of its own and reads the rows as the operation leaves them; otherwise it runs now.
    /// </summary>
    public void AtCommit(string text, Action<DbDataReader> take, params (string, object?)[] args)
    {
        if (held != null)
        {
            held.AtCommit(text, args, take);
            return;
        }
        Rows(text, r =>
        {
            take(r);
            return true;
        }, args);
    }

    public int Exec(string text, params (string, object?)[] args)
    {
        if (_sqlite != null) return _sqlite.Exec(text, args);
        if (held is { Count: > 0 }) return held.NonQuery(text, args);
        using var cmd = Command(text, args);
        return cmd.ExecuteNonQuery();
    }

    public object? Scalar(string text, params (string, object?)[] args)
    {
        if (_sqlite != null) return _sqlite.Scalar(text, args);
        if (held is { Count: > 0 })
        {
            using var reader = held.Reader(text, args);
            return reader.Read() && !reader.IsDBNull(0) ? reader.GetValue(0) : null;
        }
        using var cmd = Command(text, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public long Long(string text, params (string, object?)[] args) => Convert.ToInt64(Scalar(text, args) ?? 0L, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads every row into a list through <paramref name="map"/>.</summary>
    public List<T> Rows<T>(string text, Func<DbDataReader, T> map, params (string, object?)[] args)
    {
        if (_sqlite != null) return _sqlite.Rows(text, map, args);
        if (held is { Count: > 0 })
        {
            using var batched = held.Reader(text, args);
            return ReadAll(batched, map);
        }
        using var cmd = Command(text, args);
        using var reader = cmd.ExecuteReader();
        return ReadAll(reader, map);
    }

    /// <summary>As <see cref="Rows{T}"/>; a store that waits on the network holds no thread meanwhile.</summary>
    public async ValueTask<List<T>> RowsAsync<T>(string text, Func<DbDataReader, T> map, params (string, object?)[] args)
    {
        if (_sqlite != null) return _sqlite.Rows(text, map, args);
        if (held is { Count: > 0 })
        {
            // Sent without waiting, a batch of several statements needs no thread of its own to write the rest.
            await using var batched = await held.ReaderAsync(text, args).ConfigureAwait(false);
            return await ReadAllAsync(batched, map).ConfigureAwait(false);
        }
        await using var cmd = Command(text, args);
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await ReadAllAsync(reader, map).ConfigureAwait(false);
    }

    private static async Task<List<T>> ReadAllAsync<T>(DbDataReader reader, Func<DbDataReader, T> map)
    {
        var list = new List<T>();
        while (await reader.ReadAsync().ConfigureAwait(false)) list.Add(map(reader));
        return list;
    }

    public async ValueTask<T?> RowAsync<T>(string text, Func<DbDataReader, T> map, params (string, object?)[] args) where T : class
    {
        var rows = await RowsAsync(text, map, args).ConfigureAwait(false);
        return rows.Count > 0 ? rows[0] : null;
    }

    public async ValueTask<object?> ScalarAsync(string text, params (string, object?)[] args)
    {
        var rows = await RowsAsync(text, r => r.IsDBNull(0) ? null : r.GetValue(0), args).ConfigureAwait(false);
        return rows.Count > 0 ? rows[0] : null;
    }

    private static List<T> ReadAll<T>(DbDataReader reader, Func<DbDataReader, T> map)
    {
        var list = new List<T>();
        while (reader.Read()) list.Add(map(reader));
        return list;
    }

    public T? Row<T>(string text, Func<DbDataReader, T> map, params (string, object?)[] args) where T : class
    {
        var rows = Rows(text, map, args);
        return rows.Count > 0 ? rows[0] : null;
    }
}
