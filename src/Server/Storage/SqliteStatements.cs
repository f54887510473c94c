using System.Collections;
using System.Data.Common;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Microsoft.Data.Sqlite;
using static Pelagrin.Server.Storage.SqliteNative;

namespace Pelagrin.Server.Storage;

/// <summary>
/// One SQLite connection of one thread, opened without SQLite's per-call lock, with every statement text
/// prepared once and kept. Values travel only as bound parameters, named as in Microsoft.Data.Sqlite
/// (@name, $name, :name); failures are the same <see cref="SqliteException"/>s.
/// </summary>
internal sealed unsafe class SqliteStatements : IDisposable
{
    private readonly IntPtr _db;
    private readonly Dictionary<string, Statement> _kept = new(StringComparer.Ordinal);
    private readonly RowReader _reader;

    /// <summary>One prepared statement and, for the names it was last called with, where each value binds.</summary>
    private sealed class Statement(IntPtr handle)
    {
        public readonly IntPtr Handle = handle;
        public readonly int ParameterCount = sqlite3_bind_parameter_count(handle);
        public string[] Names = [];
        public int[] Slots = [];
        public bool Running;
    }

    /// <summary>Opens (creating) the file; a statement waits up to <paramref name="busyTimeoutMs"/> for another process's lock.</summary>
    public SqliteStatements(string path, int busyTimeoutMs)
    {
        var name = Encoding.UTF8.GetBytes(path + "\0");
        int rc;
        fixed (byte* p = name)
            rc = sqlite3_open_v2(p, out _db, OpenReadWrite | OpenCreate | OpenNoMutex | OpenExtendedResultCodes, IntPtr.Zero);
        if (rc != Ok) FailOpen(_db, rc);
        // From the first statement on: the first ones switch the log mode, which another process may be holding up.
        _ = sqlite3_busy_timeout(_db, busyTimeoutMs);
        _reader = new RowReader();
    }

    /// <summary>True when no transaction is open.</summary>
    public bool AutoCommit => sqlite3_get_autocommit(_db) != 0;

    public int Exec(string text, (string Name, object? Value)[] args)
    {
        var state = (Db: _db, Changes: -1);
        Each(text, args, ref state, static (IntPtr stmt, ref (IntPtr Db, int Changes) st) =>
        {
            var before = sqlite3_total_changes(st.Db);
            int rc;
            while ((rc = sqlite3_step(stmt)) == Row) { }
            Check(st.Db, rc);
            // The last count of rows changed outlives statements that change none (CREATE, say): they count 0.
            if (sqlite3_stmt_readonly(stmt) == 0)
                st.Changes = Math.Max(st.Changes, 0) + (sqlite3_total_changes(st.Db) == before ? 0 : sqlite3_changes(st.Db));
        });
        return state.Changes;
    }

    /// <summary>The first value of the first row of the first statement that returns rows; null for none or NULL.</summary>
    public object? Scalar(string text, (string Name, object? Value)[] args)
    {
        var state = (Db: _db, Read: false, Value: (object?)null);
        Each(text, args, ref state, static (IntPtr stmt, ref (IntPtr Db, bool Read, object? Value) st) =>
        {
            var rc = sqlite3_step(stmt);
            if (!st.Read && sqlite3_column_count(stmt) > 0)
            {
                st.Read = true;
                if (rc == Row) st.Value = RowReader.Value(stmt, 0);
            }
            while (rc == Row) rc = sqlite3_step(stmt);
            Check(st.Db, rc);
        });
        return state.Value;
    }

    /// <summary>Every row of the first statement that returns rows, through <paramref name="map"/>.</summary>
    public List<T> Rows<T>(string text, Func<DbDataReader, T> map, (string Name, object? Value)[] args)
    {
        var state = (Db: _db, Reader: _reader, Map: map, List: (List<T>?)null);
        Each(text, args, ref state, static (IntPtr stmt, ref (IntPtr Db, RowReader Reader, Func<DbDataReader, T> Map, List<T>? List) st) =>
        {
            var rc = sqlite3_step(stmt);
            if (st.List == null && sqlite3_column_count(stmt) > 0)
            {
                st.List = [];
                st.Reader.Stmt = stmt;
                try
                {
                    for (; rc == Row; rc = sqlite3_step(stmt)) st.List.Add(st.Map(st.Reader));
                }
                finally { st.Reader.Stmt = IntPtr.Zero; }
            }
            while (rc == Row) rc = sqlite3_step(stmt);
            Check(st.Db, rc);
        });
        return state.List ?? [];
    }

