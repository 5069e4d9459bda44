using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Vastrel.Server.Storage.Sqlite;

/// <summary>
/// One compiled statement run straight on SQLite, kept by its connection. The store's hot reads
/// and writes go through this rather than through commands: a command binds each parameter by
/// looking its name up anew, makes parameter and reader objects every time and counts handles
/// on every call, which cost more than SQLite's own work for a row or two. Bind every parameter,
/// step through the rows, and <see cref="Reset"/> when done (the next use resets it too).
/// </summary>
sealed class BareStatement : IDisposable
{
    readonly sqlite3 db;
    readonly sqlite3_stmt stmt;
    readonly nint handle;
    // Parameter numbers by name, looked up once per name.
    readonly Dictionary<string, int> indexes = new(StringComparer.Ordinal);

    BareStatement(sqlite3 db, sqlite3_stmt stmt)
    {
        this.db = db;
        this.stmt = stmt;
        handle = stmt.DangerousGetHandle();
    }

    public static BareStatement Prepare(sqlite3 db, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out var stmt, out string tail);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            throw Failure(db, rc);
        }
        // Only the first statement of a text is compiled: a second one would silently never run.
        if (!string.IsNullOrWhiteSpace(tail))
        {
            stmt.Dispose();
            throw new ArgumentException("One statement at a time: \"" + tail.Trim() + "\" would not run", nameof(sql));
        }
        return new BareStatement(db, stmt);
    }

    public BareStatement Bind(string name, object? value)
    {
        if (!indexes.TryGetValue(name, out int index))
        {
            index = raw.sqlite3_bind_parameter_index(stmt, name);
            if (index == 0) throw new ArgumentException($"The statement has no parameter {name}", nameof(name));
            indexes.Add(name, index);
        }
        int rc = value switch
        {
            null or DBNull => raw.sqlite3_bind_null(stmt, index),
            // An empty span would reach SQLite as no pointer at all, which binds NULL.
            string { Length: 0 } => raw.sqlite3_bind_text(stmt, index, ""),
            string s => raw.sqlite3_bind_text16(stmt, index, s.AsSpan()),
            int i => raw.sqlite3_bind_int64(stmt, index, i),
            long l => raw.sqlite3_bind_int64(stmt, index, l),
            bool b => raw.sqlite3_bind_int64(stmt, index, b ? 1 : 0),
            byte[] { Length: 0 } => raw.sqlite3_bind_zeroblob(stmt, index, 0),
            byte[] bytes => raw.sqlite3_bind_blob(stmt, index, bytes),
            _ => throw new ArgumentException($"No way to bind a {value.GetType().Name}", nameof(value)),
        };
        if (rc != raw.SQLITE_OK) throw Failure(db, rc);
        return this;
    }

    /// <summary>Moves to the next row; false when there is none (the statement has run to its end).</summary>
    public bool Step()
    {
        int rc = raw.sqlite3_step(stmt);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE) return false;
        var failure = Failure(db, rc);
        raw.sqlite3_reset(stmt);
        throw failure;
    }

    /// <summary>Runs a statement that returns no rows, to its end; the rows it changed.</summary>
    public int Execute()
    {
        try
        {
            while (Step()) { }
            return raw.sqlite3_changes(db);
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>The first column of the first row as an integer; 0 when there is no row or it is NULL.</summary>
    public long Scalar()
    {
        try
        {
            return Step() ? Long(0) : 0;
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>Ends the run: the statement lets go of what it read, and its parameters may be bound again.</summary>
    public void Reset() => raw.sqlite3_reset(stmt);

    public int Int(int column) => SqliteColumns.Direct ? SqliteColumns.column_int(handle, column) : raw.sqlite3_column_int(stmt, column);

    public long Long(int column) => SqliteColumns.Direct ? SqliteColumns.column_int64(handle, column) : raw.sqlite3_column_int64(stmt, column);

    public bool IsNull(int column) =>
        (SqliteColumns.Direct ? SqliteColumns.column_type(handle, column) : raw.sqlite3_column_type(stmt, column)) == raw.SQLITE_NULL;

    /// <summary>A text column; NULL reads as "".</summary>
    public unsafe string Text(int column)
    {
        if (!SqliteColumns.Direct) return raw.sqlite3_column_text(stmt, column).utf8_to_string() ?? "";
        byte* p = SqliteColumns.column_text(handle, column);
        return p is null ? "" : Encoding.UTF8.GetString(p, SqliteColumns.column_bytes(handle, column));
    }

    /// <summary>A blob column; NULL reads as null.</summary>
    public unsafe byte[]? Blob(int column)
    {
        if (IsNull(column)) return null;
        if (!SqliteColumns.Direct) return raw.sqlite3_column_blob(stmt, column).ToArray();
        byte* p = SqliteColumns.column_blob(handle, column);
        return p is null ? [] : new ReadOnlySpan<byte>(p, SqliteColumns.column_bytes(handle, column)).ToArray();
    }

    public void Dispose() => stmt.Dispose();

    internal static SqliteException Failure(sqlite3 db, int rc) =>
        // The primary code, as commands report it, whether or not the connection gives extended codes.
        new(raw.sqlite3_errmsg(db).utf8_to_string(), rc & 0xFF, raw.sqlite3_extended_errcode(db));
}
