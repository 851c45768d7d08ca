using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace SupplyRun.Server.Storage;

/// <summary>
/// A statement prepared once on the writer's connection and run many times, its values bound by
/// position. The single writer is the server's bottleneck, and binding straight onto the statement
/// costs a fraction of <see cref="SqliteCommand"/>'s per-parameter name lookups and re-preparing.
/// </summary>
internal sealed class RawStatement : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly sqlite3_stmt _statement;

    public RawStatement(SqliteConnection connection, string sql)
    {
        _connection = connection;
        var rc = raw.sqlite3_prepare_v2(connection.Handle, sql, out _statement);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    /// <summary>Binds one value to ?<paramref name="position"/> (from 1); text in UTF-8, or NULL.</summary>
    public void Bind(int position, bool isNull, ReadOnlySpan<byte> utf8)
    {
        var rc = isNull ? raw.sqlite3_bind_null(_statement, position) : raw.sqlite3_bind_text(_statement, position, utf8);
        SqliteException.ThrowExceptionForRC(rc, _connection.Handle);
    }

    /// <summary>Runs the statement once with the values bound, then clears them.</summary>
    public void RunBound()
    {
        try
        {
            Step();
        }
        finally
        {
            ClearBindings();
        }
    }

    public void ClearBindings() => raw.sqlite3_clear_bindings(_statement);

    /// <summary>Runs a statement without parameters (BEGIN, COMMIT, ROLLBACK).</summary>
    public void Run() => Step();

    public void Dispose() => _statement.Dispose();

    private void Step()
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
}
