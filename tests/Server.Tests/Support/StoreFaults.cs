namespace Pelagrin.Server.Tests.Support;

/// <summary>Writes that fail on the server's side, as on a full disk, on either store (a trigger that raises the store's own error).</summary>
public static class StoreFaults
{
    /// <summary>Every insert into and update of <paramref name="table"/> fails until the result is disposed.</summary>
    public static IDisposable FailWrites(TestServer s, string table)
    {
        var sqlite = s.Store.Setting == null;
        Exec(s, sqlite
            ? $"CREATE TRIGGER fault_{table}_i BEFORE INSERT ON {table} BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END; " +
              $"CREATE TRIGGER fault_{table}_u BEFORE UPDATE ON {table} BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;"
            : "CREATE OR REPLACE FUNCTION fault_disk_full() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN " +
              "RAISE EXCEPTION 'could not extend file: No space left on device' USING ERRCODE = 'disk_full'; END $$; " +
              $"CREATE TRIGGER fault_{table} BEFORE INSERT OR UPDATE ON {table} FOR EACH ROW EXECUTE FUNCTION fault_disk_full();");
        return new Undo(() => Exec(s, sqlite ? $"DROP TRIGGER fault_{table}_i; DROP TRIGGER fault_{table}_u;" : $"DROP TRIGGER fault_{table} ON {table};"));
    }

    private static void Exec(TestServer s, string sql)
    {
        using var c = s.OpenWritable();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
