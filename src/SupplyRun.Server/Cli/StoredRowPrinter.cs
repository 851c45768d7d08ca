using System.Text.Encodings.Web;
using System.Text.Json;
using SupplyRun.Server.Storage;

namespace SupplyRun.Server.Cli;

/// <summary>Prints stored rows one a line: id, time received, then every field that was sent as key=value.</summary>
internal static class StoredRowPrinter
{
    private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <returns>The process exit code.</returns>
    public static int Print(string databasePath, StoredTable table, int limit, string? name, TextWriter output, TextWriter errors)
    {
        var fullPath = Path.GetFullPath(databasePath);
        if (!File.Exists(fullPath))
        {
            errors.WriteLine($"No events database at '{fullPath}'.");
            return 1;
        }

        var rows = RowReader.ReadNewest(fullPath, table, limit, name);
        var columns = table.AllColumns();
        foreach (var row in rows)
        {
            var line = new List<string> { Convert.ToString(row[0], System.Globalization.CultureInfo.InvariantCulture)!, (string)row[1]! };
            for (var i = 2; i < columns.Count - 1; i++)
            {
                if (row[i] is string value)
                {
                    line.Add(columns[i] + "=" + Show(value));
                }
            }

            output.WriteLine(string.Join(' ', line));
        }

        var filter = name is null ? "" : $" named '{name}'";
        output.WriteLine($"{rows.Count} {table.Name}{filter} (newest last) in '{fullPath}'.");
        return 0;
    }

    // Quoted when it holds spaces, quotes or control characters, which are escaped: a stored value
    // never moves the terminal's cursor or splits a line.
    private static string Show(string value)
    {
        var encoded = JsonEncodedText.Encode(value, Encoder).ToString();
        return value.Length > 0 && encoded == value && !value.Contains(' ', StringComparison.Ordinal) ? value : "\"" + encoded + "\"";
    }
}
