/*
 * Prints the newest rows of one stored table, read from PostgreSQL when a connection is configured
 * and otherwise from the database file. Both branches fill the same rows and location, so the
 * formatting after them does not depend on the store. A PostgreSQL start or availability error, or
 * a missing file, gives a message on the error writer and exit code 1 before any row is printed.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using SupplyRun.Server.Hosting;
using SupplyRun.Server.Storage;
using SupplyRun.Server.Storage.Postgres;

namespace SupplyRun.Server.Cli;

/// <summary>Prints stored rows one a line: id, time received, then every field that was sent as key=value.</summary>
internal static class StoredRowPrinter
{
    /// <summary>
    /// Leaves non-ASCII letters and characters such as &lt; and &amp; readable, while quotes,
    /// backslashes and control characters are still escaped.
    /// </summary>
    private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <returns>The process exit code.</returns>
    public static async Task<int> PrintAsync(ServerOptions options, StoredTable table, int limit, string? name, TextWriter output, TextWriter errors)
    {
        IReadOnlyList<object?[]> rows;
        string location;
        if (options.PostgresConnection is { } connection)
        {
            try
            {
                await using var store = await PostgresRowStore.OpenAsync(connection, StoredTables.All, NullLogger.Instance, CancellationToken.None);
                location = store.Location;
                rows = await store.ReadNewestAsync(table, limit, name, CancellationToken.None);
            }
            catch (Exception e) when (e is ServerStartException or StoreUnavailableException)
            {
                await errors.WriteLineAsync(e.Message);
                return 1;
            }
        }
        else
        {
            location = Path.GetFullPath(options.DatabasePath);
            if (!File.Exists(location))
            {
                await errors.WriteLineAsync($"No events database at '{location}'.");
                return 1;
            }

            rows = RowReader.ReadNewest(location, table, limit, name);
        }

        var columns = table.AllColumns();
        foreach (var row in rows)
        {
            // The first two columns are printed without their names and must not be null; the
            // second must be a string.
            var line = new List<string> { Convert.ToString(row[0], System.Globalization.CultureInfo.InvariantCulture)!, (string)row[1]! };
            // Skips the two columns already printed and the table's last column, which is not
            // shown: with 6 columns, i takes 2, 3 and 4.
            for (var i = 2; i < columns.Count - 1; i++)
            {
                // A null fails this test, so a field without a value is left out, while an empty
                // string is kept.
                if (row[i] is string value)
                {
                    line.Add(columns[i] + "=" + Show(value));
                }
            }

            output.WriteLine(string.Join(' ', line));
        }

        var filter = name is null ? "" : $" named '{name}'";
        output.WriteLine($"{rows.Count} {table.Name}{filter} (newest last) in '{location}'.");
        return 0;
    }

    // Quoted when it holds spaces, quotes or control characters, which are escaped: a stored value
    // never moves the terminal's cursor or splits a line.
    private static string Show(string value)
    {
        var encoded = JsonEncodedText.Encode(value, Encoder).ToString();
        // Bare only when encoding changed nothing and there is no space: abc stays abc, a b gains
        // quotes, and an empty value prints as a pair of quotes.
        return value.Length > 0 && encoded == value && !value.Contains(' ', StringComparison.Ordinal) ? value : "\"" + encoded + "\"";
    }
}
