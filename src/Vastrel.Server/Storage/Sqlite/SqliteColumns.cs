using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Vastrel.Server.Storage.Sqlite;

/// <summary>
/// Columns of the current row, read straight from SQLite. A bag is some 16 columns by up to 30
/// rows, and each read through the provider's wrapper pays for a safe-handle count and a full
/// transition out of managed code; together that was most of a bag read. The integer reads only
/// copy a value out of the statement, never block or call back, so they run without the
/// transition. When the library does not answer under its usual name, the wrapper reads them.
/// </summary>
static partial class SqliteColumns
{
    const string Library = "e_sqlite3";

    /// <summary>Whether this process reaches the provider's own library directly.</summary>
    public static readonly bool Direct = Probe();

    /// <summary>A NOT NULL integer column (a NULL reads as 0).</summary>
    public static int Int(SqliteDataReader r, int column) =>
        Direct ? column_int(r.Handle!.DangerousGetHandle(), column) : raw.sqlite3_column_int(r.Handle!, column);

    public static long Long(SqliteDataReader r, int column) =>
        Direct ? column_int64(r.Handle!.DangerousGetHandle(), column) : raw.sqlite3_column_int64(r.Handle!, column);

    public static bool IsNull(SqliteDataReader r, int column) =>
        (Direct ? column_type(r.Handle!.DangerousGetHandle(), column) : raw.sqlite3_column_type(r.Handle!, column)) == raw.SQLITE_NULL;

    static bool Probe()
    {
        try
        {
            // The same library as the provider's: the same version, and the same handles.
            return libversion_number() == raw.sqlite3_libversion_number();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport(Library, EntryPoint = "sqlite3_column_int"), SuppressGCTransition]
    internal static partial int column_int(nint statement, int column);

    [LibraryImport(Library, EntryPoint = "sqlite3_column_int64"), SuppressGCTransition]
    internal static partial long column_int64(nint statement, int column);

    [LibraryImport(Library, EntryPoint = "sqlite3_column_type"), SuppressGCTransition]
    internal static partial int column_type(nint statement, int column);

    [LibraryImport(Library, EntryPoint = "sqlite3_column_bytes"), SuppressGCTransition]
    internal static partial int column_bytes(nint statement, int column);

    // These may convert the value in place (and allocate), so they keep the transition.
    [LibraryImport(Library, EntryPoint = "sqlite3_column_text")]
    internal static unsafe partial byte* column_text(nint statement, int column);

    [LibraryImport(Library, EntryPoint = "sqlite3_column_blob")]
    internal static unsafe partial byte* column_blob(nint statement, int column);

    [LibraryImport(Library, EntryPoint = "sqlite3_libversion_number")]
    private static partial int libversion_number();
}
