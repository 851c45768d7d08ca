using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace SupplyRun.Game.Tests.Faults;

/// <summary>
/// One HTTP/1.1 request over a plain socket, so that the request line reaches the server byte for byte
/// (an HTTP client would re-escape or refuse a broken target first). Returns the status and the body.
/// </summary>
public static class RawHttp
{
    public static async Task<(int Status, string Body)> SendAsync(string baseUrl, string target, string method = "GET", string? body = null)
    {
        var address = new Uri(baseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(address.Host, address.Port);
        await using var stream = client.GetStream();
        var content = body == null ? "" : $"Content-Type: text/plain\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\n";
        var request = $"{method} {target} HTTP/1.1\r\nHost: {address.Authority}\r\n{content}Connection: close\r\n\r\n{body}";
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
        return (status, Encoding.UTF8.GetString(head.Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase) ? Unchunk(rest) : rest));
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
