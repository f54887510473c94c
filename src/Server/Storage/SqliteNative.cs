/*
 * Declares the native SQLite entry points that run a statement by hand, with the result codes and
 * flags they use. A connection is opened, a statement prepared, its parameters bound, then stepped
 * once per row while the column calls read the current row; reset readies it for another run, and
 * finalize and close release the handles. Nothing here throws on a SQLite error: the caller must
 * compare each returned code and fetch the message itself. Text crosses as UTF-8 byte pointers.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pelagrin.Server.Storage;

/// <summary>
/// The few calls of the SQLite library (the one Microsoft.Data.Sqlite ships) the store's writer makes itself,
/// on plain handles: through the wrappers every call paid for handle reference counts, a timeout clock and a
/// statement enumerator, which together cost the writer about as much as SQLite's own work. Calls that only read or
/// bind a value and never wait skip the GC transition.
/// </summary>
internal static unsafe partial class SqliteNative
{
    private const string Library = "e_sqlite3";

    public const int Ok = 0, Row = 100, Done = 101;
    public const int Integer = 1, Float = 2, Text = 3, Blob = 4, Null = 5;
    /// <summary>
    /// Combined with OR. OpenNoMutex leaves out the connection's lock, so two threads must not use
    /// it at once. With OpenExtendedResultCodes a failure carries detail above its low byte: 261
    /// &amp; 0xFF gives 5, the plain busy code.
    /// </summary>
    public const int OpenReadWrite = 0x2, OpenCreate = 0x4, OpenNoMutex = 0x8000, OpenExtendedResultCodes = 0x02000000;
    public const uint PreparePersistent = 0x1;

    /// <summary>SQLite copies the value before the call returns.</summary>
    public static readonly IntPtr Transient = -1;

    /// <summary>
    /// A failed open usually still yields a handle, which has to be closed too.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int sqlite3_open_v2(byte* filename, out IntPtr db, int flags, IntPtr vfs);

    [LibraryImport(Library)]
    public static partial int sqlite3_close_v2(IntPtr db);

    [LibraryImport(Library)]
    public static partial int sqlite3_busy_timeout(IntPtr db, int ms);

    /// <summary>
    /// Compiles only the first statement; tail then points just past it, so a script is run by
    /// preparing again from there. Blank or comment-only text gives Ok with a zero stmt.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int sqlite3_prepare_v3(IntPtr db, byte* sql, int bytes, uint flags, out IntPtr stmt, out byte* tail);

    [LibraryImport(Library)]
    public static partial int sqlite3_finalize(IntPtr stmt);

    /// <summary>
    /// May wait for a lock or the disk, so it keeps the GC transition.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int sqlite3_step(IntPtr stmt);

    /// <summary>
    /// Keeps the bound values, and repeats the error code if the last step failed.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int sqlite3_reset(IntPtr stmt);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int sqlite3_changes(IntPtr db);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int sqlite3_total_changes(IntPtr db);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int sqlite3_stmt_readonly(IntPtr stmt);

    /// <summary>
    /// Zero between BEGIN and COMMIT or ROLLBACK; some errors roll back by themselves and make it
    /// nonzero again.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition]
    public static partial int sqlite3_get_autocommit(IntPtr db);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int sqlite3_extended_errcode(IntPtr db);

    [LibraryImport(Library)]
    public static partial byte* sqlite3_errmsg(IntPtr db);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int sqlite3_bind_parameter_count(IntPtr stmt);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial byte* sqlite3_bind_parameter_name(IntPtr stmt, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int sqlite3_bind_null(IntPtr stmt, int index);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int sqlite3_bind_int64(IntPtr stmt, int index, long value);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int sqlite3_bind_double(IntPtr stmt, int index, double value);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int sqlite3_bind_text(IntPtr stmt, int index, byte* value, int bytes, IntPtr destructor);

    /// <summary>
    /// A null pointer binds NULL, even with a length of 0, so an empty blob needs a non-null
    /// pointer.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition]
    public static partial int sqlite3_bind_blob(IntPtr stmt, int index, byte* value, int bytes, IntPtr destructor);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int sqlite3_column_count(IntPtr stmt);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int sqlite3_column_type(IntPtr stmt, int column);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial long sqlite3_column_int64(IntPtr stmt, int column);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial double sqlite3_column_double(IntPtr stmt, int column);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial byte* sqlite3_column_text(IntPtr stmt, int column);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial byte* sqlite3_column_blob(IntPtr stmt, int column);

    /// <summary>
    /// Call after the text or blob call, whose conversion can change the length.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition]
    public static partial int sqlite3_column_bytes(IntPtr stmt, int column);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial byte* sqlite3_column_name(IntPtr stmt, int column);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial byte* sqlite3_column_decltype(IntPtr stmt, int column);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static string? Utf8(byte* text) => text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
}
