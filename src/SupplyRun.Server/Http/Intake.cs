using SupplyRun.Server.Storage;

namespace SupplyRun.Server.Http;

/// <summary>Stores a received row and answers: 204 once it is stored, an error status when it is not.</summary>
internal static class Intake
{
    public static async Task StoreAsync(HttpContext context, IRowStore store, EncodedRow row)
    {
        try
        {
            await store.StoreAsync(row, context.RequestAborted);
        }
        catch (StoreUnavailableException e)
        {
            await PlainAnswers.WriteAsync(context, StatusCodes.Status503ServiceUnavailable, e.Message);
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
