/*
 * Answers a listing request for whichever table the caller passes. The local-client check comes
 * first, then the query is parsed and checked, and only then is the store read. JSON starts once
 * the rows are in hand, so each refusal before that can still set its own status.
 */
using System.Globalization;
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

    public static async Task HandleAsync(HttpContext context, IRowStore store, StoredTable table)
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

        // Runs after the limit is read, so a query with both a bad limit and an unknown key is
        // refused for the limit.
        var unknown = query.Keys.FirstOrDefault(k => k is not (Limit or Name));
        if (unknown is not null)
        {
            await PlainAnswers.BadRequestAsync(context, $"unknown parameter '{unknown}'");
            return;
        }

        IReadOnlyList<object?[]> rows;
        try
        {
            // The name is null when the query has none.
            rows = await store.ReadNewestAsync(table, limit, query[Name], context.RequestAborted);
        }
        catch (StoreUnavailableException e)
        {
            await PlainAnswers.WriteAsync(context, StatusCodes.Status503ServiceUnavailable, e.Message);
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

        // NumberStyles.None takes digits only, so "+5", "-1", " 5" and an empty value are refused,
        // as is a number too large for a long.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < 1)
        {
            error = "limit must be a positive integer";
            return false;
        }

        // Capping while still a long keeps the cast from overflowing: 5000000000 becomes MaxLimit.
        limit = (int)Math.Min(value, RowReader.MaxLimit);
        return true;
    }
}
