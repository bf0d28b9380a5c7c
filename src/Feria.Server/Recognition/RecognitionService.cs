using Feria.Server.Hosting;
using Feria.Server.Pictures;
using Feria.Vision.Recognition;
using Microsoft.AspNetCore.Http.HttpResults;
using OpenCvSharp;

namespace Feria.Server.Recognition;

/// <summary>
/// Answers a query picture with the registered targets it shows. The key is checked before the body is read and the
/// body's size, format and picture size (as the decoder reads it) before anything is decoded, so a refused query costs
/// nothing; at most <see cref="RecognitionOptions.MaxConcurrentQueries"/> decode at once.
/// </summary>
internal sealed class RecognitionService(RecognitionOptions options, TargetCatalogue catalogue, QueryGate gate)
{
    // Larger pictures are brought down to this before searching: the app sends 640 px, and features beyond add nothing.
    private const int SearchLongSide = 1280;

    private readonly ClientKey key = new(options.ClientKey);

    public TargetCatalogue Catalogue => catalogue;

    public async Task<Results<Ok<QueryAnswer>, JsonHttpResult<ErrorBody>>> QueryAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        if (!key.Accepts(request.Headers.Authorization.ToString()))
        {
            return Refuse(StatusCodes.Status401Unauthorized, "Falta la clave de cliente o no es válida.");
        }
        var upload = await QueryUpload.ReadAsync(request, options.MaxImageBytes, cancellationToken).ConfigureAwait(false);
        switch (upload)
        {
            case QueryUpload.TooLarge:
                return Refuse(StatusCodes.Status413PayloadTooLarge, $"La imagen supera los {options.MaxImageBytes / (1024 * 1024)} MiB.");
            case QueryUpload.Unusable unusable:
                return Refuse(StatusCodes.Status400BadRequest, unusable.Reason);
        }
        var jpeg = ((QueryUpload.Jpeg)upload).Bytes;
        // Brought up to date before a slot is taken: the first reading of the targets can take a while.
        await catalogue.EnsureFreshAsync(cancellationToken).ConfigureAwait(false);
        using var slot = gate.TryEnter();
        if (slot is null)
        {
            request.HttpContext.Response.Headers.RetryAfter = "1";
            return Refuse(StatusCodes.Status503ServiceUnavailable, "El servicio de reconocimiento está ocupado; vuelva a intentarlo en un momento.");
        }
        switch (GrayPicture.Decode(jpeg, options.MaxImagePixels))
        {
            case GrayPicture.TooLarge:
                return Refuse(StatusCodes.Status413PayloadTooLarge, "La imagen de la consulta tiene demasiados píxeles.");
            case GrayPicture.Decoded decoded:
                using (var picture = decoded.Picture)
                {
                    return TypedResults.Ok(new QueryAnswer(Search(picture)));
                }
            default:
                return Refuse(StatusCodes.Status400BadRequest, "La imagen de la consulta no es un JPEG legible.");
        }
    }

    private List<QueryMatch> Search(Mat picture)
    {
        var scale = Math.Min(1.0, SearchLongSide / (double)Math.Max(picture.Cols, picture.Rows));
        using var searched = scale < 1 ? picture.Resize(new Size(0, 0), scale, scale, InterpolationFlags.Area) : picture.Clone();
        if (catalogue.Database.Recognize(searched) is not { } match)
        {
            return [];
        }
        var target = match.Target;
        var corners = match.Homography.ProjectCorners(target.Width, target.Height)
            .Select(c => new[] { Math.Round(c.X / scale, 2), Math.Round(c.Y / scale, 2) })
            .ToList();
        return [new QueryMatch(target.Name, target.Id, catalogue.MetadataOf(target.Id), target.Rating.Stars, target.Width, target.Height, corners)];
    }

    private static JsonHttpResult<ErrorBody> Refuse(int status, string message) => TypedResults.Json(new ErrorBody(message), statusCode: status);
}
