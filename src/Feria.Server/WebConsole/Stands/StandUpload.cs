using Feria.Server.Admin;

namespace Feria.Server.WebConsole.Stands;

/// <summary>A model file sent from the stand's form, with the size the console accepts.</summary>
public static class StandUpload
{
    public const long MaxBytes = 32 * 1024 * 1024;

    /// <summary>Past the model's own check (answered beside its field) the request itself is refused.</summary>
    public const long RequestLimit = MaxBytes + (1024 * 1024);

    public static async Task<byte[]> ReadAsync(IFormFile? file, CancellationToken cancellationToken)
    {
        if (file is null || file.Length == 0)
        {
            throw AdminException.Invalid("Elija el archivo del modelo (.glb o .gltf).");
        }
        if (file.Length > MaxBytes)
        {
            throw AdminException.Invalid($"El modelo pesa {Mebibytes.Text(file.Length)} MiB; el máximo son {MaxBytes / (1024 * 1024)} MiB.");
        }
        using var buffer = new MemoryStream();
        await file.CopyToAsync(buffer, cancellationToken).ConfigureAwait(false);
        return buffer.ToArray();
    }
}
