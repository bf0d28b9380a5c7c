namespace Feria.Engine.AR;

/// <summary>
/// A logo the cloud recognition service recognised. <see cref="MetaData"/> is none when the target carries no
/// metadata; the empty text counts as metadata. <see cref="TrackingRating"/> runs from 0 to 5.
/// </summary>
public sealed record CloudRecognitionResult(string TargetName, string UniqueTargetId, string? MetaData, int TrackingRating)
{
    /// <summary>The AR engine's own reference to the result.</summary>
    public long Handle { get; init; }
}
