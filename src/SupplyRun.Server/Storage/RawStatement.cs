using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace SupplyRun.Server.Storage;

/// <summary>
/// A statement prepared once on the mover's connection and run many times, its values bound by position. The
/// mover is the store's bottleneck, and binding straight onto the statement costs a fraction of
/// <see cref="SqliteCommand"/>'s per-parameter name lookups and re-preparing.
/// </summary>
internal sealed class RawStatement : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly sqlite3_stmt _statement;
    private readonly IntPtr _handle;

    public RawStatement(SqliteConnection connection, string sql)
    {
        _connection = connection;
        var rc = raw.sqlite3_prepare_v2(connection.Handle, sql, out _statement);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
        _handle = _statement.DangerousGetHandle();
    }

    /// <summary>
    /// Binds UTF-8 text to ?<paramref name="position"/> (from 1) in place: the bytes at <paramref name="utf8"/> must
    /// stay pinned and unchanged until <see cref="RunBound"/> or <see cref="ClearBindings"/> returns.
    /// </summary>
    public void BindPinned(int position, IntPtr utf8, int length) =>
        Check(SqliteNative.BindText(_handle, position, utf8, length, SqliteNative.Static));

    public void BindNull(int position) => Check(SqliteNative.BindNull(_handle, position));

    /// <summary>Runs the statement once with the values bound, then clears them.</summary>
    public void RunBound()
    {
        try
        {
            var rc = SqliteNative.Step(_handle);
            SqliteNative.Reset(_handle);
            if (rc != raw.SQLITE_DONE)
            {
                SqliteException.ThrowExceptionForRC(rc, _connection.Handle);
            }
        }
        finally
        {
            ClearBindings();
        }
    }

    public void ClearBindings() => SqliteNative.ClearBindings(_handle);

    /// <summary>Runs a statement without parameters (BEGIN, COMMIT, ROLLBACK).</summary>
    public void Run()
    {
        try
        {
            var rc = raw.sqlite3_step(_statement);
            if (rc != raw.SQLITE_DONE)
            {
                SqliteException.ThrowExceptionForRC(rc, _connection.Handle);
            }
        }
        finally
        {
            raw.sqlite3_reset(_statement);
        }
    }

    public void Dispose() => _statement.Dispose();

    private void Check(int rc) => SqliteException.ThrowExceptionForRC(rc, _connection.Handle);
}
