using Feria.Server.Recognition;
using OpenCvSharp;

namespace Feria.Server.WebConsole.Logos;

/// <summary>Whether a new logo would be taken for one the show already has: the logo is queried as a visitor's photo would be.</summary>
internal static class LookAlike
{
    /// <returns>The target id of the logo it would be taken for, or none.</returns>
    public static async Task<string?> FindAsync(TargetCatalogue catalogue, byte[] image, CancellationToken cancellationToken)
    {
        await catalogue.EnsureFreshAsync(cancellationToken).ConfigureAwait(false);
        using var picture = Cv2.ImDecode(image, ImreadModes.Grayscale);
        return picture.Empty() ? null : catalogue.Database.Recognize(picture)?.Target.Id;
    }
}
