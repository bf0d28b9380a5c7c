using System.Net.Sockets;
using System.Text;

namespace Feria.Server.Tests.Abuse;

/// <summary>One request written byte for byte on its own connection, so paths and headers reach the server
/// exactly as given (HttpClient would normalise "..", escape and validate them).</summary>
internal sealed record RawRequest(string Method, string Target, IReadOnlyList<(string Name, string Value)> Headers, byte[] Body)
{
    public byte[] ToBytes(int port)
    {
        var head = new StringBuilder();
        head.Append(Method).Append(' ').Append(Target).Append(" HTTP/1.1\r\n");
        if (!Headers.Any(h => h.Name.Equals("Host", StringComparison.OrdinalIgnoreCase)))
        {
            head.Append("Host: 127.0.0.1:").Append(port).Append("\r\n");
        }
        foreach (var (name, value) in Headers)
        {
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        }
        head.Append("Content-Length: ").Append(Body.Length).Append("\r\nConnection: close\r\n\r\n");
        return [.. Encoding.UTF8.GetBytes(head.ToString()), .. Body];
    }

    public override string ToString()
    {
        var headers = string.Join(" | ", Headers.Select(h => $"{h.Name}: {Shorten(h.Value)}"));
        var body = Shorten(Encoding.UTF8.GetString(Body));
        return $"{Method} {Shorten(Target)} [{headers}] {Body.Length} B: {body}";
    }

    private static string Shorten(string text) =>
        (text.Length > 160 ? text[..160] + "…" : text).Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
}

internal sealed record RawResponse(int Status, string Text);

internal static class RawHttp
{
    /// <summary>Sends the request and reads the whole answer; status 0 when the server closed without one.</summary>
    public static async Task<RawResponse> SendAsync(int port, RawRequest request, CancellationToken cancellationToken)
    {
        using var socket = new TcpClient();
        await socket.ConnectAsync("127.0.0.1", port, cancellationToken);
        var stream = socket.GetStream();
        try
        {
            await stream.WriteAsync(request.ToBytes(port), cancellationToken);
        }
        catch (IOException)
        {
            // The server may answer and close before the whole body is written (a body over its limit).
        }
        using var answer = new MemoryStream();
        try
        {
            await stream.CopyToAsync(answer, cancellationToken);
        }
        catch (IOException)
        {
            // Reset after the answer: what arrived is kept.
        }
        var text = Encoding.UTF8.GetString(answer.ToArray());
        var status = text.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) && text.Length >= 12
            && int.TryParse(text.AsSpan(9, 3), out var code) ? code : 0;
        return new RawResponse(status, text);
    }
}
