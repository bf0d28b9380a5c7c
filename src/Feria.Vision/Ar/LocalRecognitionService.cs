/*
 * Answers a query inside this process: the JPEG is decoded to grey and put to the target database,
 * so the list holds one match at most, with the reference's corners projected into the picture by
 * the match's homography.
 */
using Feria.Vision.Recognition;
using OpenCvSharp;

namespace Feria.Vision.Ar;

/// <summary>Recognition against a target database in this process, for running without a server.</summary>
public sealed class LocalRecognitionService(TargetDatabase database, IReadOnlyDictionary<string, string?>? metadata = null) : ICloudRecognitionService
{
    public Task<IReadOnlyList<CloudMatch>> QueryAsync(byte[] jpeg, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(jpeg);
        // The token can cancel only before this work starts; a decode or match already running
        // goes on to its end.
        return Task.Run<IReadOnlyList<CloudMatch>>(() =>
        {
            using var picture = Cv2.ImDecode(jpeg, ImreadModes.Grayscale);
            if (picture.Empty())
            {
                throw new CloudQueryException("The query picture is not a readable JPEG.");
            }
            if (database.Recognize(picture) is not { } match)
            {
                return [];
            }
            var t = match.Target;
            return [new CloudMatch(t.Name, t.Id, metadata?.GetValueOrDefault(t.Id), t.Rating.Stars, t.Width, t.Height, match.Homography.ProjectCorners(t.Width, t.Height))];
        }, cancellationToken);
    }
}
