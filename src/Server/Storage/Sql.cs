using Microsoft.Data.Sqlite;

namespace Pelagrin.Server.Storage;

/// <summary>Parameterised statements inside one transaction. Values only ever travel as parameters.</summary>
public readonly struct Sql(SqliteConnection connection, SqliteTransaction? transaction, Dictionary<string, SqliteCommand>? cache = null)
{
    // Commands are kept per text so each statement is prepared once for the life of the connection.
    private SqliteCommand Command(string text, (string Name, object? Value)[] args)
    {
        SqliteCommand? cmd = null;
        if (cache != null && cache.TryGetValue(text, out cmd)) cmd.Parameters.Clear();
        else
        {
            cmd = connection.CreateCommand();
            cmd.CommandText = text;
            cache?.Add(text, cmd);
        }
        cmd.Transaction = transaction;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private void Done(SqliteCommand cmd)
    {
        if (cache == null) cmd.Dispose();
    }

    public int Exec(string text, params (string, object?)[] args)
    {
        var cmd = Command(text, args);
        try { return cmd.ExecuteNonQuery(); }
        finally { Done(cmd); }
    }

    public object? Scalar(string text, params (string, object?)[] args)
    {
        var cmd = Command(text, args);
        try
        {
            var v = cmd.ExecuteScalar();
            return v is DBNull ? null : v;
        }
        finally { Done(cmd); }
    }

    public long Long(string text, params (string, object?)[] args) => Convert.ToInt64(Scalar(text, args) ?? 0L);

    /// <summary>Reads every row into a list through <paramref name="map"/>.</summary>
    public List<T> Rows<T>(string text, Func<SqliteDataReader, T> map, params (string, object?)[] args)
    {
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

    public T? Row<T>(string text, Func<SqliteDataReader, T> map, params (string, object?)[] args) where T : class
    {
        var rows = Rows(text, map, args);
        return rows.Count > 0 ? rows[0] : null;
    }
}
