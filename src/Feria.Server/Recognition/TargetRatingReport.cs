using Feria.Vision.Recognition;
using OpenCvSharp;

namespace Feria.Server.Recognition;

/// <summary>What the organiser is told about a logo when registering it: its rating and, when low, how to improve it.</summary>
public static class TargetRatingReport
{
    /// <returns>One or two lines; none when the picture cannot be decoded.</returns>
    public static IReadOnlyList<string> Describe(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var picture = Cv2.ImDecode(image, ImreadModes.Grayscale);
        if (picture.Empty())
        {
            return [];
        }
        var rating = TargetRating.Of(picture);
        var line = $"Valoración para el reconocimiento: {rating.StarText} ({rating.Stars}/5)";
        return rating.Advice.Length == 0 ? [line] : [line, rating.Advice];
    }
}
