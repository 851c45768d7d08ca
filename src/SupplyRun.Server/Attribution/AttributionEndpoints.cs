using SupplyRun.Server.Http;
using SupplyRun.Server.Storage;

namespace SupplyRun.Server.Attribution;

/// <summary>Receives the attribution SDK's named events (the distance milestones) and lists the stored ones.</summary>
internal static class AttributionEndpoints
{
    public const string Path = "/attribution/events";
    public const string ListPath = Path + "/list";

    private const int KeyHashLength = 64;

    public static void Map(IEndpointRouteBuilder routes, IRowStore store, TimeProvider clock)
    {
        routes.MapGet(Path, context => ReceiveAsync(context, store, clock));
        routes.MapGet(ListPath, context => ListEndpoint.HandleAsync(context, store, AttributionFields.Table));
    }

    /// <summary>Reads an attribution event's query into the field values of its row, or says why it is refused.</summary>
    public static bool TryRead(string raw, out string?[] values, out string error)
    {
        values = [];
        if (!StrictQuery.TryParse(raw, out var query, out error))
        {
            return false;
        }

        if (query.Keys.Any(AttributionFields.ClearKeyNames.Contains))
        {
            // Refused before anything is kept: the raw query would hold the key in the clear.
            error = $"the API key must not be sent; send '{AttributionFields.KeyHash}' (SHA-256, hexadecimal)";
            return false;
        }

        if (string.IsNullOrEmpty(query[AttributionFields.Name]))
        {
            error = "missing event name";
            return false;
        }

        var keyHash = query[AttributionFields.KeyHash];
        if (keyHash is not null && (keyHash.Length != KeyHashLength || !keyHash.All(char.IsAsciiHexDigit)))
        {
            error = $"'{AttributionFields.KeyHash}' must be 64 hexadecimal digits";
            return false;
        }

        var read = AttributionFields.Keys.Select(key => query[key]).ToArray();
        var tooLong = Array.FindIndex(read, v => v?.Length > AttributionFields.MaxValueLength);
        if (tooLong >= 0)
        {
            error = $"field '{AttributionFields.Keys[tooLong]}' too long";
            return false;
        }

        values = read;
        return true;
    }

    private static Task ReceiveAsync(HttpContext context, IRowStore store, TimeProvider clock)
    {
        var raw = RawQuery.Of(context);
        if (!TryRead(raw, out var values, out var error))
        {
            return PlainAnswers.BadRequestAsync(context, error);
        }

        return Intake.StoreAsync(context, store, EncodedRow.Create(AttributionFields.Table, clock.GetUtcNow(), values, raw));
    }
}