    private delegate void Runner<TState>(IntPtr stmt, ref TState state);

    /// <summary>
    /// Binds and runs each statement of <paramref name="text"/> in turn. A text of one statement is prepared once
    /// and kept; a script of several is prepared a statement at a time, as each may need what the one before made.
    /// </summary>
    private void Each<TState>(string text, (string Name, object? Value)[] args, ref TState state, Runner<TState> run)
    {
        if (_kept.TryGetValue(text, out var kept))
        {
            Run(kept, args, ref state, run);
            return;
        }
        var utf8 = Encoding.UTF8.GetBytes(text);
        fixed (byte* start = utf8)
        {
            var at = start;
            var end = start + utf8.Length;
            while (at < end)
            {
                var rc = sqlite3_prepare_v3(_db, at, (int)(end - at), PreparePersistent, out var stmt, out var tail);
                if (rc != Ok) Fail(_db, rc);
                if (tail <= at) tail = end;
                // A stretch of only blanks or comments prepares to no statement.
                if (stmt != IntPtr.Zero)
                {
                    var s = new Statement(stmt);
                    var single = at == start && Blank(tail, end);
                    if (single) _kept.Add(text, s);
                    try
                    {
                        Run(s, args, ref state, run);
                    }
                    finally
                    {
                        if (!single) _ = sqlite3_finalize(stmt);
                    }
                }
                at = tail;
            }
        }
    }

