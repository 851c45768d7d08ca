using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Xunit;

namespace SupplyRun.Testing;

/// <summary>An HTTP answer: its status and its body (de-chunked).</summary>
public sealed record RawResponse(int Status, string Body);

/// <summary>
/// One HTTP/1.1 request over a plain socket, so that the request line reaches the server byte for byte
/// (an HTTP client would re-escape a stray "%", unescape others, or refuse a broken target first).
/// </summary>
public static class RawHttp
{
    public static Task<RawResponse> GetAsync(Uri baseAddress, string target) => SendAsync(baseAddress, target);

    public static Task<RawResponse> SendAsync(string baseUrl, string target, string method = "GET", string? body = null) =>
        SendAsync(new Uri(baseUrl), target, method, body);

    public static async Task<RawResponse> SendAsync(Uri baseAddress, string target, string method = "GET", string? body = null)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(baseAddress.Host, baseAddress.Port);
        await using var stream = client.GetStream();
        var content = body == null ? "" : $"Content-Type: text/plain\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\n";
        var request = $"{method} {target} HTTP/1.1\r\nHost: {baseAddress.Authority}\r\n{content}Connection: close\r\n\r\n{body}";
        await stream.WriteAsync(Encoding.UTF8.GetBytes(request));
        using var received = new MemoryStream();
        try
        {
            await stream.CopyToAsync(received);
        }
        catch (IOException) when (received.Length > 0)
        {
            // The server closed the connection after refusing the request: what came is the answer.
        }

        var bytes = received.ToArray();
        var headerEnd = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        Assert.True(headerEnd > 0, "No HTTP answer: " + Encoding.ASCII.GetString(bytes));
        var head = Encoding.ASCII.GetString(bytes, 0, headerEnd);
        var status = int.Parse(head.Split(' ')[1], CultureInfo.InvariantCulture);
        var rest = bytes[(headerEnd + 4)..];
        var chunked = head.Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase);
        return new RawResponse(status, Encoding.UTF8.GetString(chunked ? Unchunk(rest) : rest));
    }

    private static byte[] Unchunk(byte[] chunked)
    {
        var result = new List<byte>();
        var position = 0;
        while (position < chunked.Length)
        {
            var lineEnd = position + chunked.AsSpan(position).IndexOf("\r\n"u8);
            var size = int.Parse(Encoding.ASCII.GetString(chunked, position, lineEnd - position), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (size == 0)
            {
                break;
            }

            result.AddRange(chunked.AsSpan(lineEnd + 2, size));
            position = lineEnd + 2 + size + 2;
        }

        return [.. result];
    }
}
