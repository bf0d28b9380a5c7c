using System.Text;
using Microsoft.Net.Http.Headers;

namespace Feria.Server.Hosting;

/// <summary>
/// Refuses, before any endpoint reads a body, a Content-Type that no reader of this server can honour: a charset
/// .NET does not know or will not decode (UTF-7), a multipart boundary that is missing or longer than the 70
/// characters RFC 2046 allows, a header that does not parse. Each reader would otherwise throw its own exception
/// (a form, JSON binding, the multipart reader) and the client would see a 500. A quoted charset, which JSON
/// binding cannot read, is passed on unquoted.
/// </summary>
internal static class ContentTypeGuard
{
    private const int MaxBoundaryLength = 70;
    private const int Utf7CodePage = 65000;

    public static IApplicationBuilder UseContentTypeGuard(this IApplicationBuilder app) => app.Use(async (context, next) =>
    {
        var contentType = context.Request.ContentType;
        if (Refusal(contentType) is { } refusal)
        {
            context.Response.StatusCode = refusal.Status;
            await context.Response.WriteAsJsonAsync(new ErrorBody(refusal.Reason), context.RequestAborted).ConfigureAwait(false);
            return;
        }
        if (contentType is not null && MediaTypeHeaderValue.TryParse(contentType, out var type) && type.Charset.Value is ['"', ..])
        {
            type.Charset = HeaderUtilities.RemoveQuotes(type.Charset);
            context.Request.ContentType = type.ToString();
        }
        await next(context).ConfigureAwait(false);
    });

    /// <summary>Why a request with this Content-Type is refused, or none.</summary>
    public static (int Status, string Reason)? Refusal(string? contentType)
    {
        if (string.IsNullOrEmpty(contentType))
        {
            return null;
        }
        if (!MediaTypeHeaderValue.TryParse(contentType, out var type))
        {
            return (StatusCodes.Status400BadRequest, "La cabecera Content-Type está mal formada.");
        }
        if (HeaderUtilities.RemoveQuotes(type.Charset).Value is { } charset && !IsReadable(charset))
        {
            return (StatusCodes.Status415UnsupportedMediaType, "El juego de caracteres del cuerpo no se admite; envíelo en UTF-8.");
        }
        if (type.MediaType.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase)
            && HeaderUtilities.RemoveQuotes(type.Boundary).Length is 0 or > MaxBoundaryLength)
        {
            return (StatusCodes.Status400BadRequest, $"El separador del cuerpo multipart falta o pasa de {MaxBoundaryLength} caracteres.");
        }
        return null;
    }

    private static bool IsReadable(string charset)
    {
        try
        {
            return Encoding.GetEncoding(charset).CodePage != Utf7CodePage;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
