using System.Text.Json.Serialization;

namespace Feria.Server.Recognition;

/// <summary>The answer to a query: the targets found in the picture, best first; empty when none is.</summary>
public sealed record QueryAnswer([property: JsonPropertyName("matches")] IReadOnlyList<QueryMatch> Matches);

/// <summary>
/// A target found in the query picture. <see cref="Width"/> and <see cref="Height"/> are its reference picture's size;
/// <see cref="Corners"/> are that picture's corners in the query picture's pixels, clockwise from top-left, as [x, y].
/// </summary>
public sealed record QueryMatch(
    [property: JsonPropertyName("targetName")] string TargetName,
    [property: JsonPropertyName("uniqueTargetId")] string UniqueTargetId,
    [property: JsonPropertyName("metadata")] string? Metadata,
    [property: JsonPropertyName("trackingRating")] int TrackingRating,
    [property: JsonPropertyName("width")] int Width,
    [property: JsonPropertyName("height")] int Height,
    [property: JsonPropertyName("corners")] IReadOnlyList<double[]> Corners);
