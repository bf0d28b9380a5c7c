using System.Text;

namespace Feria.Engine.Net;

/// <summary>Turns an answer body into text: the charset the answer declares, UTF-8 when it declares none.</summary>
internal static class BodyText
{
    private static readonly Encoding[] MarkedEncodings = [Encoding.UTF8, Encoding.Unicode, Encoding.BigEndianUnicode];

    public static string Decode(ReadOnlySpan<byte> body, string? charset)
    {
        // A byte order mark names the encoding more surely than the header does, and is no part of the text.
        foreach (var marked in MarkedEncodings)
        {
            var mark = marked.Preamble;
            if (body.StartsWith(mark))
            {
                return marked.GetString(body[mark.Length..]);
            }
        }
        return EncodingFor(charset).GetString(body);
    }

    internal static Encoding EncodingFor(string? charset)
    {
        var name = charset?.Trim().Trim('"', '\'');
        if (string.IsNullOrEmpty(name))
        {
            return Encoding.UTF8;
        }
        try
        {
            return Encoding.GetEncoding(name);
        }
        catch (NotSupportedException)
        {
            // UTF-7, which .NET refuses to decode (it smuggles markup past readers of the bytes): read as UTF-8.
            return Encoding.UTF8;
        }
        catch (ArgumentException)
        {
            // Legacy code pages (windows-1252 ...) live in a provider we ask directly rather than register globally;
            // an unknown name falls back to the default.
            return CodePagesEncodingProvider.Instance.GetEncoding(name) ?? Encoding.UTF8;
        }
    }
}
