using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace SupplyRun.Server.Storage;

/// <summary>
/// A table's INSERT, prepared once on the writer's connection, its values bound by position as
/// text parameters. Binding straight onto the statement costs a fraction of the per-parameter
/// name lookups of <see cref="SqliteCommand"/>, and the single writer is the server's bottleneck.
/// </summary>
internal sealed class PreparedInsert : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly sqlite3_stmt _statement;

    public PreparedInsert(SqliteConnection connection, StoredTable table)
    {
        _connection = connection;
        var rc = raw.sqlite3_prepare_v2(connection.Handle, table.InsertSql(), out _statement);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    /// <summary>Inserts one row inside the connection's current transaction.</summary>
    public void Execute(string receivedAt, IReadOnlyList<string?> values, string rawQuery)
    {
        try
        {
            Bind(1, receivedAt);
            for (var i = 0; i < values.Count; i++)
            {
                Bind(i + 2, values[i]);
            }

            Bind(values.Count + 2, rawQuery);
            var rc = raw.sqlite3_step(_statement);
            if (rc != raw.SQLITE_DONE)
            {
                SqliteException.ThrowExceptionForRC(rc, _connection.Handle);
            }
        }
        finally
        {
            raw.sqlite3_reset(_statement);
            raw.sqlite3_clear_bindings(_statement);
        }
    }

    public void Dispose() => _statement.Dispose();

    private void Bind(int position, string? value)
    {
        var rc = value is null ? raw.sqlite3_bind_null(_statement, position) : raw.sqlite3_bind_text(_statement, position, value);
        SqliteException.ThrowExceptionForRC(rc, _connection.Handle);
    }
}
