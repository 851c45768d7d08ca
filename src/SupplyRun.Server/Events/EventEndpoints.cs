using System.Buffers;
using System.Text;
using SupplyRun.Server.Http;
using SupplyRun.Server.Storage;

namespace SupplyRun.Server.Events;

/// <summary>Receives the game's analytics events, one GET per event, and lists the stored ones.</summary>
internal static class EventEndpoints
{
    public const string Path = "/pendra/sendEvent/tolve/events";
    public const string ListPath = Path + "/list";

    // Room for the decoded fields of a query of up to 1,024 characters on the stack; longer ones borrow a pooled buffer.
    private const int StackBytes = 3 * 1024;

    public static void Map(IEndpointRouteBuilder routes, IRowStore store, TimeProvider clock)
    {
        routes.MapGet(Path, context => ReceiveAsync(context, store, clock));
        routes.MapGet(ListPath, context => ListEndpoint.HandleAsync(context, store, EventFields.Table));
    }

    /// <summary>
    /// Reads an event's query into the UTF-8 values of its row's fields (see <see cref="StrictQuery.TryReadFields"/>),
    /// or says why it is refused.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<char> raw, Span<byte> utf8, Span<(int Start, int Length)> places, out string error)
    {
        // Members the game does not send are kept only in the raw query.
        if (!StrictQuery.TryReadFields(raw, EventFields.Query, utf8, places, out error))
        {
            return false;
        }

        if (places[EventFields.EventNameIndex].Length <= 0)
        {
            error = "missing event name";
            return false;
        }

        for (var i = 0; i < EventFields.Keys.Count; i++)
        {
            // A field's limit is in characters (UTF-16), which are never more than its bytes.
            var (start, length) = places[i];
            var key = EventFields.Keys[i];
            var limit = EventFields.MaxLength(key);
            if (length > limit && Encoding.UTF8.GetCharCount(utf8.Slice(start, length)) > limit)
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
        var bound = StrictQuery.DecodedBound(raw);
        var rented = bound > StackBytes ? ArrayPool<byte>.Shared.Rent(bound) : null;
        EncodedRow row;
        try
        {
            Span<byte> utf8 = rented ?? stackalloc byte[StackBytes];
            Span<(int Start, int Length)> places = stackalloc (int, int)[EventFields.Keys.Count];
            if (!TryRead(raw, utf8, places, out var error))
            {
                return PlainAnswers.BadRequestAsync(context, error);
            }

            row = EncodedRow.Create(EventFields.Table, clock.GetUtcNow(), utf8, places, raw);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }

        return Intake.StoreAsync(context, store, row);
    }
}
