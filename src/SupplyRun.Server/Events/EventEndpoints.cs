using SupplyRun.Server.Http;
using SupplyRun.Server.Storage;

namespace SupplyRun.Server.Events;

/// <summary>Receives the game's analytics events, one GET per event, and lists the stored ones.</summary>
internal static class EventEndpoints
{
    public const string Path = "/pendra/sendEvent/tolve/events";
    public const string ListPath = Path + "/list";

    public static void Map(IEndpointRouteBuilder routes, IRowStore store, TimeProvider clock)
    {
        routes.MapGet(Path, context => ReceiveAsync(context, store, clock));
        routes.MapGet(ListPath, context => ListEndpoint.HandleAsync(context, store, EventFields.Table));
    }

    /// <summary>Reads an event's query into the field values of its row, or says why it is refused.</summary>
    public static bool TryRead(string raw, out string?[] values, out string error)
    {
        values = [];
        if (!StrictQuery.TryParse(raw, out var query, out error))
        {
            return false;
        }

        if (string.IsNullOrEmpty(query[EventFields.EventName]))
        {
            error = "missing event name";
            return false;
        }

        var read = new string?[EventFields.Keys.Count];
        for (var i = 0; i < read.Length; i++)
        {
            var key = EventFields.Keys[i];
            read[i] = query[key];
            if (read[i]?.Length > EventFields.MaxLength(key))
            {
                error = $"field '{key}' too long";
                return false;
            }
        }

        // Members the game does not send are kept only in the raw query.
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

        return Intake.StoreAsync(context, store, EncodedRow.Create(EventFields.Table, clock.GetUtcNow(), values, raw));
    }
}
