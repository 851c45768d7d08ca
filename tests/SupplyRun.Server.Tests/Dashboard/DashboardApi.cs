/*
 * Fetches a dashboard panel from a running server and reads typed values out of its JSON. The
 * extension methods look members up by name and throw when one is absent, so a renamed member
 * fails the test.
 */
using System.Text.Json;
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Dashboard;

public static class DashboardApi
{
    public const string Root = "/dashboard/api/";

    /// <summary>A panel's JSON answer; fails unless the server answered 200.</summary>
    public static async Task<JsonElement> GetAsync(RunningServer running, string panelAndQuery)
    {
        var answer = await running.GetRawAsync(Root + panelAndQuery);
        Assert.True(answer.Status == 200, $"{panelAndQuery}: {answer.Status} {answer.Body}");
        using var document = JsonDocument.Parse(answer.Body);
        // The clone outlives the document, which is disposed on return.
        return document.RootElement.Clone();
    }

    public static long Long(this JsonElement element, string name) => element.GetProperty(name).GetInt64();

    /// <summary>
    /// Only a JSON null gives null; an absent member throws.
    /// </summary>
    public static double? Rate(this JsonElement element, string name) =>
        element.GetProperty(name).ValueKind == JsonValueKind.Null ? null : element.GetProperty(name).GetDouble();

    public static string Text(this JsonElement element, string name) => element.GetProperty(name).GetString() ?? "";

    public static JsonElement[] Items(this JsonElement element, string name) => [.. element.GetProperty(name).EnumerateArray()];
}
