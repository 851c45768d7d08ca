using Microsoft.Data.Sqlite;
using SupplyRun.Server.Hosting;

namespace SupplyRun.Server.Storage;

/// <summary>The SQLite file of received events: WAL journal, one writer, any number of readers.</summary>
internal static class EventDatabase
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>The file a damaged database is moved to before a new one is made.</summary>
    public static string SetAsidePath(string path) => path + ".corrupt";

    /// <summary>
    /// Opens (creating when missing) the file for writing and makes sure the tables exist in the
    /// layout of each table. A file that is not a database, or is damaged, is set aside and a new one is made.
    /// </summary>
    /// <exception cref="ServerStartException">The file or its folder cannot be used.</exception>
    public static SqliteConnection OpenWriter(string path, IReadOnlyList<StoredTable> tables, bool syncEveryCommit, ILogger log)
    {
        var fullPath = Path.GetFullPath(path);
        try
        {
            try
            {
                return OpenWriterOnce(fullPath, tables, syncEveryCommit);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
            {
                var aside = SetAside(fullPath);
                log.LogError("Events database '{Path}' is damaged ({Reason}); it was set aside as '{Aside}' and a new one started.", fullPath, e.Message, aside);
                return OpenWriterOnce(fullPath, tables, syncEveryCommit);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"Events database '{fullPath}' cannot be opened: {e.Message}", e);
        }
    }

    /// <summary>A connection to an existing database for background work; the caller disposes it.</summary>
    public static SqliteConnection OpenBackground(string path)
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

    public static long Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static SqliteConnection OpenWriterOnce(string fullPath, IReadOnlyList<StoredTable> tables, bool syncEveryCommit)
    {
        var folder = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var connection = new SqliteConnection(ConnectionString(fullPath, SqliteOpenMode.ReadWriteCreate));
        try
        {
            connection.Open();
            WaitWhenBusy(connection);
            Execute(connection, "PRAGMA journal_mode = WAL;");
            // NORMAL: a commit is in the log file before its senders hear 204, so an accepted event
            // survives a crash of the server or the game; only an OS crash or power cut can lose the
            // last commits. FULL syncs the log at every commit (see bench/README.md for its cost).
            Execute(connection, syncEveryCommit ? "PRAGMA synchronous = FULL;" : "PRAGMA synchronous = NORMAL;");
            // The writer never checkpoints: WalCheckpointer does, from its own connection, and bounds the log.
            Execute(connection, "PRAGMA wal_autocheckpoint = 0;");
            Execute(connection, $"PRAGMA journal_size_limit = {WalCheckpointer.WalLimitBytes};");
            // One transaction: a file is never left with neither key, nor with half its tables brought up to date.
            Execute(connection, "BEGIN IMMEDIATE;");
            foreach (var table in tables)
            {
                Execute(connection, table.CreateSql());
                if (!HasColumn(connection, table.Name, StoredTable.QueryHashColumn))
                {
                    // A file from before requests were told apart by their hash: its older rows keep none.
                    Execute(connection, table.AddQueryHashSql());
                }

                // A file from before the time-led key gets it here, and loses the key on the hash alone that it replaces.
                Execute(connection, table.OnceIndexSql());
                if (table.DropReplacedIndexSql() is { } drop)
                {
                    Execute(connection, drop);
                }
            }

            Execute(connection, "COMMIT;");

            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static bool HasColumn(SqliteConnection connection, string table, string column)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM pragma_table_info($table) WHERE name = $column";
        command.Parameters.AddWithValue("$table", table);
        command.Parameters.AddWithValue("$column", column);
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    private static string SetAside(string fullPath)
    {
        var aside = SetAsidePath(fullPath);
        File.Move(fullPath, aside, overwrite: true);
        // The log and shared-memory index belong to the damaged file; the new one must not replay them.
        if (File.Exists(fullPath + "-wal"))
        {
            File.Move(fullPath + "-wal", aside + "-wal", overwrite: true);
        }

        File.Delete(fullPath + "-shm");
        return aside;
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
}
