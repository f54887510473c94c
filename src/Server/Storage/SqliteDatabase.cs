using System.Collections.Concurrent;
using System.Data.Common;

namespace Pelagrin.Server.Storage;

/// <summary>
/// The SQLite store. One connection and one writer thread run the operations strictly one after
/// another, each in its own savepoint (a nested transaction: an exception undoes that operation
/// alone). Operations that queue up meanwhile share one commit, and every caller hears back only
/// after the commit that holds its work. Serial order keeps the rules (single-use hash codes,
/// claims) free of races; SQLite's file lock covers the operator command running beside it.
/// </summary>
public sealed class SqliteDatabase : Database
{
    private const int MaxBatch = 64;
    // How long a statement waits for another process's lock (the operator command's) before it fails.
    private const int BusyTimeoutMs = 10_000;
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(250);
    private readonly SqliteStatements _connection;
    private readonly BlockingCollection<Item> _queue = new();
    private readonly Thread _writer;
    private readonly Thread _checkpointer;
    private readonly ManualResetEventSlim _stopCheckpoints = new();
    private readonly string _path;

    private sealed class Item(Func<Sql, object?> work)
    {
        public readonly Func<Sql, object?> Work = work;
        public readonly TaskCompletionSource<object?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public object? Result;
        public Exception? Error;
    }

    public SqliteDatabase(string path)
    {
        _path = path;
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        Description = "SQLite " + path;
        // The writer's connection is only ever used by the writer thread (and, before it starts, by this
        // constructor), so it goes without SQLite's per-call lock.
        _connection = new SqliteStatements(path, BusyTimeoutMs);
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=NORMAL;");
        // Checkpoints (copying the log into the database file, with a flush to disk) run on a thread of
        // their own: on the writer they stalled every operation queued behind a commit that hit one.
        Execute("PRAGMA wal_autocheckpoint=0;");
        Execute(Dialect.LoadSchema());
        AddMissingColumns();
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "pelagrin-db" };
        _writer.Start();
        _checkpointer = new Thread(CheckpointLoop) { IsBackground = true, Name = "pelagrin-db-checkpoint" };
        _checkpointer.Start();
    }

    // Statement failures are caught as DbException (SQLite's are SqliteExceptions): naming the provider's type in a
    // catch would load its assembly into the game's process with the method.
    private void CheckpointLoop()
    {
        // A connection of its own on plain handles like the writer's: the embedded server then never loads the
        // ADO.NET provider's start-up at all.
        using var connection = new SqliteStatements(_path, BusyTimeoutMs);
        // Passive: copies what it can without ever blocking the writer; the log restarts once it is all copied.
        while (!_stopCheckpoints.Wait(CheckpointInterval))
        {
            try
            {
                connection.Exec("PRAGMA wal_checkpoint(PASSIVE);", []);
            }
            catch (DbException)
            {
                // Busy with the operator command's own checkpoint, say: the next round catches up.
            }
        }
        try
        {
            connection.Exec("PRAGMA wal_checkpoint(TRUNCATE);", []);
        }
        catch (DbException)
        {
        }
    }

    public override SqlDialect Dialect => SqlDialect.Sqlite;
    public override string Description { get; }

    private void Execute(string sql) => _connection.Exec(sql, []);

    /// <summary>Columns added since the first release; a database made before them gets them here.</summary>
    private static readonly (string Table, string Column, string Definition)[] AddedColumns =
    [
        ("accounts", "token_at", "INTEGER NOT NULL DEFAULT 0"),
        ("mail_codes", "tries", "INTEGER NOT NULL DEFAULT 0"),
        ("mail_codes", "client", "TEXT NOT NULL DEFAULT ''"),
        ("accounts", "secret_hash", "TEXT"),
        ("accounts", "secret_at", "INTEGER NOT NULL DEFAULT 0"),
        ("accounts", "bonus_coin", "REAL NOT NULL DEFAULT 0"),
        ("exchanges", "client", "TEXT NOT NULL DEFAULT ''"),
    ];

    private void AddMissingColumns()
    {
        foreach (var (table, column, definition) in AddedColumns)
        {
            if (new Sql(_connection).Long("SELECT COUNT(*) FROM pragma_table_info(@t) WHERE name = @c", ("@t", table), ("@c", column)) == 0)
                Execute($"ALTER TABLE {table} ADD COLUMN {column} {definition};");
        }
    }

    public override async Task<T> RunAsync<T>(Func<Sql, T> work)
    {
        var item = new Item(sql => work(sql));
        _queue.Add(item);
        return (T)(await item.Done.Task.ConfigureAwait(false))!;
    }

    // The writer's statements complete before they return, so such work has finished when it hands back its task.
    public override Task<T> RunAwaitingAsync<T>(Func<Sql, ValueTask<T>> work) => RunAsync(sql =>
    {
        var pending = work(sql);
        return pending.IsCompleted ? pending.GetAwaiter().GetResult()
            : throw new InvalidOperationException("work on the SQLite writer awaited something other than its statements");
    });

    private void WriterLoop()
    {
        var batch = new List<Item>(MaxBatch);
        foreach (var first in _queue.GetConsumingEnumerable())
        {
            batch.Clear();
            batch.Add(first);
            while (batch.Count < MaxBatch && _queue.TryTake(out var more)) batch.Add(more);
            RunBatch(batch);
        }
    }

    private void RunBatch(List<Item> batch)
    {
        var sql = new Sql(_connection);
        try
        {
            Execute("BEGIN IMMEDIATE");
            foreach (var item in batch)
            {
                Execute("SAVEPOINT op");
                try
                {
                    item.Result = item.Work(sql);
                    Execute("RELEASE op");
                }
                catch (Exception e)
                {
                    item.Error = e;
                    Execute("ROLLBACK TO op");
                    Execute("RELEASE op");
                }
            }
            Execute("COMMIT");
        }
        catch (Exception e)
        {
            // The commit itself failed (disk full, lock time-out): nothing of the batch is kept.
            try { if (!_connection.AutoCommit) Execute("ROLLBACK"); } catch (DbException) { }
            foreach (var item in batch) item.Error = e;
        }
        // Waking the callers is left to a pool thread: the writer goes straight on to the next batch.
        ThreadPool.UnsafeQueueUserWorkItem(static done =>
        {
            foreach (var item in done)
            {
                if (item.Error != null) item.Done.SetException(item.Error);
                else item.Done.SetResult(item.Result);
            }
        }, batch.ToArray(), preferLocal: false);
    }

    public override void Dispose()
    {
        _queue.CompleteAdding();
        _writer.Join();
        _stopCheckpoints.Set();
        _checkpointer.Join();
        _stopCheckpoints.Dispose();
        _connection.Dispose();
        _queue.Dispose();
    }
}
