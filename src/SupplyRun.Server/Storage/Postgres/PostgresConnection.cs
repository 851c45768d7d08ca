using Npgsql;

namespace SupplyRun.Server.Storage.Postgres;

/// <summary>
/// How the server is told to use PostgreSQL: a <c>postgresql://user:password@host:port/database?option=value</c>
/// address (as psql takes it) or an Npgsql connection string (<c>Host=…;Database=…</c>).
/// </summary>
internal static class PostgresConnection
{
    /// <summary>Whether <paramref name="database"/> (the value of <c>--db</c>) is a PostgreSQL address rather than a SQLite path.</summary>
    public static bool IsAddress(string database) =>
        database.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
        || database.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The Npgsql connection string of an address or connection string; false with a reason when it is neither.</summary>
    public static bool TryParse(string text, out string connectionString, out string error)
    {
        connectionString = "";
        error = "";
        try
        {
            var builder = IsAddress(text) ? FromAddress(text) : new NpgsqlConnectionStringBuilder(text);
            if (string.IsNullOrEmpty(builder.Host))
            {
                error = "the PostgreSQL connection names no host";
                return false;
            }

            connectionString = builder.ConnectionString;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or UriFormatException or KeyNotFoundException)
        {
            // The message of a rejected connection string can quote it, password and all: give only the kind of fault.
            error = "the PostgreSQL connection is not a valid postgresql:// address or connection string";
            return false;
        }
    }

    /// <summary>Host, port and database of a connection string, for log lines: never the user's password.</summary>
    public static string Describe(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        return $"postgresql://{builder.Host}:{builder.Port}/{builder.Database}";
    }

    private static NpgsqlConnectionStringBuilder FromAddress(string address)
    {
        var uri = new Uri(address);
        var builder = new NpgsqlConnectionStringBuilder { Host = Uri.UnescapeDataString(uri.Host) };
        if (uri.Port > 0)
        {
            builder.Port = uri.Port;
        }

        var userInfo = uri.UserInfo.Split(':', 2);
        if (userInfo[0].Length > 0)
        {
            builder.Username = Uri.UnescapeDataString(userInfo[0]);
        }

        if (userInfo.Length > 1)
        {
            builder.Password = Uri.UnescapeDataString(userInfo[1]);
        }

        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0)
        {
            builder.Database = database;
        }

        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split('=', 2);
            builder[Uri.UnescapeDataString(parts[0])] = parts.Length > 1 ? Uri.UnescapeDataString(parts[1]) : "";
        }

        return builder;
    }
}
