using System.Data.Common;

namespace Pelagrin.Server.Storage;

/// <summary>Parameterised statements inside one transaction. Values only ever travel as parameters.</summary>
public readonly struct Sql(DbConnection connection, DbTransaction? transaction, SqlDialect dialect, Dictionary<string, DbCommand>? cache = null)
{
    private readonly SqliteStatements? _sqlite;

    /// <summary>On the SQLite writer's own connection, whose statements it keeps.</summary>
    internal Sql(SqliteStatements sqlite) : this(null!, null, SqlDialect.Sqlite) => _sqlite = sqlite;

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
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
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

    public int Exec(string text, params (string, object?)[] args)
    {
        if (_sqlite != null) return _sqlite.Exec(text, args);
        var cmd = Command(text, args);
        try { return cmd.ExecuteNonQuery(); }
        finally { Done(cmd); }
    }

    public object? Scalar(string text, params (string, object?)[] args)
    {
        if (_sqlite != null) return _sqlite.Scalar(text, args);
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
        if (_sqlite != null) return _sqlite.Rows(text, map, args);
        var cmd = Command(text, args);
        try
        {
            using var reader = cmd.ExecuteReader();
            var list = new List<T>();
            while (reader.Read()) list.Add(map(reader));
            return list;
        }
        finally { Done(cmd); }
    }

    public T? Row<T>(string text, Func<DbDataReader, T> map, params (string, object?)[] args) where T : class
    {
        var rows = Rows(text, map, args);
        return rows.Count > 0 ? rows[0] : null;
    }
}
