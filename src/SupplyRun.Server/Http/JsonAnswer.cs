using System.Text.Encodings.Web;
using System.Text.Json;

namespace SupplyRun.Server.Http;

/// <summary>Starts a JSON answer; the caller writes the document and flushes.</summary>
internal static class JsonAnswer
{
    // Answers are never embedded in a page, so "+" and "&" are written plainly; control characters
    // and quotes are still escaped.
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static Utf8JsonWriter Start(HttpContext context)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers.XContentTypeOptions = "nosniff";
        return new Utf8JsonWriter(context.Response.BodyWriter, Options);
    }
}
