/*
 * Reads a posted form under tight size limits and reduces it to an accepted item or a rejection
 * with a status and message. ReadAsync checks the size and content type, parses the body and hands
 * the fields to Interpret, which decides between a product and a target. Bad input comes back as a
 * FormOutcome, so the caller needs no exception handling for it; cancellation still surfaces as an
 * exception.
 */
using Feria.Server.Store;
using Microsoft.AspNetCore.Http.Features;

namespace Feria.Server.Exchange;

/// <summary>Reads the upload script's form: "id" and "name" of a recognised logo, or "barcode" of a product.</summary>
internal static class PostedForm
{
    public const int MaxBytes = 8 * 1024;

    private static readonly FormOptions Limits = new()
    {
        // The body limit below answers first; these only keep the parser small.
        MultipartBodyLengthLimit = 2 * MaxBytes,
        ValueCountLimit = 16,
        KeyLengthLimit = 64,
        ValueLengthLimit = MaxBytes,
        MultipartHeadersLengthLimit = MaxBytes,
        BufferBody = false,
    };

    public static async Task<FormOutcome> ReadAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        // A chunked request has no declared length, and comparing null gives false, so such a body
        // passes here and is held to the limit set below.
        if (request.ContentLength > MaxBytes)
        {
            return TooLarge();
        }
        // The limit has to be set before the body is read; once reading has begun the feature is
        // read-only.
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = MaxBytes;
        }
        if (!request.HasFormContentType)
        {
            return new FormOutcome.Rejected(StatusCodes.Status400BadRequest, "Se esperaba un formulario.");
        }
        IFormCollection form;
        try
        {
            // The order of the handlers matters: an oversized body also arrives as a
            // BadHttpRequestException, so the 413 case must be caught before the general one turns
            // it into a 400.
            form = await request.ReadFormAsync(Limits, cancellationToken).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLarge();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return new FormOutcome.Rejected(StatusCodes.Status400BadRequest, "El formulario está mal formado.");
        }
        return Interpret(form);
    }

    private static FormOutcome Interpret(IFormCollection form)
    {
        // Checked first and over all fields, so a null character in a field that is otherwise
        // ignored also rejects the form.
        if (HasNullCharacter(form))
        {
            return Rejected("El formulario contiene un carácter nulo.");
        }
        // Presence alone counts here, not content: a blank "barcode" sent along with "id" is
        // rejected as a mixture, not read as a target.
        var hasBarcode = form.ContainsKey("barcode");
        var hasTarget = form.ContainsKey("id") || form.ContainsKey("name");
        if (hasBarcode && hasTarget)
        {
            return Rejected("Envíe \"barcode\" o bien \"id\" y \"name\", no ambos.");
        }
        if (hasBarcode)
        {
            return Single(form, "barcode") is { } barcode
                ? new FormOutcome.Accepted(new PostedProduct(barcode))
                : Rejected("El campo \"barcode\" está vacío.");
        }
        if (!hasTarget)
        {
            return Rejected("Faltan los campos \"id\" y \"name\", o \"barcode\".");
        }
        var id = Single(form, "id");
        var name = Single(form, "name");
        // Single has already turned blank and repeated fields into null, so id "7" with a name of
        // spaces falls to the last case and the message names "name".
        return (id, name) switch
        {
            ({ } i, { } n) => new FormOutcome.Accepted(new PostedTarget(i, n)),
            (null, null) => Rejected("Los campos \"id\" y \"name\" faltan o están vacíos."),
            (null, _) => Rejected("El campo \"id\" falta o está vacío."),
            _ => Rejected("El campo \"name\" falta o está vacío."),
        };
    }

    /// <summary>The field's one non-blank value; a repeated field is as unusable as an empty one.</summary>
    private static string? Single(IFormCollection form, string key) =>
        form.TryGetValue(key, out var values) && values.Count == 1 && !string.IsNullOrWhiteSpace(values[0]) ? values[0] : null;

    // PostgreSQL text cannot hold a null character, and one such row would fail every session written in its batch.
    private static bool HasNullCharacter(IFormCollection form) =>
        form.Any(field => field.Value.Any(value => value is not null && value.Contains('\0', StringComparison.Ordinal)));

    /// <summary>
    /// Inside this class a bare Rejected means this helper, which fixes the status at 400; the
    /// record of the same name is written FormOutcome.Rejected.
    /// </summary>
    private static FormOutcome.Rejected Rejected(string message) => new(StatusCodes.Status400BadRequest, message);

    private static FormOutcome.Rejected TooLarge() =>
        new(StatusCodes.Status413PayloadTooLarge, $"El formulario supera {MaxBytes / 1024} KiB.");
}
