using System.Data.Common;
using Npgsql;
using SupplyRun.Server.Hosting;

namespace SupplyRun.Server.Storage.Postgres;

/// <summary>
/// Rows kept in a PostgreSQL database that any number of server processes share: each process batches its rows
/// through its own writer (one round trip and one commit per batch), and the unique once-only key keeps a request
/// stored once whichever process it reached and however often it came.
/// </summary>
internal sealed class PostgresRowStore : IRowStore
{
    private readonly NpgsqlDataSource _dataSource;
    private readonly RowWriter _writer;

    private PostgresRowStore(NpgsqlDataSource dataSource, RowWriter writer, string location)
    {
        _dataSource = dataSource;
        _writer = writer;
        Location = location;
    }

    public string Location { get; }

    /// <summary>The database's connection pool, which the dashboard's queries share.</summary>
    public NpgsqlDataSource DataSource => _dataSource;

    /// <summary>Connects, creates or updates the tables, and starts the writer.</summary>
    /// <exception cref="ServerStartException">The database cannot be reached or used.</exception>
    public static async Task<PostgresRowStore> OpenAsync(string connectionString, IReadOnlyList<StoredTable> tables, ILogger log, CancellationToken cancellationToken)
    {
        var location = PostgresConnection.Describe(connectionString);
        var dataSource = NpgsqlDataSource.Create(connectionString);
        try
        {
            await PostgresSchema.EnsureAsync(dataSource, tables, cancellationToken);
        }
        catch (Exception e) when (e is DbException or TimeoutException or System.Net.Sockets.SocketException)
        {
            await dataSource.DisposeAsync();
            throw new ServerStartException($"Events database '{location}' cannot be used: {e.Message}", e);
        }

        return new PostgresRowStore(dataSource, new RowWriter(new PostgresBatchSink(dataSource, tables), log), location);
    }

    public Task StoreAsync(EncodedRow row, CancellationToken cancellationToken) => _writer.StoreAsync(row, cancellationToken);

    public async Task<IReadOnlyList<object?[]>> ReadNewestAsync(StoredTable table, int limit, string? name, CancellationToken cancellationToken)
    {
        var columns = table.AllColumns();
        // The same statement as SQLite's, with PostgreSQL's parameter marks.
        var sql = RowReader.ListSql(table, filtered: name is not null).Replace("$limit", "$1", StringComparison.Ordinal).Replace("$name", "$2", StringComparison.Ordinal);
        try
        {
            await using var command = _dataSource.CreateCommand(sql);
            command.Parameters.Add(new NpgsqlParameter { Value = (long)Math.Clamp(limit, 1, RowReader.MaxLimit) });
            if (name is not null)
            {
                command.Parameters.Add(new NpgsqlParameter { Value = name });
            }

            var rows = new List<object?[]>();
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                var row = new object?[columns.Count];
                for (var i = 0; i < columns.Count; i++)
                {
                    row[i] = await reader.IsDBNullAsync(i, cancellationToken) ? null : reader.GetValue(i);
                }

                rows.Add(row);
            }

            return rows;
        }
        catch (Exception e) when (e is DbException or TimeoutException)
        {
            throw new StoreUnavailableException("the events database cannot be read just now: " + e.Message, e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _writer.DisposeAsync();
        await _dataSource.DisposeAsync();
    }
}