    private static bool Blank(byte* at, byte* end)
    {
        for (; at < end; at++)
            if (*at is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or (byte)';')) return false;
        return true;
    }

    private static void Run<TState>(Statement s, (string Name, object? Value)[] args, ref TState state, Runner<TState> run)
    {
        // A map that ran its own statement's text again would rebind the rows it is being handed.
        if (s.Running) throw new InvalidOperationException("a statement was run again while its rows were being read");
        s.Running = true;
        try
        {
            Bind(s, args);
            run(s.Handle, ref state);
        }
        finally
        {
            // What reset returns is the step's own error, which the run has thrown already.
            _ = sqlite3_reset(s.Handle);
            s.Running = false;
        }
    }

    private static void Bind(Statement s, (string Name, object? Value)[] args)
    {
        if (!SameNames(s.Names, args))
        {
            // Where each name binds, worked out once per set of names; a name the statement lacks is not bound.
            var slots = new int[args.Length];
            var bound = 0;
            for (var i = 0; i < args.Length; i++)
            {
                slots[i] = Slot(s.Handle, s.ParameterCount, args[i].Name);
                if (slots[i] > 0) bound++;
            }
            if (bound < s.ParameterCount) throw new InvalidOperationException("a statement parameter has no value: " + Missing(s.Handle, s.ParameterCount, args));
            s.Names = [.. args.Select(a => a.Name)];
            s.Slots = slots;
        }
        for (var i = 0; i < args.Length; i++)
            if (s.Slots[i] > 0) CheckBind(BindValue(s.Handle, s.Slots[i], args[i].Value));
    }

    private static bool SameNames(string[] names, (string Name, object? Value)[] args)
    {
        if (names.Length != args.Length) return false;
        for (var i = 0; i < names.Length; i++)
            if (!string.Equals(names[i], args[i].Name, StringComparison.Ordinal)) return false;
        return true;
    }

    private static int Slot(IntPtr stmt, int count, string name)
    {
        for (var i = 1; i <= count; i++)
        {
            var own = Utf8(sqlite3_bind_parameter_name(stmt, i));
            if (own == null) continue;
            // "rid" names @rid, $rid or :rid, as a parameter without its prefix does in Microsoft.Data.Sqlite.
            if (string.Equals(own, name, StringComparison.Ordinal) || (own.Length == name.Length + 1 && own.AsSpan(1).SequenceEqual(name)))
                return i;
        }
        return 0;
    }

    private static string Missing(IntPtr stmt, int count, (string Name, object? Value)[] args)
    {
        var missing = new List<string>();
        for (var i = 1; i <= count; i++)
        {
            var own = Utf8(sqlite3_bind_parameter_name(stmt, i)) ?? "?" + i.ToString(CultureInfo.InvariantCulture);
            if (!args.Any(a => Slot(stmt, count, a.Name) == i)) missing.Add(own);
        }
        return string.Join(", ", missing);
    }

    private static readonly byte[] NotNullEmpty = [0];

    private static int BindValue(IntPtr stmt, int slot, object? value)
    {
        switch (value)
        {
            case null or DBNull: return sqlite3_bind_null(stmt, slot);
            case long l: return sqlite3_bind_int64(stmt, slot, l);
            case int i: return sqlite3_bind_int64(stmt, slot, i);
            case double d: return sqlite3_bind_double(stmt, slot, d);
            case string s: return BindText(stmt, slot, s);
            case bool b: return sqlite3_bind_int64(stmt, slot, b ? 1 : 0);
            case byte[] bytes:
                // Never a null pointer: an empty array binds a zero-length blob, not NULL.
                fixed (byte* p = bytes.Length > 0 ? bytes : NotNullEmpty)
                    return sqlite3_bind_blob(stmt, slot, p, bytes.Length, Transient);
            case float f: return sqlite3_bind_double(stmt, slot, f);
            case short or byte or sbyte or ushort or uint or Enum:
                return sqlite3_bind_int64(stmt, slot, Convert.ToInt64(value, CultureInfo.InvariantCulture));
            default: throw new NotSupportedException("no SQLite binding for a value of type " + value.GetType().Name);
        }
    }

    private static int BindText(IntPtr stmt, int slot, string s)
    {
        var length = Encoding.UTF8.GetMaxByteCount(s.Length);
        // Never empty, so never a null pointer: an empty text binds '' rather than NULL.
        Span<byte> buffer = length < 512 ? stackalloc byte[512] : new byte[length];
        var n = Encoding.UTF8.GetBytes(s, buffer);
        fixed (byte* p = buffer)
            return sqlite3_bind_text(stmt, slot, p, n, Transient);
    }

    private static void Check(IntPtr db, int rc)
    {
        if (rc is not (Ok or Row or Done)) Fail(db, rc);
    }

    private static void CheckBind(int rc)
    {
        if (rc != Ok) FailBind(rc);
    }

    // The failures are made apart from the statements' own code: the exception's type lives in the ADO provider's
    // assembly, which the game's process then loads only when a statement fails.
    [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    private static void Fail(IntPtr db, int rc) => throw Error(db, rc);

    [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    private static void FailBind(int rc) =>
        throw new SqliteException($"SQLite Error {rc & 0xff}: a value could not be bound.", rc & 0xff, rc);

    [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    private static void FailOpen(IntPtr db, int rc)
    {
        var error = Error(db, rc);
        _ = sqlite3_close_v2(db);
        throw error;
    }

    private static SqliteException Error(IntPtr db, int rc)
    {
        var extended = db == IntPtr.Zero ? rc : sqlite3_extended_errcode(db);
        var message = (db == IntPtr.Zero ? null : Utf8(sqlite3_errmsg(db))) ?? "unknown error";
        return new SqliteException($"SQLite Error {rc & 0xff}: '{message}'.", rc & 0xff, extended);
    }

    public void Dispose()
    {
        foreach (var s in _kept.Values) _ = sqlite3_finalize(s.Handle);
        _kept.Clear();
        _ = sqlite3_close_v2(_db);
    }

    /// <summary>The current row of a statement being read; valid only inside the map it is handed to.</summary>
    private sealed class RowReader : DbDataReader
    {
        public IntPtr Stmt;

        public static object? Value(IntPtr stmt, int i) => sqlite3_column_type(stmt, i) switch
        {
            Integer => sqlite3_column_int64(stmt, i),
            Float => sqlite3_column_double(stmt, i),
            Text => TextOf(stmt, i),
            Blob => BlobOf(stmt, i),
            _ => null,
        };

        private static string TextOf(IntPtr stmt, int i)
        {
            var p = sqlite3_column_text(stmt, i);
            return p == null ? "" : Encoding.UTF8.GetString(p, sqlite3_column_bytes(stmt, i));
        }

        private static byte[] BlobOf(IntPtr stmt, int i)
        {
            var p = sqlite3_column_blob(stmt, i);
            return p == null ? [] : new ReadOnlySpan<byte>(p, sqlite3_column_bytes(stmt, i)).ToArray();
        }

        private IntPtr Current => Stmt != IntPtr.Zero ? Stmt : throw new InvalidOperationException("the row is read only inside its map");

        private int NotNull(int i) =>
            sqlite3_column_type(Current, i) != Null ? i : throw new InvalidCastException($"the value in column {i} is NULL");

        public override int FieldCount => sqlite3_column_count(Current);
        public override bool IsDBNull(int ordinal) => sqlite3_column_type(Current, ordinal) == Null;
        public override long GetInt64(int ordinal) => sqlite3_column_int64(Current, NotNull(ordinal));
        public override int GetInt32(int ordinal) => checked((int)GetInt64(ordinal));
        public override short GetInt16(int ordinal) => checked((short)GetInt64(ordinal));
        public override byte GetByte(int ordinal) => checked((byte)GetInt64(ordinal));
        public override bool GetBoolean(int ordinal) => GetInt64(ordinal) != 0;
        public override double GetDouble(int ordinal) => sqlite3_column_double(Current, NotNull(ordinal));
        public override float GetFloat(int ordinal) => (float)GetDouble(ordinal);
        public override decimal GetDecimal(int ordinal) => (decimal)GetDouble(ordinal);
        public override string GetString(int ordinal) => TextOf(Current, NotNull(ordinal));
        public override char GetChar(int ordinal) => GetString(ordinal)[0];
        public override object GetValue(int ordinal) => Value(Current, ordinal) ?? DBNull.Value;
        public override object this[int ordinal] => GetValue(ordinal);
        public override object this[string name] => GetValue(GetOrdinal(name));
        public override string GetName(int ordinal) => Utf8(sqlite3_column_name(Current, ordinal)) ?? "";
        public override string GetDataTypeName(int ordinal) => Utf8(sqlite3_column_decltype(Current, ordinal)) ?? "";

        public override int GetOrdinal(string name)
        {
            for (var i = 0; i < FieldCount; i++)
                if (string.Equals(GetName(i), name, StringComparison.OrdinalIgnoreCase)) return i;
            throw new ArgumentOutOfRangeException(nameof(name), name, "no such column");
        }

        public override Type GetFieldType(int ordinal) => sqlite3_column_type(Current, ordinal) switch
        {
            Integer => typeof(long),
            Float => typeof(double),
            Blob => typeof(byte[]),
            _ => typeof(string),
        };

        public override int GetValues(object[] values)
        {
            var n = Math.Min(values.Length, FieldCount);
            for (var i = 0; i < n; i++) values[i] = GetValue(i);
            return n;
        }

        public override long GetBytes(int ordinal, long dataOffset, byte[]? buffer, int bufferOffset, int length)
        {
            var blob = BlobOf(Current, NotNull(ordinal));
            if (buffer == null) return blob.Length;
            var n = (int)Math.Max(0, Math.Min(length, blob.Length - dataOffset));
            Array.Copy(blob, dataOffset, buffer, bufferOffset, n);
            return n;
        }

        public override long GetChars(int ordinal, long dataOffset, char[]? buffer, int bufferOffset, int length)
        {
            var text = GetString(ordinal);
            if (buffer == null) return text.Length;
            var n = (int)Math.Max(0, Math.Min(length, text.Length - dataOffset));
            text.CopyTo((int)dataOffset, buffer, bufferOffset, n);
            return n;
        }

        public override DateTime GetDateTime(int ordinal) => DateTime.Parse(GetString(ordinal), CultureInfo.InvariantCulture);
        public override Guid GetGuid(int ordinal) => Guid.Parse(GetString(ordinal));

        // A map sees one row at a time and never steps the statement itself.
        public override bool Read() => throw new InvalidOperationException("the store steps the rows itself");
        public override bool NextResult() => false;
        public override bool HasRows => true;
        public override bool IsClosed => Stmt == IntPtr.Zero;
        public override int Depth => 0;
        public override int RecordsAffected => -1;
        public override IEnumerator GetEnumerator() => throw new NotSupportedException("the rows are handed to a map one at a time");
    }
}
