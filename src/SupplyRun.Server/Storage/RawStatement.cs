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

    /// <summary>Runs the statement once with the row's values bound to ?1, ?2, …</summary>
    public void Run(EncodedRow row)
    {
        try
        {
            for (var i = 0; i < row.Count; i++)
            {
                var rc = row.IsNull(i) ? raw.sqlite3_bind_null(_statement, i + 1) : raw.sqlite3_bind_text(_statement, i + 1, row.Utf8(i));
                SqliteException.ThrowExceptionForRC(rc, _connection.Handle);
            }

            Step();
        }
        finally
        {
            raw.sqlite3_clear_bindings(_statement);
        }
    }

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
