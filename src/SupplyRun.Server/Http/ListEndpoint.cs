using System.Globalization;
using Microsoft.Data.Sqlite;
using SupplyRun.Server.Storage;

namespace SupplyRun.Server.Http;

/// <summary>
/// "?limit=N&amp;name=X": the newest stored rows as a JSON array, newest last. Answered only to
/// clients on this machine, because the rows hold device and advertising identifiers.
/// </summary>
internal static class ListEndpoint
{
    public const string Limit = "limit";
    public const string Name = "name";

    public static async Task HandleAsync(HttpContext context, string databasePath, StoredTable table, ILogger log)
    {
        if (!Loopback.IsLocal(context))
        {
            await Loopback.RefuseAsync(context, "listing");
            return;
        }

        var raw = RawQuery.Of(context);
        if (!StrictQuery.TryParse(raw, out var query, out var error) || !TryReadLimit(query, out var limit, out error))
        {
            await PlainAnswers.BadRequestAsync(context, error);
            return;
        }

        var unknown = query.Keys.FirstOrDefault(k => k is not (Limit or Name));
        if (unknown is not null)
        {
            await PlainAnswers.BadRequestAsync(context, $"unknown parameter '{unknown}'");
            return;
        }

        List<object?[]> rows;
        try
        {
            rows = RowReader.ReadNewest(databasePath, table, limit, query[Name]);
        }
        catch (SqliteException e)
        {
            log.LogWarning("Could not list {Table}: {Reason}", table.Name, e.Message);
            await PlainAnswers.WriteAsync(context, StatusCodes.Status503ServiceUnavailable, "the events database cannot be read just now");
            return;
        }

        await using var json = JsonAnswer.Start(context);
        RowReader.WriteJson(json, table, rows);
        await json.FlushAsync(context.RequestAborted);
    }

    /// <summary>Missing: the default; above the maximum: the maximum; not a positive integer: refused.</summary>
    private static bool TryReadLimit(StrictQuery query, out int limit, out string error)
    {
        error = "";
        limit = RowReader.DefaultLimit;
        var text = query[Limit];
        if (text is null)
        {
            return true;
        }

        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < 1)
        {
            error = "limit must be a positive integer";
            return false;
        }

        limit = (int)Math.Min(value, RowReader.MaxLimit);
        return true;
    }
}
