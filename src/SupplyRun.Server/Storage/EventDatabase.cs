using Microsoft.Data.Sqlite;
using SupplyRun.Server.Hosting;

namespace SupplyRun.Server.Storage;

/// <summary>The SQLite file of received events: WAL journal, one writer, any number of readers.</summary>
internal static class EventDatabase
{
    /// <summary>Opens (creating when missing) the file for writing and makes sure the tables exist.</summary>
    /// <exception cref="ServerStartException">The file or its folder cannot be used.</exception>
    public static SqliteConnection OpenWriter(string path, IEnumerable<StoredTable> tables)
    {
        var fullPath = Path.GetFullPath(path);
        SqliteConnection? connection = null;
        try
        {
            var folder = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            connection = new SqliteConnection(ConnectionString(fullPath, SqliteOpenMode.ReadWriteCreate));
            connection.Open();
            WaitWhenBusy(connection);
            Execute(connection, "PRAGMA journal_mode = WAL;");
            // A commit is in the log file before its senders hear 204, so an accepted event survives a
            // crash of the server or the game; only an OS crash or power cut can lose the last commits.
            // FULL (a sync per commit) cost about a quarter of the events endpoint's throughput.
            Execute(connection, "PRAGMA synchronous = NORMAL;");
            // Checkpoints run in the background (WalCheckpointer); this one only bounds the log if that falls behind.
            Execute(connection, "PRAGMA wal_autocheckpoint = 16384;");
            Execute(connection, "PRAGMA journal_size_limit = 67108864;");
            foreach (var table in tables)
            {
                Execute(connection, table.CreateSql());
            }

            return connection;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            connection?.Dispose();
            throw new ServerStartException($"Events database '{fullPath}' cannot be opened: {e.Message}", e);
        }
    }

    /// <summary>A connection to an existing database for background checkpoints; the caller disposes it.</summary>
    public static SqliteConnection OpenCheckpointer(string path)
    {
        var connection = new SqliteConnection(ConnectionString(Path.GetFullPath(path), SqliteOpenMode.ReadWrite));
        connection.Open();
        WaitWhenBusy(connection);
        return connection;
    }

    /// <summary>A read-only connection for listing; the caller disposes it.</summary>
    public static SqliteConnection OpenReader(string path)
    {
        var connection = new SqliteConnection(ConnectionString(Path.GetFullPath(path), SqliteOpenMode.ReadOnly));
        connection.Open();
        return connection;
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // No pooling: closing a connection releases the file, so the folder can be removed after a stop.
        Pooling = false,
        DefaultTimeout = 30,
    }.ToString();

    /// <summary>
    /// Another server (the game's embedded one and a standalone one share the default file) may hold
    /// the write lock for the length of a batch: wait for it rather than fail. The writer's own
    /// statements run below <see cref="SqliteCommand"/>'s retry loop, so SQLite itself must wait.
    /// </summary>
    private static void WaitWhenBusy(SqliteConnection connection) => Execute(connection, "PRAGMA busy_timeout = 10000;");

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
