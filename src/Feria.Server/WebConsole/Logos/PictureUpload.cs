using Feria.Engine.Media;
using Feria.Server.Admin;
using Feria.Server.Pictures;

namespace Feria.Server.WebConsole.Logos;

/// <summary>
/// A PNG or JPEG sent from a console form, read only once its size and its pixel count (from the header, before
/// anything is decoded) are within bounds: a small file can describe a picture too big to decode.
/// </summary>
public static class PictureUpload
{
    public const long MaxBytes = 8 * 1024 * 1024;

    /// <summary>A form with one picture: past the picture's own check (answered beside its field) the request is refused.</summary>
    public const long RequestLimit = MaxBytes + (1024 * 1024);

    public static async Task<byte[]> ReadAsync(IFormFile? file, string what, CancellationToken cancellationToken)
    {
        if (file is null || file.Length == 0)
        {
            throw AdminException.Invalid($"Elija la imagen {what}.");
        }
        if (file.Length > MaxBytes)
        {
            throw AdminException.Invalid($"La imagen pesa {Mebibytes.Text(file.Length)} MiB; el máximo son {MaxBytes / (1024 * 1024)} MiB.");
        }
        using var buffer = new MemoryStream();
        await file.CopyToAsync(buffer, cancellationToken).ConfigureAwait(false);
        var bytes = buffer.ToArray();
        if (ImageKinds.ExtensionOf(bytes) is null)
        {
            throw AdminException.Invalid("La imagen debe ser PNG o JPEG.");
        }
        // The size from the header, before anything is decoded; the app's own cap on what it decodes.
        switch (PictureHeader.SizeOf(bytes))
        {
            case null:
                throw AdminException.Invalid("La imagen está dañada: no se puede leer.");
            case var (width, height) when (long)width * height > ImageDecoder.MaxPixels:
                throw AdminException.Invalid($"La imagen mide {width} × {height} píxeles; el máximo son 4096 × 4096.");
        }
        return bytes;
    }
}
