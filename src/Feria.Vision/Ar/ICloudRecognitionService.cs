namespace Feria.Vision.Ar;

/// <summary>Where cloud recognition sends its query pictures.</summary>
public interface ICloudRecognitionService
{
    /// <summary>The targets in the JPEG picture, best first; throws <see cref="CloudQueryException"/> when the service refuses or cannot be reached.</summary>
    Task<IReadOnlyList<CloudMatch>> QueryAsync(byte[] jpeg, CancellationToken cancellationToken);
}
