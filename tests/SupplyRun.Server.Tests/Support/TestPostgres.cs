using Npgsql;

namespace SupplyRun.Server.Tests.Support;

/// <summary>
/// The PostgreSQL server the tests may use, named by <see cref="Variable"/> (a connection string or a
/// postgresql:// address of a user who may create databases; <c>.ci/run</c> starts a throwaway cluster and sets
/// it). Each test gets a database of its own, dropped afterwards. Without one, PostgreSQL tests skip with the
/// reason, and under <c>CI=true</c> they fail.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "SUPPLYRUN_TEST_POSTGRES";

    /// <summary>Skips (or, under CI, fails) the calling test when no PostgreSQL is given.</summary>
    public static string AdminConnection()
    {
        var given = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrWhiteSpace(given))
        {
            Assert.True(SupplyRun.Server.Storage.Postgres.PostgresConnection.TryParse(given, out var connection, out var error), $"{Variable}: {error}");
            return connection;
        }

        var reason = $"No PostgreSQL for the tests: set {Variable} to a connection string (.ci/run starts one).";
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            Assert.Fail("CI=true needs PostgreSQL for the store tests. " + reason);
        }

        Skip.If(true, reason);
        return "";
    }

    /// <summary>A new, empty database; returns its connection string. Drop it with <see cref="DropAsync"/>.</summary>
    public static async Task<string> CreateDatabaseAsync()
    {
        var admin = AdminConnection();
        var name = "supplyrun_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            // A database name cannot be a parameter; this one is made here of letters, digits and '_'.
            await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
            await create.ExecuteNonQueryAsync();
        }

        return new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = false }.ConnectionString;
    }

    public static async Task DropAsync(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        await using var connection = new NpgsqlConnection(AdminConnection());
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
