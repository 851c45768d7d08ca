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
    public static bool TryRead(ReadOnlySpan<char> raw, out string?[] values, out string error)
    {
        // Members the game does not send are kept only in the raw query.
        if (!StrictQuery.TryReadFields(raw, EventFields.Query, out values, out error))
        {
            return false;
        }

        if (string.IsNullOrEmpty(values[EventFields.EventNameIndex]))
        {
            error = "missing event name";
            return false;
        }

        for (var i = 0; i < values.Length; i++)
        {
            var key = EventFields.Keys[i];
            if (values[i]?.Length > EventFields.MaxLength(key))
            {
                error = $"field '{key}' too long";
                return false;
            }
        }

        return true;
    }

    private static Task ReceiveAsync(HttpContext context, IRowStore store, TimeProvider clock)
    {
        var raw = RawQuery.Span(context);
        if (!TryRead(raw, out var values, out var error))
        {
            return PlainAnswers.BadRequestAsync(context, error);
        }

        return Intake.StoreAsync(context, store, EncodedRow.Create(EventFields.Table, clock.GetUtcNow(), values, raw));
    }
}
