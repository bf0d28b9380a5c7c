using Feria.Vision.Recognition;
using Feria.Server.Pictures;

namespace Feria.Server.Recognition;

/// <summary>What the organiser is told about a logo when registering it: its rating and, when low, how to improve it.</summary>
public static class TargetRatingReport
{
    /// <returns>One or two lines; none when the picture cannot be decoded or has more than <paramref name="maxPixels"/>.</returns>
    public static IReadOnlyList<string> Describe(byte[] image, long maxPixels)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (GrayPicture.Decode(image, maxPixels) is not GrayPicture.Decoded decoded)
        {
            return [];
        }
        using var picture = decoded.Picture;
        var rating = TargetRating.Of(picture);
        var line = $"Valoración para el reconocimiento: {rating.StarText} ({rating.Stars}/5)";
        return rating.Advice.Length == 0 ? [line] : [line, rating.Advice];
    }
}
