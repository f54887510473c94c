using Microsoft.Data.Sqlite;

namespace Pelagrin.Server.Storage;

/// <summary>Parameterised statements inside one transaction. Values only ever travel as parameters.</summary>
public readonly struct Sql(SqliteConnection connection, SqliteTransaction transaction)
{
    private SqliteCommand Command(string text, (string Name, object? Value)[] args)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = transaction;
        cmd.CommandText = text;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public int Exec(string text, params (string, object?)[] args)
    {
        using var cmd = Command(text, args);
        return cmd.ExecuteNonQuery();
    }

    public object? Scalar(string text, params (string, object?)[] args)
    {
        using var cmd = Command(text, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public long Long(string text, params (string, object?)[] args) => Convert.ToInt64(Scalar(text, args) ?? 0L);

    /// <summary>Reads every row into a list through <paramref name="map"/>.</summary>
    public List<T> Rows<T>(string text, Func<SqliteDataReader, T> map, params (string, object?)[] args)
    {
        using var cmd = Command(text, args);
        using var reader = cmd.ExecuteReader();
        var list = new List<T>();
        while (reader.Read()) list.Add(map(reader));
        return list;
    }

    public T? Row<T>(string text, Func<SqliteDataReader, T> map, params (string, object?)[] args) where T : class
    {
        var rows = Rows(text, map, args);
        return rows.Count > 0 ? rows[0] : null;
    }
}
