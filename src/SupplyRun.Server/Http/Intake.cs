using System.Threading.Channels;
using SupplyRun.Server.Storage;

namespace SupplyRun.Server.Http;

/// <summary>Stores a received row and answers: 204 once it is committed, an error status when it is not.</summary>
internal static class Intake
{
    public static async Task StoreAsync(HttpContext context, RowWriter writer, EncodedRow row)
    {
        try
        {
            await writer.StoreAsync(row, context.RequestAborted);
        }
        catch (ChannelClosedException)
        {
            await PlainAnswers.WriteAsync(context, StatusCodes.Status503ServiceUnavailable, "server is stopping; not stored");
            return;
        }
        catch (RowNotStoredException)
        {
            await PlainAnswers.WriteAsync(context, StatusCodes.Status500InternalServerError, "could not be stored");
            return;
        }

        context.Response.StatusCode = StatusCodes.Status204NoContent;
    }
}
