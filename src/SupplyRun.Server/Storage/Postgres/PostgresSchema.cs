using Npgsql;

namespace SupplyRun.Server.Storage.Postgres;

/// <summary>Creates the tables, or brings older ones up to date, when a server starts.</summary>
internal static class PostgresSchema
{
    // Any number of server processes may start at once against the same database: one at a time creates the tables.
    private const long SchemaLock = 0x5355_5050_4c59;

    /// <summary>
    /// Held shared by every transaction that inserts rows, from before it takes its ids until it ends: whoever holds
    /// it alone knows that every id taken so far has committed or never will.
    /// </summary>
    public const long InsertLock = 0x5355_5049_4e53;

    // Ids are taken in the order rows are inserted, so listing by id shows the order of arrival.
    private const string IdColumn = "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    public static async Task EnsureAsync(NpgsqlDataSource dataSource, IEnumerable<StoredTable> tables, CancellationToken cancellationToken)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await using (var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1)", connection, transaction))
        {
            command.Parameters.Add(new NpgsqlParameter { Value = SchemaLock });
            await command.ExecuteNonQueryAsync(cancellationToken);
        }

        foreach (var table in tables)
        {
            await ExecuteAsync(connection, transaction, table.CreateSql(IdColumn), cancellationToken);
            await ExecuteAsync(connection, transaction, table.AddQueryHashSql("IF NOT EXISTS "), cancellationToken);
            // A database from before the time-led key gets it here, and loses the key on the hash alone that it replaces.
            await ExecuteAsync(connection, transaction, table.OnceIndexSql(" COLLATE \"C\""), cancellationToken);
            if (table.DropReplacedIndexSql() is { } drop)
            {
                await ExecuteAsync(connection, transaction, drop, cancellationToken);
            }
        }

        await transaction.CommitAsync(cancellationToken);
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
