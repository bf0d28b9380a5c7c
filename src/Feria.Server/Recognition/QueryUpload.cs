/*
 * Turns a multipart request body into one of three results: the bytes of its first file part, too
 * large, or unusable with a reason for the client. The whole body is limited first, by its
 * declared length and by the server's own body limit, then the file part is counted as it is
 * copied. Size and format failures come back as results, while cancellation still surfaces as an
 * exception.
 */
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Feria.Server.Recognition;

/// <summary>What a query's multipart body held: the JPEG, or why it cannot be used.</summary>
internal abstract record QueryUpload
{
    /// <summary>
    /// Room for boundaries, part headers and small fields around the file: with a 2 MiB image cap
    /// the body may reach 2,097,152 + 65,536 = 2,162,688 bytes.
    /// </summary>
    private const int MultipartOverhead = 64 * 1024;

    public sealed record Jpeg(byte[] Bytes) : QueryUpload;

    public sealed record TooLarge : QueryUpload;

    public sealed record Unusable(string Reason) : QueryUpload;

    /// <summary>Reads the first file part, never holding more than <paramref name="maxBytes"/> of it.</summary>
    public static async Task<QueryUpload> ReadAsync(HttpRequest request, int maxBytes, CancellationToken cancellationToken)
    {
        var bodyLimit = (long)maxBytes + MultipartOverhead;
        // A missing Content-Length is null and compares false, so such a body goes on to the limit
        // below.
        if (request.ContentLength > bodyLimit)
        {
            return new TooLarge();
        }
        // The limit can only be changed before reading of the body begins, so this must precede
        // the multipart reader.
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } sizeFeature)
        {
            sizeFeature.MaxRequestBodySize = bodyLimit; // a body without a length is cut off here
        }
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
            || HeaderUtilities.RemoveQuotes(type.Boundary).Value is not { Length: > 0 } boundary)
        {
            return new Unusable("La consulta debe ser multipart/form-data con una imagen JPEG.");
        }

        try
        {
            var reader = new MultipartReader(boundary, request.Body);
            while (await reader.ReadNextSectionAsync(cancellationToken).ConfigureAwait(false) is { } section)
            {
                // Ordinary form fields are skipped; the next read drains what is left of their
                // bodies.
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition) || !disposition.IsFileDisposition())
                {
                    continue;
                }
                return await ReadCappedAsync(section.Body, maxBytes, cancellationToken).ConfigureAwait(false);
            }
            return new Unusable("La consulta no trae ninguna imagen.");
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return new TooLarge();
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // IOException: the body ended before its closing boundary.
            return new Unusable("El cuerpo multipart de la consulta está mal formado.");
        }
    }

    private static async Task<QueryUpload> ReadCappedAsync(Stream part, int maxBytes, CancellationToken cancellationToken)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await part.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
        {
            // Checked before the write, so the buffer never passes the cap; exactly maxBytes is
            // still accepted.
            if (buffer.Length + read > maxBytes)
            {
                return new TooLarge();
            }
            buffer.Write(chunk, 0, read);
        }
        var bytes = buffer.ToArray();
        // Only the three opening bytes are compared, so a Jpeg result may still fail to decode.
        return bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]) ? new Jpeg(bytes) : new Unusable("La imagen de la consulta no es un JPEG.");
    }
}
