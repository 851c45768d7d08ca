/*
 * Sends one request over its own TCP connection and reads the reply until the server closes it.
 * SendAsync writes the target unchanged, splits the received bytes at the first blank line, takes
 * the status from the head and passes a chunked body through Unchunk before decoding it as UTF-8.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace SupplyRun.Server.Tests.Support;

public sealed record RawResponse(int Status, string Body);

/// <summary>
/// HTTP/1.1 GET over a plain socket, so that the request target reaches the server byte for byte
/// (System.Uri would re-escape a stray "%" or unescape others).
/// </summary>
public static class RawHttp
{
    public static Task<RawResponse> GetAsync(Uri baseAddress, string target) => SendAsync(baseAddress, "GET", target);

    public static async Task<RawResponse> SendAsync(Uri baseAddress, string method, string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(baseAddress.Host, baseAddress.Port);
        await using var stream = client.GetStream();
        // "Connection: close" is what lets the read below finish: CopyToAsync returns only when
        // the server ends the stream.
        var request = $"{method} {target} HTTP/1.1\r\nHost: {baseAddress.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.UTF8.GetBytes(request));
        using var received = new MemoryStream();
        await stream.CopyToAsync(received);
        var bytes = received.ToArray();

        var headerEnd = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        var head = Encoding.ASCII.GetString(bytes, 0, headerEnd);
        var status = int.Parse(head.Split(' ')[1], CultureInfo.InvariantCulture);
        var body = bytes[(headerEnd + 4)..];
        if (head.Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase))
        {
            body = Unchunk(body);
        }

        return new RawResponse(status, Encoding.UTF8.GetString(body));
    }

    /// <summary>
    /// Joins the chunks up to the one of size zero. For "5\r\nhello\r\n0\r\n\r\n", lineEnd is 1 and
    /// the size 5, so data is taken from 3 and position moves to 10, the final "0". Size lines must
    /// hold only hex digits.
    /// </summary>
    private static byte[] Unchunk(byte[] chunked)
    {
        var result = new List<byte>();
        var position = 0;
        while (true)
        {
            var lineEnd = position + chunked.AsSpan(position).IndexOf("\r\n"u8);
            var size = int.Parse(Encoding.ASCII.GetString(chunked, position, lineEnd - position), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (size == 0)
            {
                return [.. result];
            }

            result.AddRange(chunked.AsSpan(lineEnd + 2, size));
            position = lineEnd + 2 + size + 2;
        }
    }
}
