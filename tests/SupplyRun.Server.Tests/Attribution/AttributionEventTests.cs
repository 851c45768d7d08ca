using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Attribution;

public sealed class AttributionEventTests
{
    private const string Path = "/attribution/events";
    private const string ListPath = Path + "/list";

    [Fact]
    public async Task A_milestone_event_is_stored_with_its_user_and_key_hash()
    {
        await using var running = await RunningServer.StartAsync();
        var keyHash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("attribution key")));

        var first = await running.GetRawAsync($"{Path}?name=distance_100&user=0f8c2d1e&key_hash={keyHash}");
        var second = await running.GetRawAsync($"{Path}?name=distance_250");

        Assert.Equal(204, first.Status);
        Assert.Equal(204, second.Status);
        var rows = await running.ListAsync(ListPath);
        Assert.Equal(["distance_100", "distance_250"], rows.Select(r => r.GetProperty("name").GetString()));
        Assert.Equal("0f8c2d1e", rows[0].GetProperty("user").GetString());
        Assert.Equal(keyHash, rows[0].GetProperty("key_hash").GetString());
        Assert.Equal(JsonValueKind.Null, rows[1].GetProperty("user").ValueKind);
        Assert.Empty(await running.ListAsync(EventQuery.ListPath));
    }

    [Theory]
    [InlineData("user=u1", "missing event name")]
    [InlineData("name=distance_100&name=distance_250", "repeated key 'name'")]
    [InlineData("name=distance_100&api_key=plain-secret", "the API key must not be sent; send 'key_hash' (SHA-256, hexadecimal)")]
    [InlineData("name=distance_100&KEY=plain-secret", "the API key must not be sent; send 'key_hash' (SHA-256, hexadecimal)")]
    [InlineData("name=distance_100&key_hash=plain-secret", "'key_hash' must be 64 hexadecimal digits")]
    [InlineData("name=%ZZ", "invalid percent-encoding")]
    public async Task A_malformed_attribution_event_is_refused_and_nothing_is_stored(string query, string reason)
    {
        await using var running = await RunningServer.StartAsync();

        var answer = await running.GetRawAsync(Path + "?" + query);

        Assert.Equal(400, answer.Status);
        Assert.Equal(reason, answer.Body.TrimEnd('\n'));
        Assert.Empty(await running.ListAsync(ListPath));
        await running.StopAsync();
        Assert.DoesNotContain("plain-secret", Encoding.UTF8.GetString(File.ReadAllBytes(running.DatabasePath)), StringComparison.Ordinal);
    }
}
