using System.Data.Common;

namespace Pelagrin.Server.Storage;

/// <summary>Parameterised statements inside one transaction. Values only ever travel as parameters.</summary>
public readonly struct Sql(DbConnection connection, DbTransaction? transaction, SqlDialect dialect, Dictionary<string, DbCommand>? cache = null,
    StatementBatch? held = null)
{
    public SqlDialect Dialect => dialect;

    /// <summary>Row lock for a SELECT whose row the operation writes back (empty on SQLite).</summary>
    public string ForUpdate => dialect.ForUpdate;

    // Commands are kept per text so each statement is prepared once for the life of the connection; a
    // kept command called with the same names again keeps its parameters and only takes the new values.
    private DbCommand Command(string text, (string Name, object? Value)[] args)
    {
        DbCommand? cmd = null;
        if (cache != null && cache.TryGetValue(text, out cmd))
        {
            if (SameNames(cmd.Parameters, args))
            {
                cmd.Transaction = transaction;
                for (var i = 0; i < args.Length; i++) cmd.Parameters[i].Value = args[i].Value ?? DBNull.Value;
                return cmd;
            }
            cmd.Parameters.Clear();
        }
        else
        {
            cmd = connection.CreateCommand();
            cmd.CommandText = text;
            cache?.Add(text, cmd);
        }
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

    private static bool SameNames(DbParameterCollection parameters, (string Name, object? Value)[] args)
    {
        if (parameters.Count != args.Length) return false;
        for (var i = 0; i < args.Length; i++)
            if (!string.Equals(parameters[i].ParameterName, args[i].Name, StringComparison.Ordinal)) return false;
        return true;
    }

    private void Done(DbCommand cmd)
    {
        if (cache == null) cmd.Dispose();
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

    public int Exec(string text, params (string, object?)[] args)
    {
        if (held is { Count: > 0 }) return held.NonQuery(text, args);
        var cmd = Command(text, args);
        try { return cmd.ExecuteNonQuery(); }
        finally { Done(cmd); }
    }

    public object? Scalar(string text, params (string, object?)[] args)
    {
        if (held is { Count: > 0 })
        {
            using var reader = held.Reader(text, args);
            return reader.Read() && !reader.IsDBNull(0) ? reader.GetValue(0) : null;
        }
        var cmd = Command(text, args);
        try
        {
            var v = cmd.ExecuteScalar();
            return v is DBNull ? null : v;
        }
        finally { Done(cmd); }
    }

    public long Long(string text, params (string, object?)[] args) => Convert.ToInt64(Scalar(text, args) ?? 0L, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads every row into a list through <paramref name="map"/>.</summary>
    public List<T> Rows<T>(string text, Func<DbDataReader, T> map, params (string, object?)[] args)
    {
        if (held is { Count: > 0 })
        {
            using var reader = held.Reader(text, args);
            return ReadAll(reader, map);
        }
        var cmd = Command(text, args);
        try
        {
            using var reader = cmd.ExecuteReader();
            return ReadAll(reader, map);
        }
        finally { Done(cmd); }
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
